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
/// cut off), packed in memory and written at exit. <c>--record</c> keeps the first
/// <see cref="ReplayFile.MaxFrames"/> frames, written as they are played into a temporary file beside
/// the target that is renamed into place at exit; it may not name anything the game keeps in the data
/// folder.</para>
/// <para>A replay is a file from anyone: it is read up to <see cref="ReplayFile.MaxFileBytes"/>, checked
/// whole, header values included, before a frame is played, and plays from a copy of the recorded save
/// in a temporary folder (<see cref="SaveFolderPrefix"/>), never the player's. Such a folder is held
/// by its save's lock while the replay runs; one left by a replay that was killed is removed at the
/// next start, once no running copy holds its lock.</para>
/// </summary>
public sealed class Replays : IDisposable
{
    public const string LastRunFileName = "last-run.replay";

    /// <summary>Ten minutes at 60 frames a second: a few hundred KB at most.</summary>
    public const int LastRunFrames = 36_000;

    /// <summary>The name of a replay's save folder in the temporary folder, before a GUID.</summary>
    public const string SaveFolderPrefix = "towerdrop-replay-";

    /// <summary>How old a save folder that never got its lock (a replay killed while making it) must be before it is removed.</summary>
    private static readonly TimeSpan UnlockedFolderAge = TimeSpan.FromDays(1);

    private const string SceneFlag = "scene";
    private const string AutoplayFlag = "autoplay";
    private const string SkillFlag = "autoplay-skill";
    private const string LanguageFlag = "language";
    private const string WindowFlag = "window";
    private const string FullscreenWindow = "fullscreen";

    private readonly string contentFolder;
    private readonly ReplayFile? replay;
    private readonly string language;
    private readonly IClock deviceClock;
    private readonly string? replaySaveFolder;
    private byte[]? startingSave;
    private FilePreferenceStore? store;
    private RunRecorder? recorder;
    private RunReplayer? replayer;
    private MemoryStream? lastRunBytes;
    private ReplayWriter? lastRun;
    private StagedFile? recording;
    private ReplayWriter? recordWriter;
    private string? recordFailure;

    private Replays(CommandLine options, string contentFolder)
    {
        this.contentFolder = contentFolder;
        // A headless run's clock moves with its frames from the device's reading at the start, so that what
        // waits on the clock (lives growing back) comes in the run's own time. The recording keeps each
        // frame's reading, so a replay gives them back as they were.
        deviceClock = options.Headless ? new ManualClock(new SystemClock().UtcTicks) : new SystemClock();
        Options = options;
        Seed = options.Seed ?? Environment.TickCount;
        language = options.LanguageTag ?? new SystemLanguage().CultureTag;
        Clock = new HeldClock(deviceClock.UtcTicks);
    }

    private Replays(CommandLine options, string contentFolder, ReplayFile replay, RecordedFlags flags, string saveFolder)
    {
        this.contentFolder = contentFolder;
        this.replay = replay;
        deviceClock = new SystemClock();
        replaySaveFolder = saveFolder;
        language = flags.Language;
        Options = options.ForReplay(flags.Scene, flags.Autoplay, flags.Skill, flags.Language, flags.Window, flags.Fullscreen);
        Seed = replay.Header.Seed;
        Clock = new HeldClock(replay.Header.StartTicks);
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

    /// <summary>
    /// Reads the replay asked for, if any, and makes the temporary folder of its save; null with a
    /// one-line reason when it cannot be played. Removes the save folders that killed replays left.
    /// </summary>
    public static Replays? Open(CommandLine options, string contentFolder, out string error)
    {
        error = "";
        RemoveLeftoverSaveFolders();
        if (options.ReplayPath is not { } path)
            return new Replays(options, contentFolder);
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Read(PlainFile.ReadAllBytes(path, ReplayFile.MaxFileBytes));
        }
        catch (FileTooLargeException e)
        {
            error = $"cannot play {path}: the file is larger than a replay can be ({e.Message})";
            return null;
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
        if (ReadFlags(replay.Header.Flags, out var flags) is { } badFlag)
        {
            error = $"cannot play {path}: {badFlag}";
            return null;
        }
        if (MakeSaveFolder(replay.Header.StartingSave, out var folder) is { } noFolder)
        {
            error = $"cannot play {path}: {noFolder}";
            return null;
        }
        return new Replays(options, contentFolder, replay, flags, folder);
    }

    /// <summary>
    /// Checks where <c>--record</c> writes, before anything is written: never over what the game keeps in
    /// <paramref name="dataFolder"/>; then makes the temporary file beside the target. False with a
    /// one-line reason when the run must not start.
    /// </summary>
    public bool PrepareRecording(string dataFolder, out string error)
    {
        error = "";
        if (Options.RecordPath is not { } path)
            return true;
        if (IsKeptByTheGame(path, dataFolder))
        {
            error = $"--record {path} is where the game keeps its own files (the data folder {dataFolder}): choose another file";
            return false;
        }
        if (Directory.Exists(path))
        {
            error = $"--record {path} is a folder, not a file";
            return false;
        }
        try
        {
            recording = StagedFile.Create(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot record to {path} ({e.Message})";
            return false;
        }
        return true;
    }

    /// <summary>
    /// The run's save: the data folder's, read as it is first (a recording starts from those bytes); for
    /// a replay, the recorded save in its temporary folder.
    /// </summary>
    public FilePreferenceStore OpenSave(string dataFolder, ILog log)
    {
        if (replaySaveFolder is not null)
            return store = new FilePreferenceStore(replaySaveFolder, log, Clock);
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
        {
            replayer = new RunReplayer(world, input, Clock, replay);
            return;
        }
        // A run of a set number of frames is checked after its last one too.
        recorder = new RunRecorder(world, input, Clock, deviceClock) { LastFrame = Options.Frames };
        var header = new ReplayHeader
        {
            GameVersion = GameVersion(),
            ContentChecksum = ContentChecksum.Of(contentFolder, GameContent.DataAssets),
            Seed = Seed,
            StartTicks = recorder.StartTicks,
            Flags = FlagsToRecord(),
            StartingSave = startingSave,
        };
        lastRun = new ReplayWriter(lastRunBytes = new MemoryStream(), header, LastRunFrames);
        recorder.WriteTo(lastRun);
        if (recording is null)
            return;
        try
        {
            recordWriter = new ReplayWriter(recording.Stream, header);
            recorder.WriteTo(recordWriter);
        }
        catch (IOException e)
        {
            recordFailure = e.Message;
        }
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

    /// <summary>At exit: says how a replay went, or writes the recordings; the exit code to leave with.</summary>
    public int Finish(int exitCode)
    {
        if (replayer is not null)
            return FinishReplay(exitCode);
        if (recorder is null)
            return exitCode;
        if (store is { SavesToFile: true } && lastRun is not null)
        {
            var path = Path.Combine(store.DataFolder, LastRunFileName);
            TryWrite(path, () =>
            {
                lastRun.Finish();
                using var staged = StagedFile.Create(path);
                lastRunBytes!.Position = 0;
                lastRunBytes.CopyTo(staged.Stream);
                staged.Commit();
            });
        }
        if (Options.RecordPath is { } record && !FinishRecording(record) && exitCode == 0)
            return 2;
        return exitCode;
    }

    private bool FinishRecording(string path)
    {
        if (recordFailure is not null || recordWriter is null || recording is null)
        {
            Console.Error.WriteLine($"TowerDrop: could not write the replay {path} ({recordFailure ?? "the run ended before its first frame"})");
            return false;
        }
        if (!TryWrite(path, () =>
        {
            recordWriter.Finish();
            recording.Commit();
        }))
        {
            return false;
        }
        if (recordWriter.CutOff)
            Console.Error.WriteLine($"TowerDrop: the replay {path} holds the run's first {recordWriter.Count} frames, the most a replay holds; the run went on after them");
        return true;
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

    private Dictionary<string, string> FlagsToRecord() => new(StringComparer.Ordinal)
    {
        [SceneFlag] = Options.Scene ?? SceneNames.StartMenuScene,
        [AutoplayFlag] = Options.Autoplay ? "1" : "0",
        [SkillFlag] = Options.AutoplaySkill.ToString("R", CultureInfo.InvariantCulture),
        [LanguageFlag] = language,
        [WindowFlag] = Options.Fullscreen ? FullscreenWindow
            : string.Create(CultureInfo.InvariantCulture, $"{(Options.WindowSize ?? GameScreen.DefaultWindow).Width}x{(Options.WindowSize ?? GameScreen.DefaultWindow).Height}"),
    };

    /// <summary>What a replay's flags ask for; an absent flag is what a replay recorded before it was recorded played with.</summary>
    private readonly record struct RecordedFlags(string Scene, bool Autoplay, float Skill, string Language, (int Width, int Height)? Window, bool Fullscreen);

    /// <summary>Checks each flag a replay brings as the command line checks its own; why one cannot be played with, or null.</summary>
    private static string? ReadFlags(IReadOnlyDictionary<string, string> flags, out RecordedFlags read)
    {
        read = default;
        var scene = flags.GetValueOrDefault(SceneFlag, SceneNames.StartMenuScene);
        if (!CommandLine.Scenes.Contains(scene))
            return $"the replay starts in the scene {Shown(scene)}, which this game does not have ({string.Join(", ", CommandLine.Scenes)})";
        var autoplay = flags.GetValueOrDefault(AutoplayFlag, "0");
        if (autoplay is not ("0" or "1"))
            return $"the replay's autoplay flag is {Shown(autoplay)}, not 0 or 1";
        // A replay recorded before the skill was recorded played at full skill.
        var skillText = flags.GetValueOrDefault(SkillFlag, "1");
        if (!CommandLine.TryParseSkill(skillText, out var skill))
            return $"the replay's autoplay skill is {Shown(skillText)}, not a number from 0 to 1";
        var language = flags.GetValueOrDefault(LanguageFlag, "");
        if (!CommandLine.IsRecordedLanguage(language))
            return $"the replay's language {Shown(language)} is no language tag";
        (int Width, int Height)? size = null;
        var window = flags.GetValueOrDefault(WindowFlag);
        if (window is not null && window != FullscreenWindow)
        {
            if (!CommandLine.TryParseWindow(window, out var parsed))
            {
                var (w, h) = GameScreen.MinimumWindow;
                return $"the replay asks for a window of {Shown(window)}, not a size from {w}x{h} to {CommandLine.MaximumWindowSide}x{CommandLine.MaximumWindowSide}";
            }
            size = parsed;
        }
        read = new RecordedFlags(scene, autoplay == "1", skill, language, size, window == FullscreenWindow);
        return null;
    }

    /// <summary>A value from a file as a message shows it: quoted, on one line, cut short when long.</summary>
    private static string Shown(string value)
    {
        var shown = new string(value.Take(40).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return $"'{shown}{(value.Length > 40 ? "..." : "")}'";
    }

    /// <summary>Makes the replay's own save folder in the temporary folder, with the recorded save in it; why it cannot, or null.</summary>
    private static string? MakeSaveFolder(byte[]? save, out string folder)
    {
        var temp = Path.GetTempPath();
        folder = Path.Combine(temp, SaveFolderPrefix + Guid.NewGuid().ToString("N"));
        if (!Directory.Exists(temp))
            return $"its save needs a temporary folder and {temp} is none: set TMPDIR to a folder that can be written";
        try
        {
            Directory.CreateDirectory(folder);
            if (save is not null)
            {
                using var file = new FileStream(Path.Combine(folder, FilePreferenceStore.FileName), FileMode.CreateNew, FileAccess.Write);
                file.Write(save);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(folder);
            return $"its save cannot be made in the temporary folder {temp} ({e.Message}): set TMPDIR to a folder that can be written";
        }
    }

    /// <summary>
    /// Removes the save folders of replays that were killed: those whose lock can be taken (the lock goes
    /// with the process that held it, so no running copy plays from them), and those without a lock made
    /// over a day ago. Only folders named as this game names them, never through a link.
    /// </summary>
    private static void RemoveLeftoverSaveFolders()
    {
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(Path.GetTempPath(), SaveFolderPrefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var folder in folders)
        {
            try
            {
                if (IsLeftOver(new DirectoryInfo(folder)))
                    Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another user's, or gone already: left as it is.
            }
        }
    }

    private static bool IsLeftOver(DirectoryInfo folder)
    {
        if (folder.LinkTarget is not null || !Guid.TryParseExact(folder.Name[SaveFolderPrefix.Length..], "N", out _))
            return false;
        var lockFile = Path.Combine(folder.FullName, FilePreferenceStore.LockFileName);
        if (!File.Exists(lockFile))
            return folder.LastWriteTimeUtc < DateTime.UtcNow - UnlockedFolderAge;
        try
        {
            using (new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                return true;
        }
        catch (IOException)
        {
            // A replay that is playing holds it.
            return false;
        }
    }

    /// <summary>
    /// Whether <paramref name="path"/> is the data folder or a file the game keeps in it (the save, its
    /// temporary, lock and damaged copies, the last run and its temporary file), links of the folders followed.
    /// </summary>
    private static bool IsKeptByTheGame(string path, string dataFolder)
    {
        var data = Resolved(dataFolder);
        var target = Resolved(path);
        if (SamePath(target, data))
            return true;
        var folder = Path.GetDirectoryName(target);
        var name = Path.GetFileName(target);
        return folder is not null && SamePath(folder, data)
            && (name.StartsWith(FilePreferenceStore.FileName, StringComparison.OrdinalIgnoreCase) || name.StartsWith(LastRunFileName, StringComparison.OrdinalIgnoreCase));
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(a, b, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>The full path with every link among its folders followed; the part that does not exist yet as it is given.</summary>
    private static string Resolved(string path)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var rest = new Stack<string>();
        var at = full;
        while (!Directory.Exists(at))
        {
            rest.Push(Path.GetFileName(at));
            if (Path.GetDirectoryName(at) is not { } parent)
                return full;
            at = parent;
        }
        var resolved = WithoutLinks(at, depth: 0);
        foreach (var part in rest)
            resolved = Path.Combine(resolved, part);
        return resolved;
    }

    private static string WithoutLinks(string folder, int depth)
    {
        var root = Path.GetPathRoot(folder) ?? "";
        var resolved = root;
        foreach (var part in folder[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(resolved, part);
            // A link's target may lie under links of its own; the system gives up on loops (ELOOP), and so does this.
            resolved = depth < 40 && new DirectoryInfo(next).ResolveLinkTarget(returnFinalTarget: true) is { } target
                ? WithoutLinks(Path.TrimEndingDirectorySeparator(target.FullName), depth + 1)
                : next;
        }
        return resolved;
    }

    private static bool TryWrite(string path, Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"TowerDrop: could not write the replay {path} ({e.Message})");
            return false;
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start, or the system's temp cleaner.
        }
    }

    private static string GameVersion()
    {
        var assembly = typeof(TowerDropGame).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "";
    }

    // The file's checksum is the file's text: shown on one line whatever it holds.
    private static string Short(string checksum) => new(checksum.Take(12).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    /// <summary>Lets go of the recordings (a recording not finished is removed) and removes a replay's temporary save; the store must be let go of first.</summary>
    public void Dispose()
    {
        replayer?.Dispose();
        lastRun?.Dispose();
        recordWriter?.Dispose();
        recording?.Dispose();
        if (replaySaveFolder is null)
            return;
        store?.Dispose();
        TryDelete(replaySaveFolder);
    }
}
