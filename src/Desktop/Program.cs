using Quorvel;
using Quorvel.Desktop;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.Raylib.Audio;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Scenes;

// First of all, before the console is touched: that is when the runtime sets up its signal handlers.
TakeBackCtrlC();
// Before anything reads the local time or formats a number: an odd locale must not stop the start.
ProcessLocale.Settle(new ConsoleLog());
if (IconFile.Run(args) is { } iconExit)
    return iconExit;
ProcessClock.Begin();

var options = CommandLine.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"TowerDrop: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return ExitCodes.BadArguments;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Help);
    return ExitCodes.Ok;
}
var contentFolder = Path.Combine(AppContext.BaseDirectory, "content");
using var replays = Replays.Open(options, contentFolder, out error);
if (replays is null)
{
    Console.Error.WriteLine($"TowerDrop: {error}");
    return ExitCodes.BadArguments;
}
options = replays.Options;
if (!options.Headless && !Display.IsAvailable())
{
    Console.Error.WriteLine($"TowerDrop: {Display.NoDisplayMessage}");
    return ExitCodes.BadArguments;
}

var dataDir = options.DataDir ?? DataFolder.Default(out error);
if (dataDir is null)
{
    Console.Error.WriteLine($"TowerDrop: {error}");
    return ExitCodes.BadArguments;
}
if (!replays.PrepareRecording(dataDir, out error))
{
    Console.Error.WriteLine($"TowerDrop: {error}");
    return ExitCodes.BadArguments;
}
if (!DataFolder.Prepare(dataDir, options.DataDir is null ? $"the data folder {dataDir}" : $"--data-dir {dataDir}", out error))
{
    Console.Error.WriteLine($"TowerDrop: {error}");
    return ExitCodes.BadArguments;
}

var log = new ConsoleLog();
var clock = replays.Clock;
var windowInput = options.Headless ? null : new RaylibInput();
var assets = new FileAssets(contentFolder);
using var windowAudio = options.Headless ? null : new RaylibAudio(log, assets);
// Holds the data folder for the whole run; the lock goes with the process even if it is killed.
using var prefs = replays.OpenSave(dataDir, log);
var services = new EngineServices
{
    Clock = clock,
    Random = new SeededRandom(replays.Seed),
    Log = log,
    Prefs = prefs,
    Assets = assets,
    Language = replays.Language,
    Audio = (IAudio?)windowAudio ?? new SilentAudio(),
    Input = (IInput?)windowInput ?? new ManualInput(),
    Advertising = new Quorvel.Ads.HouseAdvertising(),
};

// Ctrl-C, and the end of a session (logout, shutdown, kill's default signal), stop the game the same
// way: at the end of a frame, with the save and the last run kept.
var stop = false;
Action? stopWindow = null;
void RequestStop()
{
    stop = true;
    stopWindow?.Invoke();
}
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    RequestStop();
};
using var terminate = StopOnTerminate(RequestStop);

return replays.Finish(options.Headless ? RunHeadless() : RunWindow(windowInput!, windowAudio!));

int RunHeadless()
{
    var host = new HeadlessHost(services) { FrameLinkedClock = replays.FrameClock, Statistics = options.Verbose ? new FrameStatistics(options.Frames) : null };
    try
    {
        if (Prepare(host.World) is { } failed)
            return failed;
        for (long frame = 0; !stop && !host.World.QuitRequested && (options.Frames is not { } limit || frame < limit) && replays.NextFrame(host); frame++)
            host.RunFrame();
    }
    catch (ContentException e)
    {
        return ContentFailure(e);
    }
    finally
    {
        host.Shutdown();
    }
    return ExitCodes.Ok;
}

int RunWindow(RaylibInput input, RaylibAudio audio)
{
    var size = options.WindowSize ?? GameScreen.DefaultWindow;
    using var host = new RaylibHost(services, input, new WindowOptions
    {
        Width = size.Width,
        Height = size.Height,
        MinimumSize = GameScreen.MinimumWindow,
        Fullscreen = options.Fullscreen,
        Title = "Tower Drop",
        Icon = WindowIcon.Create(),
        Frames = options.Frames,
        Verbose = options.Verbose,
        AntiAliasing = options.AntiAliasing,
        VSync = options.VSync,
        ScreenshotPath = options.ScreenshotPath,
    });
    try
    {
        // The sounds are made while the window opens and the scene is built, not when first played.
        _ = Quorvel.Scenes.GameSounds.MakeAllInBackground();
        var held = new StartupTimeline.HeldLog(host.Timings);
        // The sound device is opened there too: InitAudioDevice needs no window, and the game touches
        // the audio only from its first frame on, after the preparation is waited for.
        var preparing = StartupTimeline.PrepareWhileTheWindowOpens(
            held, () => Prepare(host.World), TowerDropGame.AllTexts, host.PrepareFirstFrame, audio.Open);
        host.Open(preparing.Texts());
        if (preparing.Wait() is { } failed)
            return failed;
        held.Flush();
        stopWindow = () => host.StopRequested = true;
        if (stop)
            host.StopRequested = true;
        replays.Run(host);
    }
    catch (ContentException e)
    {
        return ContentFailure(e);
    }
    catch (NoWindowException e)
    {
        Console.Error.WriteLine($"TowerDrop: {e.Message}");
        return ExitCodes.BadArguments;
    }
    return ExitCodes.Ok;
}

// Installs the game and checks its content; an exit code when the run cannot start.
int? Prepare(World world)
{
    TowerDropGame.Install(world, new GameOptions { Autoplay = options.Autoplay, AutoplaySkill = options.AutoplaySkill });
    var scene = options.Scene ?? SceneNames.StartMenuScene;
    if (!world.HasScene(scene))
    {
        Console.Error.WriteLine($"TowerDrop: there is no scene '{scene}' ({string.Join(", ", CommandLine.Scenes)})");
        Console.Error.WriteLine(CommandLine.Usage);
        return ExitCodes.BadArguments;
    }
    TowerDropGame.CheckContent();
    TowerDropGame.Start(world, scene);
    replays.Attach(world);
    return null;
}

// A shell starts its background jobs with Ctrl-C ignored, an ignored signal stays ignored across exec,
// and the runtime puts no Ctrl-C handler in place when SIGINT was ignored as it set its handlers up: such
// a game could be stopped only by killing it unsaved. Put back to the default first, SIGINT gets the
// handler above like in any terminal, so Ctrl-C always stops the game cleanly. (SIGTERM needs no such
// care: the runtime takes it over whatever it was at the start.)
static void TakeBackCtrlC()
{
    if (OperatingSystem.IsWindows())
        return;
    const int SignalInterrupt = 2;
    const nint DefaultAction = 0;
    signal(SignalInterrupt, DefaultAction);

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern nint signal(int signal, nint handler);
}

// Where the platform has no such signal, the game just has no such way to be stopped.
static IDisposable? StopOnTerminate(Action stop)
{
    try
    {
        return System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop();
        });
    }
    catch (PlatformNotSupportedException)
    {
        return null;
    }
}

static int ContentFailure(ContentException e)
{
    Console.Error.WriteLine($"TowerDrop: content error: {e.Message}");
    return ExitCodes.ContentBroken;
}

internal static class ExitCodes
{
    public const int Ok = 0;
    public const int BadArguments = 2;
    public const int ContentBroken = 3;
}
