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
    [InlineData("--fullscreen", "--windowed", "540x960")]
    [InlineData("--windowed", "540x960", "--headless", "--fullscreen")]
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
        Assert.Contains("--verbose", run.Stdout);
    }

    [Theory]
    [InlineData("--fullscreen", "--windowed", "540x960")]
    [InlineData("--windowed", "600x1000", "--fullscreen")]
    public void FullscreenAndWindowedTogetherAreRefusedSayingWhy(params string[] args)
    {
        var run = GameRun.Start(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("TowerDrop: --fullscreen and --windowed cannot be combined: choose one", run.StderrLines[0]);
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

    private const string Settings = "content/ScriptapleObjects/Gameplay/GameplaySettings.json";
    private const string Texts = "content/Localizations.json";
    private const string Enemy = "content/ScriptapleObjects/Barriers/EnemyBarrier.json";
    private const string Ordinary = "content/ScriptapleObjects/Barriers/OrdinaryBarrier.json";
    private const string Skins = "content/ScriptapleObjects/Skins/SkinsContainer.json";
    private const string SkinWindow = "content/ScriptapleObjects/Skins/StoreContainer.json";
    private const string Skyboxes = "content/ScriptapleObjects/Skyboxes/SkyboxContainer.json";

    /// <summary>Written in place of the file: null deletes it, <see cref="AFolder"/> puts a folder there.</summary>
    private const string AFolder = "<folder>";

    private static readonly (string File, string? Text, string Reason)[] BrokenContent =
    {
        (Settings, null, "the file is missing"),
        (Settings, "{\"maxLifes\":", "LineNumber"),
        (Settings, AFolder, "a folder is where the file belongs"),
        (Texts, null, "the file is missing"),
        (Texts, "{\"localizations\":[{\"key\":null,\"luanguageAndText\":[]}]}", "no key"),
        (Texts, "{\"localizations\":[]}", "\"localizations\" holds no texts"),
        (Texts, """{"localizations":[{"key":"startNow","luanguageAndText":[{"language":10,"text":"Go"}]},{"key":"level","luanguageAndText":[{"language":15,"text":"Stufe"}]}]}""", "the key \"level\" has no English text (language 10)"),
        (Texts, """{"localizations":[{"key":"level","luanguageAndText":[{"language":10,"text":"Level"}]}]}""", "no record has the key \"startNow\""),
        (Enemy, "{\"isEnemy\":true,\"barierMaterial\":null}", "barierMaterial: names no material"),
        (Enemy, "{\"isEnemy\":true,\"barierMaterial\":\"Foo\"}", "barierMaterial: no material is named 'Foo'"),
        (Enemy, "{\"isEnemy\":\"yes\",\"barierMaterial\":\"PlatformEnemy\"}", "isEnemy"),
        (Ordinary, null, "the file is missing"),
        (Ordinary, AFolder, "a folder is where the file belongs"),
        (Ordinary, "{\"isEnemy\":false}", "barierMaterial"),
        (Skins, null, "the file is missing"),
        (Skins, """{"allPlayerSkins":[{"id":"default","itemImage":"SkinPicture_default","skinTemplate":"SkinTemplate_default"},{"id":"moon","itemImage":"SkinPicture_moon","skinTemplate":"SkinTemplate_default"}]}""", "allPlayerSkins[1] (\"moon\"): itemImage: no picture is named 'SkinPicture_moon'"),
        (Skins, """{"allPlayerSkins":[{"id":"candy","itemImage":"SkinPicture_candy","skinTemplate":"SkinTemplate_candy"}]}""", "no entry has the id \"default\""),
        (SkinWindow, """{"storeData":[{"ingameName":"candy","itemImage":""}]}""", "storeData[0] (\"candy\"): itemImage: names no picture"),
        (Skyboxes, """{"storeData":[{"skyboxId":"dusk","skyboxMaterial1":"SkyDusk","skyboxMaterial2":"","itemImage":"SkyPicture_default","pricePoints":3}]}""", "storeData[0] (\"dusk\"): skyboxMaterial1: no sky material is named 'SkyDusk'"),
        (Skyboxes, """{"storeData":[{"skyboxId":"dusk","skyboxMaterial1":"SkyNight1","itemImage":"SkyPicture_default","pricePoints":3}]}""", "skyboxMaterial2"),
    };

    // Each broken file in each scene the game can start in: the start menu uses neither the barrier
    // types nor the countdown's text, and must still stop before its first frame.
    public static IEnumerable<object?[]> BrokenContentInEachScene() =>
        from c in BrokenContent
        from scene in new[] { "StartMenuScene", "GameScene" }
        select new object?[] { c.File, c.Text, c.Reason, scene };

    [Theory]
    [MemberData(nameof(BrokenContentInEachScene))]
    public void MissingOrBrokenContentExitsWithThreeNamingTheFile(string file, string? text, string reason, string scene)
    {
        using var game = TempDir.WithGameCopy();
        using var data = new TempDir();
        Break(game, file, text);

        var run = GameRun.StartIn(game.Path, null, "--headless", "--scene", scene, "--frames", "5", "--data-dir", data.Path);

        Assert.Equal(3, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"TowerDrop: content error: {file}: ", line);
        Assert.Contains(reason, line);
        Assert.DoesNotContain("   at ", run.Stdout + run.Stderr);
    }

    internal static void Break(TempDir game, string file, string? text)
    {
        var path = game.File(file);
        File.Delete(path);
        if (text == AFolder)
            Directory.CreateDirectory(path);
        else if (text is not null)
            File.WriteAllText(path, text);
    }
}

public class AutoplayRunTests
{
    [Fact]
    public void TheSameSeedPlaysTheSameRunToLevelFiveOrMore()
    {
        using var first = new TempDir();
        using var second = new TempDir();
        string[] Args(TempDir d) => new[] { "--headless", "--scene", "GameScene", "--autoplay", "--seed", "1", "--frames", "60000", "--data-dir", d.Path };

        var a = GameRun.Start(Args(first));
        var b = GameRun.Start(Args(second));

        Assert.True(a.ExitCode == 0, a.Stderr);
        Assert.True(b.ExitCode == 0, b.Stderr);
        var (levelA, livesA) = Outcome(first);
        var (levelB, livesB) = Outcome(second);
        Assert.True(levelA >= 5, $"maxLevel {levelA}");
        Assert.Equal(levelA, levelB);
        Assert.Equal(livesA, livesB);
        Assert.Equal(a.Stderr, b.Stderr);
    }

    // The best level, and the lives record without its time stamps.
    private static (int Level, string Lives) Outcome(TempDir dir)
    {
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json")));
        var level = prefs.RootElement.GetProperty("ints").GetProperty("maxLevel").GetInt32();
        using var lives = System.Text.Json.JsonDocument.Parse(prefs.RootElement.GetProperty("strings").GetProperty("Health_dz").GetString()!);
        return (level, $"{lives.RootElement.GetProperty("isInfinityLifes")} {lives.RootElement.GetProperty("healthLifes")}");
    }
}
