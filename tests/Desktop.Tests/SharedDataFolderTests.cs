using System.Diagnostics;
using System.Text.Json;

namespace Quorvel.Desktop.Tests;

/// <summary>Two copies of the game started on one data folder: the one that holds it is the only one that saves.</summary>
public class SharedDataFolderTests
{
    private const string InUseNotice = "another copy of the game is using the data folder";

    // Longer than any test waits: the holder only ends when it is killed.
    private const string Forever = "1000000000000";

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    [Fact]
    public void ASecondCopyPlaysFromTheSaveButLeavesTheFolderAsItWas()
    {
        using var dir = new TempDir();
        var save = new SaveFolder(dir);
        File.WriteAllText(save.PrefsFile, "{\"ints\":{\"maxLevel\":81},\"strings\":{}}");
        using var holder = new Holder(save, GameRun.Launch("--headless", "--scene", "StartMenuScene", "--frames", Forever, "--data-dir", dir.Path));
        // The menu writes back the defaults it reads in its first frame, and nothing after that.
        SaveFolder.WaitUntil(() => save.Text().Contains("Health_dz", StringComparison.Ordinal), "the first copy writes its first save");
        var before = save.Snapshot();

        var second = GameRun.Start("--headless", "--scene", "GameScene", "--autoplay", "--frames", "60000", "--seed", "1", "--data-dir", dir.Path);

        Assert.True(second.ExitCode == 0, second.Stderr);
        // It played on from the stored level, so it had something it would have saved.
        Assert.Contains("Next level move = 82", second.Stderr, StringComparison.Ordinal);
        Assert.Equal(1, SaveFolder.Count(second.Stderr, InUseNotice));
        Assert.Equal(before, save.Snapshot());

        holder.Kill();
        var third = GameRun.Start("--headless", "--scene", "GameScene", "--autoplay", "--frames", "60000", "--seed", "1", "--data-dir", dir.Path);

        // The lock file outlives the copy that held it, and blocks nobody.
        Assert.True(third.ExitCode == 0, third.Stderr);
        Assert.Equal(0, SaveFolder.Count(third.Stderr, InUseNotice));
        Assert.True(save.MaxLevel() >= 82, save.Text());
    }

    [Fact]
    public async Task TheBestLevelNeverGoesBackWhileTwoCopiesPlayAndTheHolderIsKilled()
    {
        using var dir = new TempDir();
        var save = new SaveFolder(dir);
        File.WriteAllText(save.PrefsFile, "{\"ints\":{\"maxLevel\":5},\"strings\":{}}");
        using var holder = new Holder(save, GameRun.Launch("--headless", "--scene", "GameScene", "--autoplay", "--frames", Forever, "--data-dir", dir.Path));
        holder.Game.WaitForLog("Next level move = 7", Patience);

        var playing = Task.Run(() => GameRun.Start("--headless", "--scene", "GameScene", "--autoplay", "--frames", "30000", "--data-dir", dir.Path));
        var seen = new List<int>();
        do
            seen.Add(save.MaxLevel());
        while (!playing.IsCompleted);
        var second = await playing;
        // Killed at whatever point of a save it has reached.
        holder.Kill();
        var last = save.MaxLevel();

        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.Equal(1, SaveFolder.Count(second.Stderr, InUseNotice));
        var drop = seen.Zip(seen.Skip(1)).FirstOrDefault(p => p.Second < p.First);
        Assert.True(drop == default, $"the best level went from {drop.First} back to {drop.Second}");
        Assert.True(last >= seen.Max(), $"the best level went from {seen.Max()} back to {last} when the holder was killed");

        var next = GameRun.Start("--headless", "--scene", "GameScene", "--autoplay", "--frames", "60000", "--seed", "1", "--data-dir", dir.Path);
        Assert.True(next.ExitCode == 0, next.Stderr);
        Assert.DoesNotContain("damaged", next.Stderr, StringComparison.Ordinal);
        Assert.True(save.MaxLevel() > last, save.Text());
        Assert.DoesNotContain(SaveFolder.PrefsName + ".tmp", save.Snapshot().Keys);
    }
}

/// <summary>The data folder of a run, as a test sees it from outside the game.</summary>
internal sealed class SaveFolder
{
    public const string PrefsName = "prefs.json";

    private readonly TempDir dir;

    public SaveFolder(TempDir dir)
    {
        this.dir = dir;
    }

    public string PrefsFile => dir.File(PrefsName);

    /// <summary>The save's text; empty while there is none. A save is replaced by a rename, so a read sees one whole file.</summary>
    public string Text() => File.Exists(PrefsFile) ? File.ReadAllText(PrefsFile) : "";

    public int MaxLevel()
    {
        using var doc = JsonDocument.Parse(Text());
        return doc.RootElement.GetProperty("ints").GetProperty("maxLevel").GetInt32();
    }

    /// <summary>
    /// Every entry of the folder with the bytes of its files. The lock file stays empty and cannot be
    /// read while a copy holds it, so only its presence counts.
    /// </summary>
    public Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFileSystemEntries(dir.Path).Select(p => Path.GetFileName(p)!).ToDictionary(
            name => name,
            name => name == PrefsName + ".lock" ? [] : File.ReadAllBytes(dir.File(name)));

    public string LockFile => dir.File(PrefsName + ".lock");

    /// <summary>True when no running copy holds the folder. Only for when no copy may be starting: the look takes the lock for a moment.</summary>
    public bool IsFree()
    {
        try
        {
            using var probe = new FileStream(LockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (FileNotFoundException)
        {
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public static int Count(string log, string text) =>
        log.Split('\n').Count(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Polls until the condition holds; a slow machine gets a minute.</summary>
    public static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1))
                throw new TimeoutException($"waited a minute for this in vain: {what}");
            Thread.Sleep(20);
        }
    }
}

/// <summary>The copy that holds the folder; killed at most once, and only counted gone once the folder is free.</summary>
internal sealed class Holder : IDisposable
{
    private readonly SaveFolder save;
    private bool gone;

    public Holder(SaveFolder save, RunningGame game)
    {
        this.save = save;
        Game = game;
    }

    public RunningGame Game { get; }

    /// <summary>Kills the copy, as a crash or a power cut would end it, and waits until the system has let go of its lock.</summary>
    public void Kill()
    {
        Dispose();
        SaveFolder.WaitUntil(save.IsFree, "the killed copy lets go of the folder");
    }

    public void Dispose()
    {
        if (gone)
            return;
        gone = true;
        Game.Dispose();
    }
}
