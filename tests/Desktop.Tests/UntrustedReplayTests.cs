/*
 * Feeds the real game crafted replays, unusable temporary folders and forbidden recording paths,
 * and checks its exit code, its error output and the files left on disk. The crafted replays start
 * from one genuine recording, made on first use and shared, so a case differs from a valid file
 * only in what it tests. Refusals must end with exit code 2 and a single line on stderr. Other
 * tests kill a running game, or lay out folders by hand, and then check what the next start cleans
 * up or what a killed recording leaves untouched. TMPDIR points the game to a temporary folder
 * under the test's control.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Quorvel.Engine.Input;
using Quorvel.Engine.Testing;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// A replay comes from anyone with a bug report: whatever file it is, the game refuses it in one line
/// that names it, at once and in little memory. And what a replay or a recording writes stays its own:
/// the temporary save folders, and never a file the game keeps in the data folder.
/// </summary>
public class UntrustedReplayTests
{
    /// <summary>
    /// Limits a refusal as well as the waits for a file to appear in the tests that kill a game.
    /// </summary>
    private static readonly TimeSpan Prompt = TimeSpan.FromSeconds(30);

    // Far more than the game needs to read and refuse a file, far less than building millions of frames takes.
    private static readonly Dictionary<string, string?> SmallHeap = new() { ["DOTNET_GCHeapHardLimit"] = "0x10000000" };

    // One short recorded run, whose header (this game's content checksum included) the crafted files start from.
    private static readonly Lazy<ReplayFile> Recorded = new(() =>
    {
        // Runs once, when a test first asks for the value. Lazy also keeps an exception, so if
        // this run fails, the tests that need it all fail with the same error. The file is read
        // into memory before the folder is disposed.
        using var dir = new TempDir();
        var file = dir.File("run.replay");
        var run = GameRun.Start("--headless", "--scene", "GameScene", "--autoplay", "--seed", "5", "--frames", "120", "--data-dir", dir.Path, "--record", file);
        Assert.True(run.ExitCode == 0, run.Stderr);
        return ReplayFile.Read(File.ReadAllBytes(file));
    });

    /// <summary>
    /// Pairs the name of a case, which the test's switch turns into a file, with text the refusal
    /// must contain. A line break in a value is expected back as '?', and the checksum cut after 12
    /// characters: "0\nTowerDrop: played" shows as "0?TowerDrop:".
    /// </summary>
    public static TheoryData<string, string> HostileFiles => new()
    {
        { "three million frames in a few KB", "the replay holds more than 216000 frames" },
        { "an endless device", "the file is larger than a replay can be" },
        { "a named pipe", "a pipe or a device, not a file" },
        { "two gigabytes", "the file is larger than a replay can be (2000000000 bytes" },
        { "a window of 99999x99999", "the replay asks for a window of '99999x99999', not a size from 360x640 to 16384x16384" },
        { "a scene that does not exist", "the replay starts in the scene 'Nowhere', which this game does not have (StartMenuScene, GameScene)" },
        { "a skill above 1", "the replay's autoplay skill is '2.5', not a number from 0 to 1" },
        { "autoplay neither on nor off", "the replay's autoplay flag is 'yes', not 0 or 1" },
        { "a language with a line break", "the replay's language 'de?TowerDrop: played' is no language tag" },
        { "a content checksum with a line break", "it was recorded with other content (checksum 0?TowerDrop:, this game's is " },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void AHostileReplayIsRefusedAtOnceInOneLineThatNamesIt(string file, string reason)
    {
        using var dir = new TempDir();
        var path = dir.File("bug-report.replay");
        var header = Recorded.Value.Header;
        switch (file)
        {
            case "three million frames in a few KB":
                // At 6 bytes a frame this unpacks to about 18 MB, and the next check makes sure
                // that the packed file really is tiny, at most 200,000 bytes.
                File.WriteAllBytes(path, ManyFrames(header, 3_000_000));
                Assert.InRange(new FileInfo(path).Length, 1, 200_000);
                break;
            case "an endless device":
                // Replaces the path, so the refusal has to name the device and not the file in the
                // test's folder.
                path = "/dev/zero";
                break;
            case "a named pipe":
                // The mode is 0600, read and write for the owner. Nobody opens the pipe for
                // writing, so a game that simply opened it to read would block until RunWithin
                // gives up.
                Assert.Equal(0, mkfifo(path, 0b110_000_000));
                break;
            case "two gigabytes":
                // Only the length is set and no data is written, so where the file system supports
                // sparse files this takes next to no disk space.
                using (var sparse = File.Create(path))
                    sparse.SetLength(2_000_000_000);
                break;
            case "a content checksum with a line break":
                // The checksum is a field of the header and not one of its flags, so it needs a
                // case of its own. "with" makes a copy and leaves the shared recording as it was.
                File.WriteAllBytes(path, new ReplayFile(header with { ContentChecksum = "0\nTowerDrop: played" }, Recorded.Value.Frames, false).ToBytes());
                break;
            default:
                // The last arm takes whatever name is left, so a new row in HostileFiles needs its
                // own arm or case; otherwise it is tested with the language value.
                var (flag, value) = file switch
                {
                    "a window of 99999x99999" => ("window", "99999x99999"),
                    "a scene that does not exist" => ("scene", "Nowhere"),
                    "a skill above 1" => ("autoplay-skill", "2.5"),
                    "autoplay neither on nor off" => ("autoplay", "yes"),
                    _ => ("language", "de\nTowerDrop: played"),
                };
                // A copy, because the header's own flags belong to the recording that the other
                // tests share.
                var flags = new Dictionary<string, string>(header.Flags) { [flag] = value };
                File.WriteAllBytes(path, new ReplayFile(header with { Flags = flags }, Recorded.Value.Frames, false).ToBytes());
                break;
        }

        // The heap limit of 0x10000000 bytes is 256 MiB, so a game that builds all the frames
        // before it refuses runs out of memory instead of exiting with 2.
        var run = RunWithin(Prompt, SmallHeap, "--headless", "--replay", path, "--data-dir", dir.File("data"));

        Assert.Equal(2, run.ExitCode);
        // This also catches injected text: printed raw, the value "de\nTowerDrop: played" would
        // add a second line that looks like the game's own message.
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith($"TowerDrop: ", line);
        Assert.Contains(path, line);
        Assert.Contains(reason, line);
    }

    public static TheoryData<string> NoTemporaryFolder => new() { "missing", "a file", "a read-only file system" };

    [Theory]
    [MemberData(nameof(NoTemporaryFolder))]
    public void AReplayWithoutATemporaryFolderToWriteItsSaveInSaysSoInOneLine(string temp)
    {
        using var dir = new TempDir();
        var replay = dir.File("run.replay");
        // The replay itself is valid, which leaves the temporary folder as the reason for the
        // refusal.
        File.WriteAllBytes(replay, Recorded.Value.ToBytes());
        // .NET takes its temporary path from TMPDIR on Unix. The "a file" case points it at the
        // replay, a path that exists but can hold no folder.
        var tmpdir = temp switch
        {
            "missing" => dir.File("no-such-folder"),
            "a file" => replay,
            // Not even root may make a folder here.
            _ => "/proc",
        };

        var run = RunWithin(Prompt, new Dictionary<string, string?> { ["TMPDIR"] = tmpdir }, "--headless", "--replay", replay, "--data-dir", dir.File("data"));

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith($"TowerDrop: cannot play {replay}: its save ", line);
        Assert.EndsWith("set TMPDIR to a folder that can be written", line);
        // The game must report the missing folder, not create it.
        Assert.False(Directory.Exists(dir.File("no-such-folder")));
    }

    /// <summary>
    /// Root is not bound by permission bits, so the folder would still be writable for it and the
    /// replay would simply play.
    /// </summary>
    [NotRootTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData("read-only")]
    public void AReplayWhoseTemporaryFolderCannotBeWrittenSaysSoInOneLine(string temp)
    {
        using var dir = new TempDir();
        var replay = dir.File("run.replay");
        File.WriteAllBytes(replay, Recorded.Value.ToBytes());
        var tmpdir = Directory.CreateDirectory(dir.File(temp)).FullName;
        // Read and execute let the game list and enter the folder, but without write it can create
        // nothing inside.
        File.SetUnixFileMode(tmpdir, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var run = RunWithin(Prompt, new Dictionary<string, string?> { ["TMPDIR"] = tmpdir }, "--headless", "--replay", replay, "--data-dir", dir.File("data"));

        // Comes before the asserts, so that a failing one does not leave a read-only folder behind
        // for the clean-up.
        File.SetUnixFileMode(tmpdir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith($"TowerDrop: cannot play {replay}: its save cannot be made in the temporary folder", line);
    }

    [Fact]
    public void TheSaveFolderOfAKilledReplayIsRemovedAtTheNextStart()
    {
        using var dir = new TempDir();
        var temp = Directory.CreateDirectory(dir.File("tmp")).FullName;
        // All three runs share this folder, so the last start looks where the killed replay left
        // its save.
        var env = new Dictionary<string, string?> { ["TMPDIR"] = temp };
        var replay = dir.File("long.replay");
        // 60,000 frames give the replay enough to do that it is still playing when it is killed.
        var recorded = GameRun.Start(env, "--headless", "--scene", "GameScene", "--autoplay", "--seed", "2", "--frames", "60000", "--data-dir", dir.File("data"), "--record", replay);
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);

        // Lists the disk anew on each call, as the wait below needs.
        string[] SaveFolders() => Directory.GetDirectories(temp, Replays.SaveFolderPrefix + "*");
        using (var playing = GameRun.Launch(env, "--headless", "--replay", replay))
        {
            // Waits for the lock file and not just the folder: a fresh folder without a lock
            // counts as still being made and is kept, as the next test shows, so an earlier kill
            // would make this one fail.
            playing.WaitUntil(() => SaveFolders().Any(f => File.Exists(Path.Combine(f, "prefs.json.lock"))), Prompt, "the replay's save folder");
            playing.Kill();
        }
        // Proves that the kill did leave a folder. Without it the last check could pass with
        // nothing to remove.
        var left = Assert.Single(SaveFolders());

        // A plain start of one frame, without a replay, has to do the removal.
        var next = GameRun.Start(env, "--headless", "--frames", "1", "--data-dir", dir.File("data"));

        Assert.True(next.ExitCode == 0, next.Stderr);
        Assert.False(Directory.Exists(left), "the killed replay's save folder is still there");
    }

    [Fact]
    public void OnlySaveFoldersThatNoRunningCopyHoldsAreRemoved()
    {
        using var dir = new TempDir();
        var temp = Directory.CreateDirectory(dir.File("tmp")).FullName;
        // Builds one candidate folder. "locked" only means that the lock file exists; whether
        // somebody holds it is decided further down, by the open stream.
        string Folder(string name, bool locked, TimeSpan age)
        {
            var folder = Directory.CreateDirectory(Path.Combine(temp, name)).FullName;
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"ints\":{},\"strings\":{}}");
            if (locked)
                File.WriteAllText(Path.Combine(folder, "prefs.json.lock"), "");
            // Must stay last, since creating files in the folder sets its write time back to now.
            Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow - age);
            return folder;
        }
        // A delegate, so each call gives a new name: the prefix and 32 hex digits.
        var id = () => Replays.SaveFolderPrefix + Guid.NewGuid().ToString("N");
        // Brand new on purpose: a lock file that nobody holds is enough for removal, whatever the
        // folder's age.
        var unheld = Folder(id(), locked: true, TimeSpan.Zero);
        var oldWithoutLock = Folder(id(), locked: false, TimeSpan.FromDays(2));
        // Two days old like the one before, so only the held lock can save it.
        var held = Folder(id(), locked: true, TimeSpan.FromDays(2));
        var newWithoutLock = Folder(id(), locked: false, TimeSpan.FromMinutes(5));
        // Old and unheld, so it would go if the prefix alone decided. "notes" is not an id as the
        // other names have.
        var notOurName = Folder(Replays.SaveFolderPrefix + "notes", locked: true, TimeSpan.FromDays(2));
        var elsewhere = Directory.CreateDirectory(dir.File("elsewhere")).FullName;
        File.WriteAllText(Path.Combine(elsewhere, "prefs.json.lock"), "");
        // The link has a matching name and leads to an unheld lock, so a clean-up that followed it
        // would delete a folder outside the temporary one.
        var link = Path.Combine(temp, id());
        Directory.CreateSymbolicLink(link, elsewhere);

        // Plays the running copy: FileShare.None keeps the lock file taken in the test process for
        // as long as the game runs, and the stream is closed only after that.
        using (new FileStream(Path.Combine(held, "prefs.json.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var run = GameRun.Start(new Dictionary<string, string?> { ["TMPDIR"] = temp }, "--headless", "--frames", "1", "--data-dir", dir.File("data"));
            Assert.True(run.ExitCode == 0, run.Stderr);
        }

        Assert.False(Directory.Exists(unheld), "a folder whose lock nobody holds");
        Assert.False(Directory.Exists(oldWithoutLock), "a folder two days old that never got its lock");
        Assert.True(Directory.Exists(held), "a folder whose lock a running copy holds");
        Assert.True(Directory.Exists(newWithoutLock), "a folder being made, not locked yet");
        Assert.True(Directory.Exists(notOurName), "a folder of another name");
        // Directory.Exists follows the link, so it needs both the link and its target; the second
        // check shows that the target was not emptied.
        Assert.True(Directory.Exists(link) && File.Exists(Path.Combine(elsewhere, "prefs.json.lock")), "a link and what it points to");
    }

    // "{data}" is the data folder; "{link}" a link to it.
    [Theory]
    [InlineData("{data}/prefs.json")]
    [InlineData("{data}/prefs.json.tmp")]
    [InlineData("{data}/prefs.json.lock")]
    [InlineData("{data}/prefs.json.damaged-20260301T090000Z")]
    [InlineData("{data}/last-run.replay")]
    [InlineData("{data}")]
    [InlineData("{data}/")]
    [InlineData("{link}/prefs.json")]
    [InlineData("{link}")]
    public void RecordingOverWhatTheGameKeepsInTheDataFolderIsRefusedBeforeAnythingIsWritten(string target)
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"ints\":{\"maxLevel\":3},\"strings\":{}}");
        File.WriteAllText(Path.Combine(data, "last-run.replay"), "an earlier run");
        // The link lies beside the data folder, so the "{link}" targets reach the same files by a
        // path that does not begin with the folder's own.
        Directory.CreateSymbolicLink(dir.File("link"), data);
        // Taken after the setup and compared at the end, so a changed, added or deleted file fails
        // the test, even when the game refuses correctly.
        var before = Snapshot(data);
        var path = target.Replace("{data}", data).Replace("{link}", dir.File("link"));

        var run = GameRun.Start("--headless", "--scene", "GameScene", "--autoplay", "--frames", "60", "--data-dir", data, "--record", path);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.StderrLines);
        // The message repeats the path as it was typed, so a "{link}" target shows the link, while
        // the folder in brackets is the one given as --data-dir.
        Assert.Equal($"TowerDrop: --record {path} is where the game keeps its own files (the data folder {data}): choose another file", line);
        Assert.Equal(before, Snapshot(data));
    }

    [Fact]
    public void ARecordingBesideTheSaveIsWrittenAndNoTemporaryFileIsLeft()
    {
        using var dir = new TempDir().WithReturningPlayer();
        var path = dir.File("my-run.replay");

        // The counterpart of the refusals above: the same data folder, but a name the game does
        // not keep for itself, so recording there is allowed.
        var run = GameRun.Start("--headless", "--scene", "GameScene", "--autoplay", "--frames", "60", "--data-dir", dir.Path, "--record", path);

        Assert.True(run.ExitCode == 0, run.Stderr);
        // One recorded frame for each of the 60 played, so the end of the run was written too.
        Assert.Equal(60, ReplayFile.Read(File.ReadAllBytes(path)).Frames.Count);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void AKilledRecordingLeavesTheFileItWouldReplaceAsItWas()
    {
        using var dir = new TempDir();
        var path = dir.File("run.replay");
        File.WriteAllText(path, "the recording before");
        // The frame count is far beyond what is played during the wait, so the game cannot finish
        // and replace the file before it is killed.
        using var game = GameRun.Launch("--headless", "--scene", "GameScene", "--autoplay", "--frames", "100000000", "--data-dir", dir.File("data"), "--record", path);
        // Frames are written as they are played: the temporary file grows past its header.
        game.WaitUntil(() => File.Exists(path + ".tmp") && new FileInfo(path + ".tmp").Length > 4096, Prompt, "the recording's frames");

        game.Kill();

        // The frames went to the ".tmp" file beside it, so the kill finds the old recording still
        // complete.
        Assert.Equal("the recording before", File.ReadAllText(path));
    }

    /// <summary>A file in the replay format whose first frame is followed by <paramref name="frames"/> of the same, each a few bits once packed.</summary>
    private static byte[] ManyFrames(ReplayHeader header, int frames)
    {
        // The deflate stream must be disposed before the bytes are taken, because only then is its
        // last block written; leaveOpen keeps the memory stream usable after that.
        using var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.Fastest, leaveOpen: true))
        {
            // The first frame: the input follows (a byte of bits, 4 floats, 3 counts, keys, the stick),
            // then, as after every frame, the world's checksum.
            deflate.Write([2 | 4, 0, .. new byte[1 + 16], 0, 0, 0, 0, .. new byte[4], .. new byte[4]]);
            // Holds 4096 identical frames of 6 bytes, a 4 and five zeros, so millions of frames
            // need only this 24 KB buffer.
            var same = new byte[6 * 4096];
            for (var i = 0; i < same.Length; i += 6)
                same[i] = 4;
            // Writes whole buffers and then the rest: 3,000,000 frames make 732 full buffers and a
            // last one of 1,728 frames.
            for (var left = frames; left > 0; left -= 4096)
                deflate.Write(same, 0, 6 * Math.Min(left, 4096));
            deflate.WriteByte(0x80);
        }
        return HandWrittenReplay.Envelope(header, body.ToArray());
    }

    /// <summary>Runs the game and fails unless it exits within <paramref name="limit"/>.</summary>
    private static GameRun RunWithin(TimeSpan limit, IDictionary<string, string?> environment, params string[] args)
    {
        // Disposed even when the assert below fails, so a game that hangs is not left to the
        // following tests.
        using var game = GameRun.Launch(environment, args);
        var clock = Stopwatch.StartNew();
        while (!game.HasExited && clock.Elapsed < limit)
            Thread.Sleep(20);
        // Checked before Finish, so a hang is reported with the limit that was passed.
        Assert.True(game.HasExited, $"the game was still running after {limit.TotalSeconds} s");
        return game.Finish();
    }

    /// <summary>
    /// Covers the files directly in the folder, not its subfolders. Base64 turns the bytes into
    /// strings, which compare by content.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    /// <summary>
    /// Makes a named pipe at a path. It returns 0 on success, which the caller asserts, and the
    /// process umask may take bits away from the mode.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
