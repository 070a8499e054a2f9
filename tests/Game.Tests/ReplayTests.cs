/*
 * Records a headless run of the game, replays it in a second run and compares frames, world
 * checksums and the saved file. A RecordableRun builds its own folder, store, held clock, seeded
 * random source and host, attaches a recorder or a replayer, then starts the scene; gestures or
 * PlayBack drive it from there. Record makes a recording and hands it to the tests, which replay
 * it unchanged or with one thing altered and read the outcome from Replayer. Record takes the
 * recording first and the save second, because reading the save shuts the host down.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Widgets;
using Quorvel.Level;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>
/// A headless run of the game as the executable makes one: a save in a folder of its own, the clock held
/// per frame, a seed; recorded, or replaying a recording.
/// </summary>
public sealed class RecordableRun : IDisposable
{
    public static readonly long StartTicks = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc).Ticks;

    /// <summary>
    /// The GUID keeps runs apart on disk, so a replay cannot read the save that the recorded run
    /// left behind.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "towerdrop-replay-" + Guid.NewGuid().ToString("N"));
    private readonly FilePreferenceStore store;
    private readonly MemoryStream recordingBytes = new();
    /// <summary>
    /// Null in a replay, so Recording may be called on a recorded run only.
    /// </summary>
    private readonly ReplayWriter? recording;

    public RecordableRun(byte[]? startingSave, int seed, GameOptions options, string scene, ReplayFile? replay = null)
    {
        Directory.CreateDirectory(folder);
        // A null save leaves the folder empty, as on a fresh install. The file is in place before
        // the store is built over the folder, so the store finds it whenever it reads.
        if (startingSave is not null)
            File.WriteAllBytes(Path.Combine(folder, FilePreferenceStore.FileName), startingSave);
        // A replay begins at the moment held in its header, a recorded run at StartTicks.
        var clock = new HeldClock(replay?.Header.StartTicks ?? StartTicks);
        store = new FilePreferenceStore(folder, new MemoryLog(), clock);
        Input = new ManualInput();
        Host = new HeadlessHost(new EngineServices
        {
            Prefs = store,
            Clock = clock,
            Assets = new FileAssets(Path.Combine(AppContext.BaseDirectory, "content")),
            Log = new MemoryLog(),
            Random = new SeededRandom(seed),
            Language = new FixedLanguage("en-US"),
            Audio = new SilentAudio(),
            Input = Input,
        });
        TowerDropGame.Install(Host.World, options);
        // The device clock of a recording: it moves as frames pass, and a little unevenly, as a real one does.
        var device = new ManualClock(StartTicks);
        // The recorder or replayer is attached after Install and before Start, so it is in place
        // when the start scene loads.
        if (replay is null)
        {
            Recorder = new RunRecorder(Host.World, Input, clock, new SteppingClock(device));
            // Seed, start time and save go into the header. The options and the scene are not set
            // here, so Record returns them beside the replay for the second run.
            var header = new ReplayHeader { GameVersion = "test", ContentChecksum = "", Seed = seed, StartTicks = Recorder.StartTicks, StartingSave = startingSave };
            recording = new ReplayWriter(recordingBytes, header);
            Recorder.WriteTo(recording);
        }
        else
            Replayer = new RunReplayer(Host.World, Input, clock, replay);
        TowerDropGame.Start(Host.World, scene);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public ManualInput Input { get; }

    public RunRecorder? Recorder { get; }

    public RunReplayer? Replayer { get; }

    public string SavePath => Path.Combine(folder, FilePreferenceStore.FileName);

    /// <summary>Plays the whole recording back; the replayer tells how it went.</summary>
    public void PlayBack()
    {
        // The recorded frame length has to reach the host before the frame runs, or the world
        // would step by another time than it did in the recording.
        while (Replayer!.TryNextFrame(out var seconds))
        {
            Host.FrameSeconds = seconds;
            Host.RunFrame();
        }
        // SavedRecords shuts the host down again after this, so a second Shutdown must do no harm.
        Host.Shutdown();
    }

    /// <summary>The run recorded so far, written and read back as a file is.</summary>
    public ReplayFile Recording()
    {
        // The writer is finished before the bytes are copied, so the reader gets a completed
        // recording.
        recording!.Finish();
        return ReplayFile.Read(recordingBytes.ToArray());
    }

    public byte[] SavedRecords()
    {
        // The file is read after the shutdown, so it is the save as the whole run leaves it; run
        // no frames after this call.
        Host.Shutdown();
        return File.ReadAllBytes(SavePath);
    }

    public void Click(string name)
    {
        // Single throws when no live button has the name, or when two have it, so a click cannot
        // land on the wrong one unnoticed.
        var button = World.Objects.Single(o => o.IsAlive && o.Name == name && o.GetComponent<ButtonWidget>() is not null).GetComponent<ButtonWidget>()!;
        Assert.True(button.IsActiveAndEnabled && button.Clickable, $"{name} cannot be pressed");
        Input.Press(button.RectOn(World.Ui.ReferenceSize).Center);
        // Press and release fall in separate frames, so the game sees the pointer down in one and
        // up in the next; a click takes two frames.
        Host.RunFrame();
        Input.Release();
        Host.RunFrame();
    }

    public void Drag(Vector2 from, Vector2 by, int moves)
    {
        Input.Press(from);
        Host.RunFrame();
        for (var i = 1; i <= moves; i++)
        {
            // The index starts at 1, so the last move lands on from + by. With by = (200, 0) and
            // 12 moves, the pointer goes about 16.7 a frame, and the whole drag takes 14 frames
            // with the press and the release.
            Input.MoveTo(from + by * i / moves);
            Host.RunFrame();
        }
        Input.Release();
        Host.RunFrame();
    }

    public void Dispose()
    {
        recording?.Dispose();
        // The store is let go before its folder is deleted, as a file still held open can make the
        // deletion fail.
        store.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner.
        }
    }

    /// <summary>A device clock that moves by 16 to 18 ms at every reading.</summary>
    private sealed class SteppingClock(ManualClock inner) : IClock
    {
        private int reads;

        public long UtcTicks
        {
            get
            {
                // The remainder is taken before the sum, so the steps are 16, 17, 18, 16 and so
                // on. The clock moves before it answers: the first reading is StartTicks plus 16
                // ms, and two readings in a row never agree.
                inner.Advance(TimeSpan.FromMilliseconds(16 + reads++ % 3));
                return inner.UtcTicks;
            }
        }
    }
}

/// <summary>
/// Recorded runs replayed headless: the same frames, world checksums and saved records; and a replay that
/// starts from anything else (another seed, save or input) is caught at the frame it goes another way.
/// </summary>
public class ReplayTests
{
    private const int Seed = 7;
    private static readonly byte[] ReturningPlayer = "{\"ints\":{\"maxLevel\":1,\"preview\":0},\"strings\":{}}"u8.ToArray();

    /// <summary>
    /// Record compares these names as text, and anything but "autoplay" takes the pointer branch.
    /// </summary>
    public static TheoryData<string> Runs => new() { "autoplay", "pointer" };

    [Theory]
    [MemberData(nameof(Runs))]
    public void AReplayOfARecordedRunGivesTheSameFramesAndTheSameSavedRecords(string run)
    {
        var (replay, recordedSave, options, scene) = Record(run);

        // The replay goes through bytes once more here, so ToBytes is tested along with Read.
        using var again = new RecordableRun(replay.Header.StartingSave, replay.Header.Seed, options, scene, ReplayFile.Read(replay.ToBytes()));
        again.PlayBack();

        Assert.Null(again.Replayer!.DivergedAt);
        Assert.True(again.Replayer.Finished);
        Assert.Equal(replay.Frames.Count, again.Replayer.FramesPlayed);
        // The saves are compared byte by byte, so key order and formatting must repeat as well as
        // the values.
        Assert.Equal(recordedSave, again.SavedRecords());
    }

    [Theory]
    [InlineData("autoplay", "seed")]
    [InlineData("autoplay", "save")]
    [InlineData("pointer", "save")]
    [InlineData("pointer", "input")]
    public void AReplayThatStartsFromAnythingElseDiverges(string run, string change)
    {
        var (replay, _, options, scene) = Record(run);
        // ToList makes a copy to alter. The search below starts at index 10 to pass the play
        // button's click; if no pointer is ever down it gives -1, and the resulting 2 goes unused,
        // as only the "input" case reads it.
        var frames = replay.Frames.ToList();
        // A frame in the middle of the first drag (after the play button's click).
        var changedFrame = frames.FindIndex(10, f => f.Input.PrimaryDown) + 3;
        if (change == "input")
            frames[changedFrame] = frames[changedFrame] with { Input = frames[changedFrame].Input with { Pointer = frames[changedFrame].Input.Pointer + new Vector2(40, 0) } };
        var save = change == "save" ? "{\"ints\":{\"maxLevel\":4,\"preview\":0},\"strings\":{}}"u8.ToArray() : replay.Header.StartingSave;
        var changed = new ReplayFile(replay.Header, frames, replay.CutOff);

        // The header still holds the recorded seed and save; the run itself starts from the
        // arguments, here seed 8 for 7, or best level 4 for 1.
        using var again = new RecordableRun(save, change == "seed" ? Seed + 1 : Seed, options, scene, changed);
        again.PlayBack();

        Assert.NotNull(again.Replayer!.DivergedAt);
        if (change == "input")
        {
            // Caught at the first frame checked after the changed one, within a second of it.
            var firstChecked = frames.FindIndex(changedFrame, f => f.Checksum is not null) + 1;
            // List indices count from 0 and DivergedAt from 1, hence the added one: a checked
            // frame at index 59 is reported as 60.
            Assert.Equal(firstChecked, again.Replayer.DivergedAt);
            Assert.InRange(firstChecked - (changedFrame + 1), 0, ReplayFile.MaxUncheckedFrames);
            // Checked frames sit at the last index of each CheckEvery group. Altering the number
            // of frames before the drag can move the changed frame onto one and fail here.
            Assert.True(changedFrame % RunRecorder.CheckEvery != RunRecorder.CheckEvery - 1, "the changed frame is a checked one: nothing between two checks is tried");
        }
    }

    private static (ReplayFile Replay, byte[] Save, GameOptions Options, string Scene) Record(string run)
    {
        var options = new GameOptions { Autoplay = run == "autoplay" };
        var scene = run == "autoplay" ? SceneNames.GameScene : SceneNames.StartMenuScene;
        using var recorded = new RecordableRun(ReturningPlayer, Seed, options, scene);
        if (run == "autoplay")
        {
            var level = LevelController.instance!;
            var start = level.CurrentLevel;
            // Two levels have to be won, so the recording runs across level changes; the limit
            // stops a player that gets stuck.
            Assert.True(recorded.Host.RunUntil(() => level.CurrentLevel >= start + 2, 20000), "the built-in player won no two levels");
        }
        else
        {
            recorded.Click("PlayButton");
            Assert.Equal(SceneNames.GameScene, recorded.World.ActiveScene);
            recorded.Host.RunFrames(30);
            var tower = LevelController.instance!.mainSupporElement!.Transform;
            var yaw = tower.LocalYaw;
            recorded.Drag(new Vector2(270, 500), new Vector2(200, 0), moves: 12);
            // Proves that the drag turns the tower. Otherwise the "input" case could shift a
            // pointer move that has no effect on the world.
            Assert.NotEqual(yaw, tower.LocalYaw);
            recorded.Click("PauseButton");
            recorded.Host.RunFrames(40);
            recorded.Click("ResumeButton");
            recorded.Drag(new Vector2(300, 600), new Vector2(-150, 20), moves: 8);
            recorded.Host.RunFrames(240);
        }
        // Both results are held in memory, so they outlive the run, whose folder is deleted on
        // return.
        var replay = recorded.Recording();
        return (replay, recorded.SavedRecords(), options, scene);
    }
}
