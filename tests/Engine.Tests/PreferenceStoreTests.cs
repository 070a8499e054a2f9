/*
 * Exercises FilePreferenceStore, through InterruptibleFileStore, on real files: what a save
 * writes, how failed saves and refused locks are retried, how damaged or odd entries are moved
 * aside, and how a second copy on a held folder is kept from writing. Each test has its own
 * temporary folder, log and manual clock, and the clock starts at Now so that the names of files
 * set aside can be predicted. Stores come from OpenStore, which records them so that Dispose can
 * release them before deleting the folder. Reopen disposes the current store first, because a
 * folder still held is refused to the next one. Some tests call Save themselves, while others let
 * HeadlessHost save at the end of a frame or at shutdown.
 */
using System.Text;
using System.Text.Json;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Testing;

namespace Quorvel.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
    /// <summary>
    /// Now in the form used for names of files set aside: 2026-03-04 05:06:07 UTC becomes
    /// 20260304T050607Z. It matches only while the clock has not moved a full second from Now when
    /// the file is moved.
    /// </summary>
    private const string Stamp = "20260304T050607Z";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();
    private readonly ManualClock clock = new(Now);
    private readonly List<FilePreferenceStore> opened = new();

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(folder);
    }

    private string PrefsFile => Path.Combine(folder, FilePreferenceStore.FileName);

    public void Dispose()
    {
        // Stores go before the folder because they hold its lock file. One that went through
        // Reopen is disposed a second time here, so Dispose has to tolerate being repeated.
        foreach (var store in opened)
            store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private InterruptibleFileStore OpenStore()
    {
        var store = new InterruptibleFileStore(folder, log, clock);
        opened.Add(store);
        return store;
    }

    /// <summary>What the next run of the game would see: this run lets go of the folder first.</summary>
    private InterruptibleFileStore Reopen(FilePreferenceStore current)
    {
        current.Dispose();
        return OpenStore();
    }

    /// <summary>
    /// The file system promises no order for its entries, so they are sorted by ordinal value
    /// before a test compares them with a fixed list.
    /// </summary>
    private string[] Listing() => Directory.GetFileSystemEntries(folder).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Every entry of the folder with the bytes of its files, to show that nothing was touched.</summary>
    private Dictionary<string, byte[]> Snapshot() =>
        Listing().ToDictionary(name => name, name => name == FilePreferenceStore.LockFileName
            ? [] // held, so it cannot be read; it never holds anything
            : File.ReadAllBytes(Path.Combine(folder, name)));

    /// <summary>
    /// Parses the save without the store, so a mistake made alike in the store's writing and
    /// reading would still show. A number outside the 32-bit range or a key repeated within a
    /// section throws here and fails the test.
    /// </summary>
    private static (Dictionary<string, int> Ints, Dictionary<string, string> Strings) ReadFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // Exactly these two sections, in this order, even when one of them is empty.
        Assert.Equal(["ints", "strings"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        return (
            doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32()),
            doc.RootElement.GetProperty("strings").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!));
    }

    [Fact]
    public void SavedValuesAreReadBackByANewStore()
    {
        var store = OpenStore();
        store.SetInt("Level", 12);
        // Keys are case-sensitive: this must not replace the 12 stored under "Level".
        store.SetInt("level", -3);
        store.SetInt("Low", int.MinValue);
        store.SetString("Skin", "Zoë ∞ \"quoted\"");
        store.SetString("Mixed", "was a string");
        // A key has one kind at a time, so setting the int removes the string of the same name.
        // The checks below expect GetString to give "" and the file to list only "Skin" under
        // strings.
        store.SetInt("Mixed", 7);
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");
        store.Save();

        var reopened = Reopen(store);

        Assert.Equal(12, reopened.GetInt("Level"));
        Assert.Equal(-3, reopened.GetInt("level"));
        Assert.Equal(int.MinValue, reopened.GetInt("Low"));
        Assert.Equal("Zoë ∞ \"quoted\"", reopened.GetString("Skin"));
        Assert.Equal(7, reopened.GetInt("Mixed"));
        Assert.Equal("", reopened.GetString("Mixed"));
        Assert.False(reopened.HasKey("Gone"));
        Assert.False(reopened.IsDirty);
        Assert.Empty(log.Lines);

        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        Assert.Equal(["ints", "strings"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["Skin"], doc.RootElement.GetProperty("strings").EnumerateObject().Select(p => p.Name));
        // A finished save leaves no temporary file beside the save and the lock.
        Assert.Equal([FilePreferenceStore.FileName, FilePreferenceStore.LockFileName], Listing());
    }

    /// <summary>A state saved first, then one change, by the name of the change.</summary>
    private static readonly Dictionary<string, (Action<IPreferenceStore> First, Action<IPreferenceStore> Then)> Changes = new()
    {
        ["a second save replaces the first"] = (
            p => { p.SetInt("Level", 1); p.SetString("Skin", "red"); p.SetInt("Lives", 5); },
            p => { p.SetInt("Level", 2); p.SetString("Skin", "blue"); p.SetString("Extra", "x"); }
        ),
        ["a delete on its own"] = (
            p => { p.SetInt("Level", 1); p.SetString("Skin", "red"); },
            p => p.DeleteKey("Skin")
        ),
        ["an int turned into a string"] = (
            p => { p.SetInt("Mixed", 7); p.SetInt("Level", 1); },
            p => p.SetString("Mixed", "seven")
        ),
        ["a string turned into an int"] = (
            p => { p.SetString("Mixed", "seven"); p.SetInt("Level", 1); },
            p => p.SetInt("Mixed", 7)
        ),
    };

    [Theory]
    [InlineData("a second save replaces the first", "Level=2 Lives=5", "Extra=x Skin=blue")]
    [InlineData("a delete on its own", "Level=1", "")]
    [InlineData("an int turned into a string", "Level=1", "Mixed=seven")]
    [InlineData("a string turned into an int", "Level=1 Mixed=7", "")]
    public void AFrameWithOneChangeWritesTheWholeNewStateAndNothingElse(string change, string ints, string strings)
    {
        // Attribute arguments must be constants and cannot hold delegates, so each case passes a
        // name and looks its two actions up here.
        var (first, then) = Changes[change];
        var store = OpenStore();
        var host = new HeadlessHost(HeadlessHost.FakeServices(prefs: store, clock: clock));
        first(store);
        host.RunFrame();
        // The first frame has saved the starting state by now; this count is the baseline for the
        // frame under test.
        var written = store.SaveCount;

        then(store);
        host.RunFrame();

        // However many values change in a frame, they cost one save: the first case sets three
        // keys and still adds just one.
        Assert.Equal(written + 1, store.SaveCount);
        var (fileInts, fileStrings) = ReadFile(PrefsFile);
        // Pairs are sorted and joined so that one string covers the whole section. In the first
        // case "Lives=5" must still be there although the second frame never touched it, because a
        // save writes the full state and not just the changes.
        Assert.Equal(ints, string.Join(" ", fileInts.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));
        Assert.Equal(strings, string.Join(" ", fileStrings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));
        // Memory agrees with the file: a key of the other kind reads as absent.
        foreach (var (key, value) in fileInts)
            Assert.Equal((value, ""), (store.GetInt(key, -1), store.GetString(key)));
        foreach (var (key, value) in fileStrings)
            Assert.Equal((-1, value), (store.GetInt(key, -1), store.GetString(key)));
        // Covers keys missing from the file too, such as "Skin" after its delete, which HasKey
        // must deny.
        foreach (var key in new[] { "Level", "Skin", "Lives", "Extra", "Mixed" })
            Assert.Equal(fileInts.ContainsKey(key) || fileStrings.ContainsKey(key), store.HasKey(key));
        Assert.Equal([FilePreferenceStore.FileName, FilePreferenceStore.LockFileName], Listing());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ARunThatChangesNothingWritesNothingAtExit()
    {
        var first = OpenStore();
        first.SetInt("maxLevel", 81);
        first.Save();
        var store = Reopen(first);
        // A time far in the past, so that any write to the file would visibly replace it.
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(PrefsFile, old);

        var host = new HeadlessHost(HeadlessHost.FakeServices(prefs: store, clock: clock));
        host.RunFrames(10);
        // Setting what is stored already is no change.
        store.SetInt("maxLevel", 81);
        host.RunFrame();
        host.Shutdown();

        Assert.Equal(old, File.GetLastWriteTimeUtc(PrefsFile));
        // The count belongs to the reopened store, so the save made by the first one is not in it.
        Assert.Equal(0, store.SaveCount);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(typeof(IOException))]
    [InlineData(typeof(InvalidOperationException))] // the process dies mid-save
    public void ASaveCutShortBeforeTheRenameLeavesTheOldFile(Type failure)
    {
        var store = OpenStore();
        store.SetInt("Level", 1);
        store.SetString("Skin", "red");
        store.Save();
        var oldBytes = File.ReadAllBytes(PrefsFile);

        store.SetInt("Level", 2);
        store.SetString("Skin", "blue");
        // The hook runs inside Save before the new file replaces the old one, so throwing from it
        // cuts the save at that point. The exception is created by type, through its constructor
        // that takes a message.
        store.BeforeReplace = () => throw (Exception)Activator.CreateInstance(failure, "cut short")!;
        // Save absorbs an IOException and returns, leaving the store dirty, while any other type
        // used here passes through to the caller.
        if (failure == typeof(IOException))
            store.Save();
        else
            Assert.Throws(failure, store.Save);

        Assert.Equal(oldBytes, File.ReadAllBytes(PrefsFile));
        Assert.True(store.IsDirty);
        var reopened = Reopen(store);
        Assert.Equal(1, reopened.GetInt("Level"));
        Assert.Equal("red", reopened.GetString("Skin"));
        // Checked after the reopen, so a temporary file left by the cut save must be gone by the
        // time the next store is running.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void AFailedSaveIsLoggedOnceAndTriedAgain()
    {
        var store = OpenStore();
        store.SetInt("Level", 1);
        store.BeforeReplace = () => throw new IOException("disk full");
        store.Save();
        store.Save();
        Assert.True(store.IsDirty);
        // Two failing saves in a row, with the clock standing still, produce one line between
        // them.
        Assert.Single(log.Lines, l => l.Contains("disk full", StringComparison.Ordinal));

        store.BeforeReplace = null;
        // One second is the first wait of the back-off, so the next save is due again.
        clock.AdvanceSeconds(1);
        store.Save();

        Assert.False(store.IsDirty);
        Assert.Equal(1, Reopen(store).GetInt("Level"));
    }

    [Fact]
    public void ASaveThatCannotBeWrittenIsRetriedOnABackOffAndSavedOnceItCan()
    {
        // A folder put where the save should be once the store is open: every rename over it fails, as on a broken disk.
        var store = OpenStore();
        Directory.CreateDirectory(PrefsFile);
        var host = new HeadlessHost(HeadlessHost.FakeServices(prefs: store, clock: clock, log: log)) { FrameLinkedClock = clock };
        var tries = new List<double>();
        // Notes the time of each try in seconds since Now. The hook does not throw here: it is the
        // rename onto the folder that fails afterwards.
        store.BeforeReplace = () => tries.Add((clock.UtcTicks - Now.Ticks) / (double)TimeSpan.TicksPerSecond);
        store.SetInt("maxLevel", 81);

        var stayedDirty = true;
        // At 60 frames a second this is 200 seconds. Tries fall at about 0, 1, 3, 7, 15, 31, 63,
        // 123 and 183 s, and the next would be due at 243 s, after the loop.
        for (var frame = 0; frame < 200 * 60; frame++)
        {
            host.RunFrame();
            stayedDirty &= store.IsDirty;
        }

        Assert.True(stayedDirty);
        // Nine tries give eight gaps: the wait doubles from 1 to 32, and what would be 64 is held
        // at 60.
        Assert.Equal([1, 2, 4, 8, 16, 32, 60, 60], Gaps(tries));
        var failure = Assert.Single(log.Lines);
        Assert.StartsWith("error: preferences: could not save", failure, StringComparison.Ordinal);
        // The save's name is here because the folder made above occupies it. No temporary file may
        // pile up from the failed tries.
        Assert.Equal([FilePreferenceStore.FileName, FilePreferenceStore.LockFileName], Listing());

        Directory.Delete(PrefsFile);
        // 61 seconds of frames, just over the longest wait, so one more try is certain to fall
        // inside the limit.
        Assert.True(host.RunUntil(() => !store.IsDirty, 61 * 60));

        // Removing the obstacle does not bring the next try forward; the store finds out when the
        // current wait ends.
        Assert.Equal(60, Gaps(tries)[^1]);
        Assert.Equal(81, ReadFile(PrefsFile).Ints["maxLevel"]);
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("works again", log.Lines[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"ints\":{\"maxLevel\":81},\"strings\":{}}", true)]
    // Damaged and not set aside while the folder could not be taken: it is never written over in this run.
    [InlineData("{\"ints\":{\"maxLevel\":81", false)]
    public void AFolderThatCannotBeLockedIsTriedAgainAndSavedOnceItCan(string save, bool savesOnceItCan)
    {
        File.WriteAllText(PrefsFile, save);
        var original = File.ReadAllBytes(PrefsFile);
        // A lock file left by an earlier run that may not be written now: the lock is refused as in a
        // folder the player may not write.
        var lockPath = Path.Combine(folder, FilePreferenceStore.LockFileName);
        File.WriteAllText(lockPath, "");
        // Disposed by hand further down, to lift the refusal in mid-test, and again by the using
        // at the end. The using also lifts it if an assertion fails first.
        using var refusal = WriteRefusal.On(lockPath);
        var store = OpenStore();
        var host = new HeadlessHost(HeadlessHost.FakeServices(prefs: store, clock: clock, log: log)) { FrameLinkedClock = clock };
        store.SetInt("maxLevel", 82);

        // Long enough for several tries at the lock, yet the checks below allow a single error
        // line.
        host.RunSeconds(10);
        Assert.False(store.SavesToFile);
        // Changes wait for the lock only where they may be saved at all.
        Assert.Equal(savesOnceItCan, store.IsDirty);
        // Without the lock nothing may touch the save, not even to move a damaged one aside.
        Assert.Equal(original, File.ReadAllBytes(PrefsFile));
        var said = Assert.Single(log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.StartsWith($"error: preferences: cannot lock the data folder {folder} (", said, StringComparison.Ordinal);
        // The ending tells the two cases apart: a readable save promises further tries, a damaged
        // one says that this run will not be saved.
        Assert.EndsWith(savesOnceItCan ? "progress cannot be saved for now, trying again after 1, 2, 4 ... up to 60 s" : "this run will not be saved", said, StringComparison.Ordinal);

        refusal.Dispose();
        // Longer than the 60-second cap, so at least one try would fall after the refusal was
        // lifted.
        host.RunSeconds(70);

        Assert.Equal(savesOnceItCan, store.SavesToFile);
        if (savesOnceItCan)
        {
            Assert.Equal(82, ReadFile(PrefsFile).Ints["maxLevel"]);
            Assert.False(store.IsDirty);
            Assert.Equal(2, log.Lines.Count);
            Assert.Equal($"preferences: saving to {PrefsFile} works again", log.Lines[1]);
        }
        else
        {
            // Even with the folder writable again, the damaged bytes stay exactly as they were for
            // the rest of the run.
            Assert.Equal(original, File.ReadAllBytes(PrefsFile));
            Assert.Equal(2, log.Lines.Count);
        }
    }

    /// <summary>
    /// Pairs each time with the one after it, so n times give n - 1 gaps, and an empty or
    /// single-entry list gives none. Rounding absorbs the length of a frame: 0, 1.02 and 3.03 give
    /// 1 and 2.
    /// </summary>
    private static double[] Gaps(List<double> times) => times.Zip(times.Skip(1), (a, b) => Math.Round(b - a)).ToArray();

    [Fact]
    public void AnExitWithChangesStillUnsavedSaysSo()
    {
        var store = OpenStore();
        Directory.CreateDirectory(PrefsFile);
        var host = new HeadlessHost(HeadlessHost.FakeServices(prefs: store, clock: clock, log: log));
        store.SetInt("maxLevel", 81);
        // The first try fails in this frame because a folder sits where the save belongs, and it
        // still sits there at shutdown.
        host.RunFrame();

        host.Shutdown();

        // The change stays marked as unsaved after the failed exit; the log line is what tells the
        // player.
        Assert.True(store.IsDirty);
        Assert.Contains(log.Lines, l => l.Contains("last changes could not be saved", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheExitSaveIsTriedAtOnceEvenWhileTheBackOffWaits(bool diskBackBeforeExit)
    {
        var store = OpenStore();
        var host = new HeadlessHost(HeadlessHost.FakeServices(prefs: store, clock: clock, log: log)) { FrameLinkedClock = clock };
        store.SetInt("maxLevel", 78);
        host.RunFrame();
        Assert.Equal(78, ReadFile(PrefsFile).Ints["maxLevel"]);

        // The disk fills up: tries at 0, 1, 3 and 7 s fail, and the next waits until 15 s.
        store.BeforeReplace = () => throw new IOException("disk full");
        store.SetInt("maxLevel", 100);
        host.RunSeconds(10);
        store.SetInt("maxLevel", 160);
        // Ten seconds in, this frame falls in the wait that runs from 7 to 15 s, so 160 stays in
        // memory and the file keeps 78.
        host.RunFrame();
        Assert.Equal(78, ReadFile(PrefsFile).Ints["maxLevel"]);
        if (diskBackBeforeExit)
            store.BeforeReplace = null;

        // Shutdown tries to save without regard to the wait, as there will be no later frame to do
        // it.
        host.Shutdown();

        // With the disk back, the newest value is written and the 100 that never reached the disk
        // is skipped over. Otherwise the last good save, 78, is still whole.
        Assert.Equal(diskBackBeforeExit ? 160 : 78, ReadFile(PrefsFile).Ints["maxLevel"]);
        Assert.Equal(!diskBackBeforeExit, store.IsDirty);
        // The exit try can fail for the same reason again, but the cause is not repeated; only the
        // line about the last changes is added.
        Assert.Single(log.Lines, l => l.Contains("disk full", StringComparison.Ordinal));
        Assert.Equal(diskBackBeforeExit ? 0 : 1, log.Lines.Count(l => l == "error: preferences: the last changes could not be saved"));
        Assert.Equal([FilePreferenceStore.FileName, FilePreferenceStore.LockFileName], Listing());
    }

    /// <summary>What is put at one of the store's paths, by name, given a path outside the data folder that nothing holds.</summary>
    private static readonly Dictionary<string, Action<string, string>> OddEntries = new()
    {
        ["a folder"] = (path, _) =>
        {
            Directory.CreateDirectory(path);
            // A file inside makes the folder non-empty, so that Describe can show it was moved
            // together with its contents.
            File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        },
        ["a link to nothing"] = (path, missing) => File.CreateSymbolicLink(path, missing),
        ["a named pipe"] = (path, _) => Assert.Equal(0, mkfifo(path, Convert.ToInt32("600", 8))),
    };

    /// <summary>
    /// Crosses three kinds of entry with the three paths the store uses (save, temporary file and
    /// lock), which makes nine cases. Each carries the reason its log line should give.
    /// </summary>
    public static TheoryData<string, string, string> OddEntryCases()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (var (what, reason) in new[] { ("a folder", "a folder, not a file"), ("a link to nothing", "a symbolic link, not a file"), ("a named pipe", "a pipe or a device, not a file") })
        {
            foreach (var at in new[] { FilePreferenceStore.FileName, FilePreferenceStore.FileName + ".tmp", FilePreferenceStore.LockFileName })
                cases.Add(what, at, reason);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(OddEntryCases))]
    public async Task AnOddEntryAtAStorePathIsSetAsideAtOnceAndSavingWorks(string what, string at, string reason)
    {
        if (OperatingSystem.IsWindows() && what == "a named pipe")
            return;
        // Lies outside the data folder and holds the missing target of the link. It has to stay
        // empty: a file appearing there would mean that something was written through the link.
        var elsewhere = Path.Combine(Path.GetTempPath(), "prefs-elsewhere-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(elsewhere);
        try
        {
            var missing = Path.Combine(elsewhere, "missing");
            var path = Path.Combine(folder, at);
            OddEntries[what](path, missing);
            // Taken before any store opens, to be compared with the entry under its new name.
            var before = Describe(path);

            // Opened the ordinary way, a pipe at the save would keep the start waiting for ever: both the
            // bytes a recording starts from and the store's own read come back at once.
            var recorded = Task.Run(() => FilePreferenceStore.ReadSaveBytes(folder));
            Assert.Same(recorded, await Task.WhenAny(recorded, Task.Delay(TimeSpan.FromSeconds(30))));
            // Null in all nine cases: either the save is no plain file, or the odd entry is at
            // another path and there is no save yet.
            Assert.Null(await recorded);
            // Opened on a pool thread so that a blocked open can be timed out as well. The task is
            // awaited before the store is used.
            var opening = Task.Run(OpenStore);
            Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(30))));
            var store = await opening;
            store.SetInt("maxLevel", 2);
            // The log is read only after this save, so the test accepts an entry moved aside
            // either at opening or when the save needs its path.
            store.Save();

            Assert.True(store.SavesToFile, string.Join("\n", log.Lines));
            Assert.False(store.IsDirty);
            // For example, an entry at the temporary path becomes
            // prefs.json.tmp.damaged-20260304T050607Z.
            var aside = $"{at}.damaged-{Stamp}";
            // Only a lost save means lost values, so only its message speaks of defaults.
            var tail = at == FilePreferenceStore.FileName ? ", starting from defaults" : "";
            Assert.Equal([$"warning: preferences: {at} is damaged ({reason}); moved aside as {aside}{tail}"], log.Lines);
            // The entry itself was renamed, not read or copied: a link keeps its target, a folder
            // its files, and a pipe is still a pipe.
            Assert.Equal(before, Describe(Path.Combine(folder, aside)));
            Assert.Equal(new[] { FilePreferenceStore.FileName, FilePreferenceStore.LockFileName, aside }.Order(StringComparer.Ordinal), Listing());
            Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
            foreach (var own in new[] { FilePreferenceStore.FileName, FilePreferenceStore.LockFileName })
                Assert.StartsWith("file ", Describe(Path.Combine(folder, own)), StringComparison.Ordinal);
            // The fresh lock holds: a second copy is kept out.
            var second = OpenStore();
            Assert.False(second.SavesToFile);
            // Reopen releases the first store's hold on the folder; the second store never had
            // one, so it does not stand in the way.
            Assert.Equal(2, Reopen(store).GetInt("maxLevel"));
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// Saves that are refused as a whole, each with the text its warning should contain. The rows
    /// with a bad entry inside a sound section are in another test, because there the rest of the
    /// file is kept.
    /// </summary>
    public static TheoryData<byte[], string> DamagedFiles()
    {
        var data = new TheoryData<byte[], string>();
        // An empty file counts as not JSON. A section that appears twice condemns the whole file,
        // whereas a key repeated within a section costs only that key.
        foreach (var (content, reason) in new[]
        {
            ("{\"ints\":{\"Level\":3", "not JSON"),
            ("", "not JSON"),
            ("[1,2]", "the top level is not an object"),
            ("{\"ints\":[]}", "\"ints\" is not an object"),
            ("{\"ints\":{\"Level\":3},\"strings\":\"x\"}", "\"strings\" is not an object"),
            ("{\"ints\":{\"Level\":3},\"ints\":{}}", "a key appears twice: \"ints\""),
        })
        {
            data.Add(Encoding.UTF8.GetBytes(content), reason);
        }
        // Bytes that are not UTF-8 anywhere in the file, even inside a string the game would show.
        foreach (var bad in new byte[][] { [0x80], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xFF], [0xE2, 0x82] })
            data.Add([.. "{\"ints\":{\"Level\":3},\"strings\":{\"Skin\":\""u8, .. bad, .. "\"}}"u8], "not valid UTF-8");
        // The invalid rows are put together as raw bytes because encoding a string as UTF-8 cannot
        // produce them. Around the bad bytes the JSON is well formed, so only a check of the
        // encoding can refuse these files.
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsMovedAsideAndTheStoreStartsEmpty(byte[] bytes, string reason)
    {
        File.WriteAllBytes(PrefsFile, bytes);

        var store = OpenStore();

        // Some of the rows hold a readable "Level" of 3, but nothing is salvaged from a file
        // refused as a whole.
        Assert.False(store.HasKey("Level"));
        Assert.False(store.HasKey("Skin"));
        Assert.False(File.Exists(PrefsFile));
        // The bytes are compared, not the text, so that the copy aside is shown to be exact even
        // where it is not valid UTF-8.
        Assert.Equal(bytes, File.ReadAllBytes(PrefsFile + ".damaged-" + Stamp));
        var line = Assert.Single(log.Lines);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("damaged", line, StringComparison.Ordinal);

        // The store is usable afterwards: it saves a fresh file that reads back cleanly.
        store.SetInt("Level", 5);
        store.Save();
        Assert.Equal(5, Reopen(store).GetInt("Level"));
        // Still just the first warning: neither the save nor the reopening added a line.
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// The numbers test the 32-bit edges: 4294967296 is 2 to the power 32 and would wrap to 0, and
    /// -2147483649 is one below int.MinValue. They must be dropped, not wrapped or clamped.
    /// </summary>
    [Theory]
    [InlineData("\"a\":\"x\"", "", "\"ints\".\"a\" (not a 32-bit integer)")]
    [InlineData("\"a\":1.5", "", "\"ints\".\"a\" (not a 32-bit integer)")]
    [InlineData("\"a\":4294967296", "", "\"ints\".\"a\" (not a 32-bit integer)")]
    [InlineData("\"a\":-2147483649", "", "\"ints\".\"a\" (not a 32-bit integer)")]
    [InlineData("\"a\":null", "", "\"ints\".\"a\" (not a 32-bit integer)")]
    [InlineData("\"a\":{\"b\":1}", "", "\"ints\".\"a\" (not a 32-bit integer)")]
    [InlineData("\"a\":1,\"a\":2", "", "\"ints\".\"a\" (a key appears twice)")]
    [InlineData("", "\"a\":3", "\"strings\".\"a\" (not a string)")]
    [InlineData("", "\"a\":\"\\ud800\"", "\"strings\".\"a\" (unreadable text)")]
    [InlineData("", "\"a\":\"x\",\"a\":\"y\"", "\"strings\".\"a\" (a key appears twice)")]
    [InlineData("\"a\":\"x\",\"b\":true", "", "\"ints\".\"a\" (not a 32-bit integer), \"ints\".\"b\" (not a 32-bit integer)")]
    [InlineData("\"\\ud800\":1", "", "a key of unreadable text in \"ints\"")]
    public void BadEntriesAreDroppedTheRestKeptAndTheOriginalCopiedAside(string badInts, string badStrings, string named)
    {
        // Puts the bad entry between two good ones, so a reader that stopped at the first fault
        // would lose "cameraPos" or "Health_dz". With "a":1.5 the first section becomes
        // {"maxLevel":81,"a":1.5,"cameraPos":1}; an empty argument adds neither an entry nor a
        // stray comma.
        var text = "{\"ints\":{\"maxLevel\":81," + (badInts == "" ? "" : badInts + ",") + "\"cameraPos\":1},"
            + "\"strings\":{\"Skins\":\"gold\"," + (badStrings == "" ? "" : badStrings + ",") + "\"Health_dz\":\"{}\"}}";
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(PrefsFile, bytes);

        var store = OpenStore();

        Assert.Equal((81, 1), (store.GetInt("maxLevel"), store.GetInt("cameraPos")));
        Assert.Equal(("gold", "{}"), (store.GetString("Skins"), store.GetString("Health_dz")));
        // For a key that appears twice neither value is kept, not even when both are valid.
        Assert.False(store.HasKey("a") || store.HasKey("b"));
        Assert.Equal(bytes, File.ReadAllBytes(PrefsFile + ".damaged-" + Stamp));
        var line = Assert.Single(log.Lines);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Contains(FilePreferenceStore.FileName + ".damaged-" + Stamp, line, StringComparison.Ordinal);

        // The cleaned save replaces the original at the end of the first frame, and reads back without a word.
        new HeadlessHost(HeadlessHost.FakeServices(prefs: store, clock: clock)).RunFrame();
        // No value was set in this test, so the frame wrote only because dropping entries leaves
        // the store with something to save.
        var (ints, strings) = ReadFile(PrefsFile);
        Assert.Equal(["cameraPos", "maxLevel"], ints.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["Health_dz", "Skins"], strings.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(81, Reopen(store).GetInt("maxLevel"));
        // The reopening was silent, which shows that the cleaned file holds nothing more to
        // complain about.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void AKeyStoredAsBothKindsKeepsTheStringAndSaysWhatItDropped()
    {
        var bytes = "{\"ints\":{\"Skins\":3,\"maxLevel\":4},\"strings\":{\"Skins\":\"gold\"}}"u8.ToArray();
        File.WriteAllBytes(PrefsFile, bytes);

        var store = OpenStore();

        // The default of -1 shows that the int is absent, not stored as 0. The clash costs only
        // the int under "Skins"; "maxLevel" in the same section keeps its 4.
        Assert.Equal(("gold", -1, 4), (store.GetString("Skins"), store.GetInt("Skins", -1), store.GetInt("maxLevel")));
        Assert.Contains("\"ints\".\"Skins\" (the key is also a string)", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(PrefsFile + ".damaged-" + Stamp));
    }

    /// <summary>
    /// These forms must pass as sound: a byte order mark in front, either section or both missing,
    /// white space around the object, escaped characters, and int.MinValue, the lowest number that
    /// fits.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"ints\":{\"maxLevel\":2},\"strings\":{\"Skins\":\"gold\"}}", 2, "gold")]
    [InlineData("{\"strings\":{\"Skins\":\"gold\"}}", 0, "gold")]
    [InlineData("{\"ints\":{\"maxLevel\":2}}", 2, "")]
    [InlineData(" {} \n", 0, "")]
    [InlineData("{\"ints\":{\"maxLevel\":-2147483648},\"strings\":{\"Skins\":\"Zoë \\u221E \\\"q\\\"\"}}", int.MinValue, "Zoë ∞ \"q\"")]
    public void AWellFormedFileIsReadWithoutAWordAndLeftAsItIs(string text, int maxLevel, string skin)
    {
        // The encoding adds no byte order mark of its own, so only the row whose text begins with
        // one has it in the file.
        File.WriteAllText(PrefsFile, text, new UTF8Encoding(false));
        var before = Snapshot();

        var store = OpenStore();

        Assert.Equal((maxLevel, skin), (store.GetInt("maxLevel"), store.GetString("Skins")));
        Assert.False(store.IsDirty);
        Assert.Empty(log.Lines);
        // Only the save is compared, not the whole listing, because opening the store adds a lock
        // file to the folder.
        Assert.Equal(before[FilePreferenceStore.FileName], File.ReadAllBytes(PrefsFile));
    }

    /// <summary>What is put in the save's place, by name; "{elsewhere}" is a folder outside the data folder holding a good save.</summary>
    private static readonly Dictionary<string, Action<string, string>> NotASave = new()
    {
        ["a folder"] = (save, _) =>
        {
            Directory.CreateDirectory(save);
            File.WriteAllText(Path.Combine(save, "inside.txt"), "kept");
        },
        ["a link to a save elsewhere"] = (save, elsewhere) => File.CreateSymbolicLink(save, Path.Combine(elsewhere, "prefs.json")),
        ["a link to nothing"] = (save, elsewhere) => File.CreateSymbolicLink(save, Path.Combine(elsewhere, "missing.json")),
        ["a link to a folder"] = (save, elsewhere) => Directory.CreateSymbolicLink(save, elsewhere),
        // Well-formed, so only its size can refuse it.
        ["a file larger than a save"] = (save, _) => File.WriteAllText(save, "{\"ints\":{\"maxLevel\":81},\"strings\":{\"pad\":\"" + new string('x', (int)FilePreferenceStore.MaxFileBytes) + "\"}}"),
    };

    /// <summary>
    /// The oversized case wraps 45 bytes of JSON around 1048576 letters, one for each byte of
    /// MaxFileBytes, which gives the 1048621 in its message.
    /// </summary>
    [Theory]
    [InlineData("a folder", "a folder, not a file")]
    [InlineData("a link to a save elsewhere", "a symbolic link, not a file")]
    [InlineData("a link to nothing", "a symbolic link, not a file")]
    [InlineData("a link to a folder", "a symbolic link, not a file")]
    [InlineData("a file larger than a save", "1048621 bytes, more than a save can hold (1048576)")]
    public void WhatIsNoSaveFileIsMovedAsideUnreadAndNothingIsWrittenThroughIt(string what, string reason)
    {
        var elsewhere = Path.Combine(Path.GetTempPath(), "prefs-elsewhere-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(elsewhere);
        try
        {
            // A good save with a level of 81, so following the link would show: the store would
            // load 81, or the 2 saved below would land in this file.
            File.WriteAllText(Path.Combine(elsewhere, "prefs.json"), "{\"ints\":{\"maxLevel\":81},\"strings\":{}}");
            NotASave[what](PrefsFile, elsewhere);
            var before = Describe(PrefsFile);
            // The bytes of every file out there, to be compared again after the saves.
            var outside = Directory.GetFiles(elsewhere).ToDictionary(f => f, File.ReadAllBytes);

            var store = OpenStore();
            store.SetInt("maxLevel", 2);
            store.Save();

            Assert.True(store.SavesToFile, string.Join("\n", log.Lines));
            Assert.Equal(2, Reopen(store).GetInt("maxLevel"));
            Assert.Equal(before, Describe(PrefsFile + ".damaged-" + Stamp));
            // A link still at this path would mean that the save had gone to the link's target;
            // LinkTarget is null for an ordinary file.
            Assert.Null(new FileInfo(PrefsFile).LinkTarget);
            Assert.Equal(2, ReadFile(PrefsFile).Ints["maxLevel"]);
            var line = Assert.Single(log.Lines);
            Assert.Equal($"warning: preferences: prefs.json is damaged ({reason}); moved aside as prefs.json.damaged-{Stamp}, starting from defaults", line);
            Assert.Equal(outside, Directory.GetFiles(elsewhere).ToDictionary(f => f, File.ReadAllBytes));
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>An entry as a test tells it apart: a link by its target, a folder by its files, a file by its bytes' hash.</summary>
    private static string Describe(string path)
    {
        // The link test has to come first: Directory.Exists follows links, so a link to a folder
        // would otherwise be described as the folder it points to.
        if (new FileInfo(path).LinkTarget is { } target)
            return "link to " + target;
        if (Directory.Exists(path))
            return "folder of " + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName));
        // PlainFile refuses a pipe at once, where an ordinary read could wait for a writer. The
        // refusal's message then serves as the description, so two pipes compare equal.
        try
        {
            return "file " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(PlainFile.ReadAllBytes(path, long.MaxValue)));
        }
        catch (NotAPlainFileException e)
        {
            return e.Message;
        }
    }

    [Fact]
    public void ASaveNeverWritesThroughALinkPutInPlaceOfItsTemporaryFile()
    {
        var elsewhere = Path.Combine(Path.GetTempPath(), "prefs-elsewhere-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(elsewhere);
        try
        {
            var victim = Path.Combine(elsewhere, "notes.txt");
            File.WriteAllText(victim, "the player's own file");
            var store = OpenStore();
            // Made after the store has opened, so clearing old temporary files at the start cannot
            // help; the save itself has to cope with the link.
            File.CreateSymbolicLink(PrefsFile + ".tmp", victim);

            store.SetInt("maxLevel", 3);
            store.Save();

            Assert.Equal("the player's own file", File.ReadAllText(victim));
            // Had the link been renamed into place as the save, its target would show up here.
            Assert.Null(new FileInfo(PrefsFile).LinkTarget);
            Assert.Equal(3, ReadFile(PrefsFile).Ints["maxLevel"]);
            Assert.False(store.IsDirty);
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    [Fact]
    public void AnEarlierDamagedCopyIsNotOverwritten()
    {
        var earlier = PrefsFile + ".damaged-" + Stamp;
        File.WriteAllText(earlier, "first");
        File.WriteAllText(PrefsFile, "second");

        // "second" is not JSON, so opening moves it aside. The clock still reads Now, so its first
        // choice of name is the one already taken.
        OpenStore();

        Assert.Equal("first", File.ReadAllText(earlier));
        // A taken name gets a counter, starting at 2, after the time stamp.
        Assert.Equal("second", File.ReadAllText(earlier + "-2"));
    }

    public static TheoryData<string, string, string?> HeldFolders => new()
    {
        // case, what prefs.json holds when the second copy starts, a file left beside it
        { "a good save", "{\"ints\":{\"maxLevel\":81},\"strings\":{}}", null },
        { "a save with a bad entry", "{\"ints\":{\"maxLevel\":81,\"a\":\"x\"},\"strings\":{}}", null },
        { "a save that is not JSON", "{\"ints\":{\"maxLevel\":81", null },
        { "the holder's save in progress", "{\"ints\":{\"maxLevel\":81},\"strings\":{}}", FilePreferenceStore.FileName + ".tmp" },
    };

    [Theory]
    [MemberData(nameof(HeldFolders))]
    public void ASecondCopyOnAHeldFolderPlaysFromTheFileButNeverWritesThere(string folderState, string save, string? beside)
    {
        // Opened while the folder is still empty. The save is written afterwards behind the
        // holder's back, so only the second store ever reads it.
        var holder = OpenStore();
        File.WriteAllText(PrefsFile, save);
        if (beside is not null)
            File.WriteAllText(Path.Combine(folder, beside), "{\"ints\":{\"maxLevel\":82}");
        // Taken with the holder's lock already in place, so the later comparison covers the lock
        // file's presence too.
        var before = Snapshot();

        var second = OpenStore();
        var host = new HeadlessHost(HeadlessHost.FakeServices(prefs: second, clock: clock, log: log)) { FrameLinkedClock = clock };
        second.SetInt("maxLevel", 5);
        second.SetString("Skins", "red");
        // Longer than two of the 60-second waits that a retry can reach, so a late try at the lock
        // or the save would show in the folder.
        host.RunSeconds(130);
        second.DeleteKey("Skins");
        host.RunFrame();
        host.Shutdown();

        Assert.False(second.SavesToFile, folderState);
        Assert.True(holder.SavesToFile);
        // The bad saves are neither cleaned nor moved aside here, since that is left to whoever
        // holds the folder, and the temporary file stays as well.
        Assert.Equal(before, Snapshot());
        Assert.Single(log.Lines, l => l.Contains("another copy of the game is using the data folder", StringComparison.Ordinal));
        // A folder in use is not a failure: it is reported once, and shutdown does not complain
        // about unsaved changes either.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSecondCopyReadsTheSaveAsItIs()
    {
        var holder = OpenStore();
        holder.SetInt("maxLevel", 81);
        holder.SetString("Skins", "gold");
        holder.Save();

        var second = OpenStore();

        // The holder is still open at this point, so its lock keeps others from writing but not
        // from reading the save.
        Assert.Equal((81, "gold"), (second.GetInt("maxLevel"), second.GetString("Skins")));
        Assert.False(second.IsDirty);
    }

    [Fact]
    public void TheFolderIsFreeOnceItsHolderHasGoneThoughTheLockFileStays()
    {
        var holder = OpenStore();
        holder.SetInt("maxLevel", 81);
        holder.Save();
        var refused = OpenStore();
        // The value is accepted in memory, but the save after it has no effect on the file.
        refused.SetInt("maxLevel", 5);
        refused.Save();
        holder.Dispose();

        // One that was refused stays out for its whole run, even once the holder has gone.
        refused.SetInt("maxLevel", 6);
        refused.Save();
        // Neither 5 nor 6 has reached the file, although the second save came after the folder was
        // free.
        Assert.Equal(81, ReadFile(PrefsFile).Ints["maxLevel"]);

        refused.Dispose();
        // What bars others is the hold on this file, not its existence, so a leftover lock file
        // does not keep the next store out.
        Assert.True(File.Exists(Path.Combine(folder, FilePreferenceStore.LockFileName)));
        var next = OpenStore();
        next.SetInt("maxLevel", 82);
        next.Save();

        Assert.True(next.SavesToFile);
        Assert.Equal(82, ReadFile(PrefsFile).Ints["maxLevel"]);
        // The single line belongs to the refused store; the one that took over the folder had
        // nothing to report.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void TheWorldSavesAtTheEndOfFramesThatChangedSomething()
    {
        // An in-memory store that counts its saves, so the test sees when the world saves without
        // touching the disk.
        var prefs = new CountingMemoryStore();
        var host = new HeadlessHost(HeadlessHost.FakeServices(prefs: prefs));
        var writer = host.World.CreateObject("Writer").AddComponent(new Recorder(new List<string>()));
        var level = 0;
        // The handler captures the variable and not its value, so each frame stores whatever the
        // loop below last assigned to level.
        writer.On("Update", r =>
        {
            r.World.Services.Prefs.SetInt("Level", level);
            // A change is visible at once, before the save.
            Assert.Equal(level, r.World.Services.Prefs.GetInt("Level"));
        });

        var counts = new List<int>();
        foreach (var value in new[] { 0, 0, 1, 1, 1, 2, 2 })
        {
            level = value;
            host.RunFrame();
            counts.Add(prefs.SaveCount);
        }

        // Setting 0 over an absent key is a change; setting the same value again is not.
        Assert.Equal([1, 1, 2, 2, 2, 3, 3], counts);
        Assert.False(prefs.IsDirty);
    }

    [Fact]
    public void AFileStoreChangedInAFrameIsOnDiskAfterIt()
    {
        var store = OpenStore();
        var host = new HeadlessHost(HeadlessHost.FakeServices(prefs: store));
        // A frame with nothing changed does not even create the save file.
        host.RunFrame();
        Assert.False(File.Exists(PrefsFile));

        store.SetString("Skin", "gold");
        host.RunFrame();

        // There is no explicit Save and no shutdown, so the value can only have been written at
        // the end of the frame.
        Assert.Equal("gold", Reopen(store).GetString("Skin"));
    }
}
