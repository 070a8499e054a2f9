using System.Runtime.Versioning;
using Quorvel.Engine.Storage;

namespace Quorvel.Desktop.Tests;

/// <summary>A table that needs a user whose file modes are enforced; skipped, saying why, when the tests run as root.</summary>
public sealed class NotRootTheoryAttribute : TheoryAttribute
{
    public NotRootTheoryAttribute()
    {
        if (!OperatingSystem.IsWindows() && Environment.UserName == "root")
            Skip = "the tests run as root, whom a file's mode does not stop from reading or writing";
    }
}

/// <summary>What is missing or refused around the game: no display, no sound device, content it cannot read.</summary>
public class MachineFaultTests
{
    private const string NoDisplay = "TowerDrop: no display: set DISPLAY or run under Xvfb";

    [Theory]
    [InlineData(null)]
    [InlineData(":86420")] // names a server that is not running
    public void WithoutADisplayTheGameSaysSoInOneLineAndExitsWithTwo(string? display)
    {
        using var dir = new TempDir();

        var run = GameRun.Start(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--frames", "5", "--data-dir", dir.Path);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal([NoDisplay], run.StderrLines);
        Assert.Equal("", run.Stdout);
        // Nothing was opened, so nothing was saved.
        Assert.False(File.Exists(dir.File("prefs.json")));
    }

    [Fact]
    public void AHeadlessRunNeedsNoDisplay()
    {
        using var dir = new TempDir();

        var run = GameRun.Start(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--headless", "--frames", "5", "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Empty(run.StderrLines);
    }

    [NotRootTheory]
    [UnsupportedOSPlatform("windows")]
    [InlineData("content/ScriptapleObjects/Gameplay/GameplaySettings.json")]
    [InlineData("content/Localizations.json")]
    [InlineData("content/ScriptapleObjects/Barriers/EnemyBarrier.json")]
    public void AContentFileThatCannotBeReadExitsWithThreeNamingIt(string file)
    {
        using var game = TempDir.WithGameCopy();
        using var data = new TempDir();
        File.SetUnixFileMode(game.File(file), UnixFileMode.None);

        var run = GameRun.StartIn(game.Path, null, "--headless", "--scene", "GameScene", "--frames", "5", "--data-dir", data.Path);

        Assert.Equal(3, run.ExitCode);
        Assert.Equal([$"TowerDrop: content error: {file}: cannot read it: permission denied"], run.StderrLines);
    }
}

/// <summary>No sound device, however the sound system is set up: the game plays silently and says so once.</summary>
[Collection("window")]
public class NoSoundDeviceTests
{
    [WindowTheory]
    [InlineData(null)] // the set-up file is missing
    [InlineData("pcm.!default {\n  type hw\n")] // cut off: it cannot be parsed
    [InlineData("pcm.!default {\n  type hw\n  card 7\n}\nctl.!default {\n  type hw\n  card 7\n}\n")] // names a card that is not there
    public void WithoutASoundDeviceTheGamePlaysSilentlyAndSaysSoOnce(string? setUp)
    {
        using var dir = new TempDir();
        var config = dir.File("asound.conf");
        if (setUp is not null)
            File.WriteAllText(config, setUp);

        var run = GameRun.Start(new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config }, "--scene", "GameScene", "--autoplay", "--frames", "30", "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal("", run.Stdout);
        Assert.Equal(["warning: audio: no sound device; playing silently"], run.StderrLines);
        Assert.Empty(SaveRules.Problems(File.ReadAllText(dir.File("prefs.json"))));
    }
}

/// <summary>
/// A data folder the game cannot write to for a while: it plays on, says once that progress cannot be
/// saved, tries again on a back-off, and saves once it can.
/// </summary>
public class UnwritableDataFolderTests
{
    private const string Forever = "1000000000000";

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    /// <summary>The first line the game says about it, and something in the way, put there before the start and taken away during play.</summary>
    public static TheoryData<string, string> InTheWay => new()
    {
        // The lock cannot be taken: the start in a folder the player may not write.
        { FilePreferenceStore.LockFileName, "cannot lock the data folder" },
        // The lock is taken, but no save can be written: a folder the player may not write any more, or a full disk.
        { FilePreferenceStore.FileName + ".tmp", "could not save" },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void TheGamePlaysOnSaysOnceItCannotSaveAndSavesOnceItCan(string blocked, string said)
    {
        using var dir = new TempDir();
        var save = new SaveFolder(dir);
        File.WriteAllText(save.PrefsFile, "{\"ints\":{\"maxLevel\":2},\"strings\":{}}");
        // A folder: not even root can open it as a file.
        Directory.CreateDirectory(dir.File(blocked));

        using var game = GameRun.Launch("--headless", "--scene", "GameScene", "--autoplay", "--seed", "1", "--frames", Forever, "--data-dir", dir.Path);
        game.WaitForLog(said, Patience);
        game.WaitForLog("Next level move = 4", Patience);
        // Past the first tries again, each put off longer than the one before.
        Thread.Sleep(TimeSpan.FromSeconds(1.5));
        Assert.Equal(2, SaveRules.BestLevel(save.Text()));

        Directory.Delete(dir.File(blocked));
        game.WaitForLog("works again", Patience);
        game.Interrupt();
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, run.Stderr);
        var lines = run.StderrLines.Where(l => !l.StartsWith("Next level move", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Contains(said, lines[0], StringComparison.Ordinal);
        Assert.Contains("works again", lines[1], StringComparison.Ordinal);
        var text = save.Text();
        Assert.Empty(SaveRules.Problems(text));
        Assert.True(SaveRules.BestLevel(text) >= 4, text);
    }

    [NotRootTheory]
    [UnsupportedOSPlatform("windows")]
    [InlineData(false)]
    [InlineData(true)]
    public void InAReadOnlyDataFolderTheGamePlaysOnAndSavesOnceItMayWrite(bool playedBefore)
    {
        using var dir = new TempDir();
        var save = new SaveFolder(dir);
        File.WriteAllText(save.PrefsFile, "{\"ints\":{\"maxLevel\":2},\"strings\":{}}");
        if (playedBefore)
            File.WriteAllText(save.LockFile, "");
        var writable = File.GetUnixFileMode(dir.Path);
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var game = GameRun.Launch("--headless", "--scene", "GameScene", "--autoplay", "--seed", "1", "--frames", Forever, "--data-dir", dir.Path);
            game.WaitForLog(playedBefore ? "could not save" : "cannot lock the data folder", Patience);
            game.WaitForLog("Next level move = 4", Patience);

            File.SetUnixFileMode(dir.Path, writable);
            game.WaitForLog("works again", Patience);
            game.Interrupt();
            var run = game.Finish();

            Assert.True(run.ExitCode == 0, run.Stderr);
            Assert.True(SaveRules.BestLevel(save.Text()) >= 4, save.Text());
        }
        finally
        {
            File.SetUnixFileMode(dir.Path, writable);
        }
    }
}
