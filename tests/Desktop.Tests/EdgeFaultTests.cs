using System.Runtime.Versioning;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Testing;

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

    /// <summary>What keeps the game from saving for a while.</summary>
    public enum Block
    {
        /// <summary>The lock cannot be taken: a lock file left by an earlier run that may not be written now, as at the start in a folder the player may not write.</summary>
        LockRefused,

        /// <summary>The lock is taken, but no save can be written: a folder put where the temporary file is made once the game plays, as a full disk would refuse it.</summary>
        SaveRefused,
    }

    [Theory]
    [InlineData(Block.LockRefused, "cannot lock the data folder")]
    [InlineData(Block.SaveRefused, "could not save")]
    public void TheGamePlaysOnSaysOnceItCannotSaveAndSavesOnceItCan(Block block, string said)
    {
        using var dir = new TempDir();
        var save = new SaveFolder(dir);
        File.WriteAllText(save.PrefsFile, "{\"ints\":{\"maxLevel\":2},\"strings\":{}}");
        using var blocked = new Blocker(save, block);

        using var game = GameRun.Launch("--headless", "--scene", "GameScene", "--autoplay", "--seed", "1", "--frames", Forever, "--data-dir", dir.Path);
        var stored = blocked.WaitUntilSavingFails(game, said);
        game.WaitForLog($"Next level move = {stored + 2}", Patience);
        // Past the first tries again, each put off longer than the one before.
        Thread.Sleep(TimeSpan.FromSeconds(1.5));
        Assert.Equal(stored, SaveRules.BestLevel(save.Text()));

        blocked.Lift();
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
        Assert.True(SaveRules.BestLevel(text) >= stored + 2, text);
    }

    [Theory]
    [InlineData(2)] // Ctrl+C
    [InlineData(15)] // the end of a session
    public void AQuitJustAfterTheDiskIsFreedSavesTheWholeRun(int signal) => QuitJustAfterTheDiskIsFreed(["--headless"], signal);

    /// <summary>
    /// Saving fails while the game plays on; the disk is freed and the player quits at once, while the
    /// back-off still puts the next try seconds away: the save holds the whole run all the same.
    /// </summary>
    internal static void QuitJustAfterTheDiskIsFreed(string[] mode, int signal)
    {
        using var dir = new TempDir();
        var save = new SaveFolder(dir);
        File.WriteAllText(save.PrefsFile, "{\"ints\":{\"maxLevel\":2},\"strings\":{}}");
        using var blocked = new Blocker(save, Block.SaveRefused);

        using var game = GameRun.Launch([.. mode, "--scene", "GameScene", "--autoplay", "--seed", "1", "--frames", Forever, "--data-dir", dir.Path]);
        var stored = blocked.WaitUntilSavingFails(game, "could not save");
        // A level further than the save: the run now holds more than the disk.
        game.WaitForLog($"Next level move = {stored + 1}", Patience);
        Assert.Equal(stored, SaveRules.BestLevel(save.Text()));

        blocked.Lift();
        game.Signal(signal);
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain(run.StderrLines, l => l.Contains("could not be saved", StringComparison.Ordinal));
        var text = save.Text();
        Assert.Empty(SaveRules.Problems(text));
        Assert.True(SaveRules.BestLevel(text) >= stored + 1, text);
    }

    /// <summary>Puts a <see cref="Block"/> in the game's way and takes it away again.</summary>
    private sealed class Blocker : IDisposable
    {
        private readonly SaveFolder save;
        private readonly Block block;
        private readonly WriteRefusal? refusal;

        public Blocker(SaveFolder save, Block block)
        {
            this.save = save;
            this.block = block;
            if (block == Block.LockRefused)
            {
                File.WriteAllText(save.LockFile, "");
                refusal = WriteRefusal.On(save.LockFile);
            }
        }

        private string Temporary => save.PrefsFile + ".tmp";

        /// <summary>Blocks a save once the game plays, when that is the block, and waits until the game says saving fails; the best level stored until then.</summary>
        public int WaitUntilSavingFails(RunningGame game, string said)
        {
            if (block == Block.SaveRefused)
            {
                // Once the run's first save is whole on the disk the store has set up its folder, so the folder stays in the way.
                game.WaitUntil(() => SaveRules.Problems(save.Text()).Count == 0, Patience, "the run's first save");
                Directory.CreateDirectory(Temporary);
            }
            game.WaitForLog(said, Patience);
            return SaveRules.BestLevel(save.Text());
        }

        public void Lift()
        {
            if (refusal is not null)
                refusal.Dispose();
            else
                Directory.Delete(Temporary);
        }

        public void Dispose() => refusal?.Dispose();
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

/// <summary>The stop just after a full disk is freed, of a game in a window: its host saves on the way out the same way.</summary>
[Collection("window")]
public class WindowQuitAfterFullDiskTests
{
    [WindowFact]
    public void AWindowedGameStoppedJustAfterTheDiskIsFreedSavesTheWholeRun() =>
        UnwritableDataFolderTests.QuitJustAfterTheDiskIsFreed(["--windowed", "540x960"], signal: 15);
}
