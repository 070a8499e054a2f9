using Quorvel;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Scenes;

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
if (!options.Headless)
{
    Console.Error.WriteLine("TowerDrop: this build has no window yet; run it with --headless");
    Console.Error.WriteLine(CommandLine.Usage);
    return ExitCodes.BadArguments;
}

var dataDir = options.DataDir ?? DefaultDataDir();
if (dataDir is null)
{
    Console.Error.WriteLine("TowerDrop: no application-data folder is known for this user; pass --data-dir DIR");
    return ExitCodes.BadArguments;
}

var log = new ConsoleLog();
var clock = new SystemClock();
try
{
    Directory.CreateDirectory(dataDir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"TowerDrop: cannot use the data folder {dataDir}: {e.Message}");
    return ExitCodes.BadArguments;
}

var services = new EngineServices
{
    Clock = clock,
    Random = new SeededRandom(options.Seed ?? Environment.TickCount),
    Log = log,
    Prefs = new FilePreferenceStore(dataDir, log, clock),
    Assets = new FileAssets(Path.Combine(AppContext.BaseDirectory, "content")),
    Language = options.LanguageTag is { } tag ? new FixedLanguage(tag) : new SystemLanguage(),
    Audio = new SilentAudio(),
    Input = new ManualInput(),
};

var host = new HeadlessHost(services);
var stop = false;
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop = true;
};

try
{
    TowerDropGame.Install(host.World, new GameOptions { Autoplay = options.Autoplay });
    var scene = options.Scene ?? SceneNames.StartMenuScene;
    if (!host.World.HasScene(scene))
    {
        Console.Error.WriteLine($"TowerDrop: there is no scene '{scene}' (StartMenuScene, GameScene)");
        Console.Error.WriteLine(CommandLine.Usage);
        return ExitCodes.BadArguments;
    }
    TowerDropGame.CheckContent();
    TowerDropGame.Start(host.World, scene);
    for (long frame = 0; !stop && (options.Frames is not { } limit || frame < limit); frame++)
        host.RunFrame();
}
catch (ContentException e)
{
    Console.Error.WriteLine($"TowerDrop: content error: {e.Message}");
    host.Shutdown();
    return ExitCodes.ContentBroken;
}
host.Shutdown();
return ExitCodes.Ok;

static string? DefaultDataDir()
{
    var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
    return string.IsNullOrEmpty(appData) ? null : Path.Combine(appData, "TowerDrop");
}

internal static class ExitCodes
{
    public const int Ok = 0;
    public const int BadArguments = 2;
    public const int ContentBroken = 3;
}
