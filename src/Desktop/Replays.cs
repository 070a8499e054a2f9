using System.Globalization;
using System.Reflection;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Scenes;

namespace Quorvel.Desktop;

/// <summary>
/// The recording of a run and the replay of one, for the executable: what a run starts from (seed,
/// flags, language, clock, save), taken from the command line and recorded, or taken from a replay;
/// the frames recorded or played back; the replay files written at exit.
/// <para>Every run that saves to the data folder is recorded there as <see cref="LastRunFileName"/>,
/// its first <see cref="LastRunFrames"/> frames (a replay of a longer run plays those and says it was
/// cut off). A replay plays from a copy of the recorded save in a temporary folder, never the player's.</para>
/// </summary>
public sealed class Replays : IDisposable
{
    public const string LastRunFileName = "last-run.replay";

    /// <summary>Ten minutes at 60 frames a second: a few hundred KB at most.</summary>
    public const int LastRunFrames = 36_000;

    private const string SceneFlag = "scene";
    private const string AutoplayFlag = "autoplay";
    private const string SkillFlag = "autoplay-skill";
    private const string LanguageFlag = "language";
    private const string WindowFlag = "window";
    private const string FullscreenWindow = "fullscreen";

    private readonly string contentFolder;
    private readonly ReplayFile? replay;
    private readonly string? replayPath;
    private readonly string language;
    private readonly IClock deviceClock;
    private byte[]? startingSave;
    private FilePreferenceStore? store;
    private string? replaySaveFolder;
    private RunRecorder? recorder;
    private RunReplayer? replayer;

    private Replays(CommandLine options, string contentFolder, ReplayFile? replay)
    {
        this.contentFolder = contentFolder;
        this.replay = replay;
        replayPath = options.ReplayPath;
        // A headless run's clock moves with its frames from the device's reading at the start, so that what
        // waits on the clock (lives growing back) comes in the run's own time. The recording keeps each
        // frame's reading, so a replay gives them back as they were.
        deviceClock = options.Headless && replay is null ? new ManualClock(new SystemClock().UtcTicks) : new SystemClock();
        if (replay is null)
        {
            Options = options;
            Seed = options.Seed ?? Environment.TickCount;
            language = options.LanguageTag ?? new SystemLanguage().CultureTag;
            Clock = new HeldClock(deviceClock.UtcTicks);
        }
        else
        {
            var flags = replay.Header.Flags;
            var window = flags.GetValueOrDefault(WindowFlag, "");
            CommandLine.TryParseWindow(window, out var size);
            language = flags.GetValueOrDefault(LanguageFlag, "");
            Options = options.ForReplay(
                flags.GetValueOrDefault(SceneFlag, SceneNames.StartMenuScene),
                flags.GetValueOrDefault(AutoplayFlag) == "1",
                // A replay recorded before the skill was recorded played at full skill.
                CommandLine.TryParseSkill(flags.GetValueOrDefault(SkillFlag), out var skill) ? skill : 1f,
                language,
                size.Width > 0 ? size : null,
                window == FullscreenWindow);
            Seed = replay.Header.Seed;
            Clock = new HeldClock(replay.Header.StartTicks);
        }
    }

    /// <summary>The options the run plays with: a replay's own flags in place of the command line's.</summary>
    public CommandLine Options { get; }

    public bool Replaying => replay is not null;

    public int Seed { get; }

    /// <summary>The clock a headless run (not a replay) advances by each frame's length; null otherwise.</summary>
    public ManualClock? FrameClock => deviceClock as ManualClock;

    /// <summary>The game's clock: one reading a frame, the device's or the recorded one.</summary>
    public HeldClock Clock { get; }

    /// <summary>The language of the run, fixed at its start so that a replay speaks it too.</summary>
    public IDeviceLanguage Language => new FixedLanguage(language);

    /// <summary>Reads the replay asked for, if any; null with a one-line reason when it cannot be played.</summary>
    public static Replays? Open(CommandLine options, string contentFolder, out string error)
    {
        error = "";
        if (options.ReplayPath is not { } path)
            return new Replays(options, contentFolder, null);
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read the replay {path} ({e.Message})";
            return null;
        }
        catch (ReplayFormatException e)
        {
            error = $"cannot play {path}: {e.Message}";
            return null;
        }
        var content = ContentChecksum.Of(contentFolder, GameContent.DataAssets);
        if (replay.Header.ContentChecksum != content)
        {
            error = $"cannot play {path}: it was recorded with other content (checksum {Short(replay.Header.ContentChecksum)}, this game's is {Short(content)})";
            return null;
        }
        return new Replays(options, contentFolder, replay);
    }

    /// <summary>
    /// The run's save: the data folder's, read as it is first (a recording starts from those bytes); for
    /// a replay, the recorded save in a temporary folder of its own.
    /// </summary>
    public FilePreferenceStore OpenSave(string dataFolder, ILog log)
    {
        if (replay is not null)
        {
            replaySaveFolder = Path.Combine(Path.GetTempPath(), "towerdrop-replay-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(replaySaveFolder);
            if (replay.Header.StartingSave is { } save)
                File.WriteAllBytes(Path.Combine(replaySaveFolder, FilePreferenceStore.FileName), save);
            return store = new FilePreferenceStore(replaySaveFolder, log, Clock);
        }
        try
        {
            // Only what the store reads as a save: the bytes of a huge file or of a link's target are no part of this run.
            startingSave = FilePreferenceStore.ReadSaveBytes(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store says what is wrong with the file; a replay of this run starts from none.
            startingSave = null;
        }
        return store = new FilePreferenceStore(dataFolder, log, Clock);
    }

    /// <summary>Starts recording or replaying the world's frames; after the game is installed, before the first frame.</summary>
    public void Attach(World world)
    {
        if (world.Services.Input is not InputPipeline input)
            return;
        if (replay is not null)
            replayer = new RunReplayer(world, input, Clock, replay);
        else
            recorder = new RunRecorder(world, input, Clock, deviceClock, Options.RecordPath is null ? LastRunFrames : null);
    }

    /// <summary>Sets the headless host's next frame to the recorded one's length; false when the replay is over.</summary>
    public bool NextFrame(HeadlessHost host)
    {
        if (replayer is null)
            return true;
        if (!replayer.TryNextFrame(out var seconds))
            return false;
        host.FrameSeconds = seconds;
        return true;
    }

    /// <summary>Runs the window: as a player plays, or through the replay's frames at the display's pace.</summary>
    public void Run(RaylibHost host)
    {
        if (replayer is null)
        {
            host.Run();
            return;
        }
        for (long frame = 0; !Raylib_cs.Raylib.WindowShouldClose() && !host.StopRequested && !host.World.QuitRequested
            && (Options.Frames is not { } limit || frame < limit) && replayer.TryNextFrame(out var seconds); frame++)
        {
            var last = frame + 1 == Options.Frames || replayer.FramesPlayed + 1 == replay!.Frames.Count;
            host.RunFrame(seconds, capture: last && Options.ScreenshotPath is not null);
        }
    }

    /// <summary>At exit: says how a replay went, or writes the recording; the exit code to leave with.</summary>
    public int Finish(int exitCode)
    {
        if (replayer is not null)
            return FinishReplay(exitCode);
        if (recorder is null)
            return exitCode;
        var header = new ReplayHeader
        {
            GameVersion = GameVersion(),
            ContentChecksum = ContentChecksum.Of(contentFolder, GameContent.DataAssets),
            Seed = Seed,
            StartTicks = recorder.StartTicks,
            Flags = RecordedFlags(),
            StartingSave = startingSave,
        };
        if (store is { SavesToFile: true })
            TrySave(recorder.ToReplay(header, LastRunFrames), Path.Combine(store.DataFolder, LastRunFileName));
        if (Options.RecordPath is { } path && !TrySave(recorder.ToReplay(header), path) && exitCode == 0)
            return 2;
        return exitCode;
    }

    private int FinishReplay(int exitCode)
    {
        var played = replayer!.FramesPlayed;
        var total = replay!.Frames.Count;
        if (replayer.DivergedAt is { } frame)
        {
            Console.Error.WriteLine($"TowerDrop: replay diverged at frame {frame}");
            return 2;
        }
        if (played < total)
            Console.Error.WriteLine($"TowerDrop: replay stopped after {played} of {total} frames, the same as recorded so far");
        else
            Console.Error.WriteLine($"TowerDrop: replay of {total} frames played as recorded{(replay.CutOff ? " (the recording was cut off there; the run went on)" : "")}");
        return exitCode;
    }

    private Dictionary<string, string> RecordedFlags() => new(StringComparer.Ordinal)
    {
        [SceneFlag] = Options.Scene ?? SceneNames.StartMenuScene,
        [AutoplayFlag] = Options.Autoplay ? "1" : "0",
        [SkillFlag] = Options.AutoplaySkill.ToString("R", CultureInfo.InvariantCulture),
        [LanguageFlag] = language,
        [WindowFlag] = Options.Fullscreen ? FullscreenWindow
            : string.Create(CultureInfo.InvariantCulture, $"{(Options.WindowSize ?? GameScreen.DefaultWindow).Width}x{(Options.WindowSize ?? GameScreen.DefaultWindow).Height}"),
    };

    private static bool TrySave(ReplayFile file, string path)
    {
        try
        {
            file.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"TowerDrop: could not write the replay {path} ({e.Message})");
            return false;
        }
    }

    private static string GameVersion()
    {
        var assembly = typeof(TowerDropGame).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "";
    }

    private static string Short(string checksum) => checksum.Length > 12 ? checksum[..12] : checksum;

    /// <summary>Removes a replay's temporary save; the store must be let go of first.</summary>
    public void Dispose()
    {
        if (replaySaveFolder is null)
            return;
        store?.Dispose();
        try
        {
            Directory.Delete(replaySaveFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system's temp cleaner.
        }
    }
}
