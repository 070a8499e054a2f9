using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quorvel.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void AHeadlessRunLeavesAFullLivesRecord()
    {
        using var dir = new TempDir();

        var run = GameRun.Start("--headless", "--frames", "30", "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.Stderr);
        using var prefs = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json")));
        var lives = prefs.RootElement.GetProperty("strings").GetProperty("Health_dz").GetString();
        Assert.Matches(new Regex("""^\{"infinityLifesDueTime":0,"isInfinityLifes":false,"timeOfHealthChange":\d+,"healthLifes":5\}$"""), lives);
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--language", "klingon")]
    [InlineData("--data-dir")]
    public void BadArgumentsExitWithTwoAndTheUsageLine(params string[] args)
    {
        var run = GameRun.Start(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: TowerDrop", run.Stderr);
    }

    [Fact]
    public void HelpListsTheFlags()
    {
        var run = GameRun.Start("--help");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--data-dir", run.Stdout);
        Assert.Contains("--headless", run.Stdout);
    }

    [Fact]
    public void ADamagedSaveIsMovedAsideAndTheGameStartsFresh()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"ints\":{\"maxLevel\":\"seven\"}}");

        var run = GameRun.Start("--headless", "--frames", "5", "--data-dir", dir.Path);

        Assert.Equal(0, run.ExitCode);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
        Assert.Equal("{\"ints\":{\"maxLevel\":\"seven\"}}", File.ReadAllText(aside));
        Assert.Contains("damaged", run.Stderr);
        Assert.Contains("Health_dz", File.ReadAllText(dir.File("prefs.json")));
    }

    [Theory]
    [InlineData("content/ScriptapleObjects/Gameplay/GameplaySettings.json", null, "missing")]
    [InlineData("content/ScriptapleObjects/Gameplay/GameplaySettings.json", "{\"maxLifes\":", "GameplaySettings.json")]
    [InlineData("content/Localizations.json", null, "Localizations.json")]
    [InlineData("content/Localizations.json", "{\"localizations\":[{\"key\":null,\"luanguageAndText\":[]}]}", "no key")]
    public void MissingOrBrokenContentExitsWithThreeNamingTheFile(string file, string? text, string named)
    {
        using var game = TempDir.WithGameCopy();
        using var data = new TempDir();
        var path = game.File(file);
        if (text is null)
            File.Delete(path);
        else
            File.WriteAllText(path, text);

        var run = GameRun.StartIn(game.Path, null, "--headless", "--frames", "5", "--data-dir", data.Path);

        Assert.Equal(3, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.GetFileName(file), line);
        Assert.Contains(named, line);
    }
}
