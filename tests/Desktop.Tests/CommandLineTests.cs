/*
 * Starts the game as a separate process and judges it from outside, by exit code, output lines and
 * the files left in its data folder. Refused arguments are expected to end with code 2 and broken
 * content with code 3. For content cases the test takes a private game copy, spoils one file in it
 * through Break, then starts that copy and looks for the file's path and a reason on stderr. The
 * folder-permission cases also rely on UnreadableFolderTheoryAttribute, which decides whether they
 * can run and, under root, starts the game as another user. The autoplay test instead compares two
 * runs of one seed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quorvel.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Thirty frames on an empty folder are enough for the lives record to be written, with 5 lives
    /// and no infinite-lives period.
    /// </summary>
    [Fact]
    public void AHeadlessRunLeavesAFullLivesRecord()
    {
        using var dir = new TempDir();

        var run = GameRun.Start("--headless", "--frames", "30", "--data-dir", dir.Path);

        Assert.True(run.ExitCode == 0, run.Stderr);
        using var prefs = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json")));
        // The record is JSON text stored as a string inside prefs.json, so what comes out here is
        // a second document, still unparsed.
        var lives = prefs.RootElement.GetProperty("strings").GetProperty("Health_dz").GetString();
        // The pattern fixes key order, spacing and values, leaving just the digits of
        // timeOfHealthChange free because they differ from run to run. Adding, renaming or
        // reordering a field of the record fails here.
        Assert.Matches(new Regex("""^\{"infinityLifesDueTime":0,"isInfinityLifes":false,"timeOfHealthChange":\d+,"healthLifes":5\}$"""), lives);
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
    }

    /// <summary>
    /// The rows cover a missing value, a value out of range or of the wrong kind, an unknown name
    /// and a wrong letter case. The row with --headless shows that a run without a window still
    /// refuses the two window flags together.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--language", "klingon")]
    [InlineData("--data-dir")]
    [InlineData("--vsync")]
    [InlineData("--vsync", "maybe")]
    [InlineData("--fullscreen", "--windowed", "540x960")]
    [InlineData("--windowed", "540x960", "--headless", "--fullscreen")]
    [InlineData("--antialias")]
    [InlineData("--antialias", "fxaa")]
    [InlineData("--antialias", "MSAA")]
    public void BadArgumentsExitWithTwoAndTheUsageLine(params string[] args)
    {
        var run = GameRun.Start(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: TowerDrop", run.Stderr);
    }

    /// <summary>
    /// Help that was asked for is a success: code 0 and text on stdout, where a refused command
    /// line gives code 2 and its usage on stderr.
    /// </summary>
    [Fact]
    public void HelpListsTheFlags()
    {
        var run = GameRun.Start("--help");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--data-dir", run.Stdout);
        Assert.Contains("--headless", run.Stdout);
        Assert.Contains("--verbose", run.Stdout);
        Assert.Contains("--vsync on|off", run.Stdout);
    }

    /// <summary>
    /// Both orders must give the same sentence, so the refusal cannot depend on which flag is read
    /// first.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "--windowed", "540x960")]
    [InlineData("--windowed", "600x1000", "--fullscreen")]
    public void FullscreenAndWindowedTogetherAreRefusedSayingWhy(params string[] args)
    {
        var run = GameRun.Start(args);

        Assert.Equal(2, run.ExitCode);
        // The reason has to be the first line, ahead of the usage text that the refusal also
        // prints.
        Assert.Equal("TowerDrop: --fullscreen and --windowed cannot be combined: choose one", run.StderrLines[0]);
    }

    [Fact]
    public void ADamagedSaveIsMovedAsideAndTheGameStartsFresh()
    {
        using var dir = new TempDir();
        // This is well-formed JSON with a word where maxLevel needs a number, so the damage shows
        // up when the values are read, not in the syntax.
        File.WriteAllText(dir.File("prefs.json"), "{\"ints\":{\"maxLevel\":\"seven\"}}");

        var run = GameRun.Start("--headless", "--frames", "5", "--data-dir", dir.Path);

        Assert.Equal(0, run.ExitCode);
        // The end of the name varies, hence the wildcard. Assert.Single also fails if the save was
        // set aside more than once.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
        // The text must survive unchanged under its new name, so that nothing of the player's old
        // save is lost.
        Assert.Equal("{\"ints\":{\"maxLevel\":\"seven\"}}", File.ReadAllText(aside));
        Assert.Contains("damaged", run.Stderr);
        Assert.Contains("Health_dz", File.ReadAllText(dir.File("prefs.json")));
    }

    /// <summary>
    /// These paths serve twice: Break spoils the file at the path, and the error line must repeat
    /// it letter for letter. The odd spellings belong to the names on disk, so correcting one here
    /// alone breaks its cases.
    /// </summary>
    private const string Settings = "content/ScriptapleObjects/Gameplay/GameplaySettings.json";
    private const string Texts = "content/Localizations.json";
    private const string Enemy = "content/ScriptapleObjects/Barriers/EnemyBarrier.json";
    private const string Ordinary = "content/ScriptapleObjects/Barriers/OrdinaryBarrier.json";
    private const string Skins = "content/ScriptapleObjects/Skins/SkinsContainer.json";
    private const string SkinWindow = "content/ScriptapleObjects/Skins/StoreContainer.json";
    private const string Skyboxes = "content/ScriptapleObjects/Skyboxes/SkyboxContainer.json";

    private const string Adverts = "content/ScriptapleObjects/Ads/AdSettings.json";

    // Written in place of the file: null deletes it; these put something that is not a content file there.
    private const string AFolder = "<folder>";
    /// <summary>
    /// Break recognises these markers by comparing the whole text. The angle brackets keep them
    /// apart from the JSON used in the other cases.
    /// </summary>
    private const string APipe = "<named pipe>";
    private const string ALinkToZero = "<link to /dev/zero>";
    private const string ALinkToItself = "<link to itself>";

    /// <summary>Text written as Latin-1, not UTF-8: what an editor saving in the wrong encoding leaves.</summary>
    private const string InLatin1 = "<latin-1>";

    /// <summary>
    /// Both entries are complete, and the second one's price of -200 is the expected complaint, so
    /// the other names here must stay ones the game knows or a different error could come first.
    /// </summary>
    private const string ShippedSkyboxes = """
        {"storeData":[
          {"skyboxId":"default","skyboxMaterial1":"SkyDefault1","skyboxMaterial2":"SkyDefault2","itemImage":"SkyPicture_default","pricePoints":0},
          {"skyboxId":"sunset","skyboxMaterial1":"SkySunset1","skyboxMaterial2":"SkySunset2","itemImage":"SkyPicture_sunset","pricePoints":-200}
        ]}
        """;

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
        // A catalog without its list would be an empty window rather than an error.
        (Skyboxes, "{}", "missing required properties including: 'storeData'"),
        (SkinWindow, "{}", "missing required properties including: 'storeData'"),
        (Skins, "{}", "missing required properties including: 'allPlayerSkins'"),
        (Texts, "{}", "missing required properties including: 'localizations'"),
        (SkinWindow, """{"storeDate":[]}""", "'storeDate' could not be mapped"),
        (Skins, """{"allPlayerSkin":[]}""", "'allPlayerSkin' could not be mapped"),
        (SkinWindow, """{"storeData":[{"ingameName":"candy","itemImage":"SkinPicture_candy","disableItemFlg":true}]}""", "'disableItemFlg' could not be mapped"),
        // Buying a background at a price below 0 would add the points instead.
        (Skyboxes, ShippedSkyboxes, "storeData[1] (\"sunset\"): pricePoints is -200; a price cannot be below 0"),
        // The out-of-lives advert gives maxLifes - 2 lives: with fewer than 3 it would give none.
        (Settings, """{"maxLifes":2,"lifeRegenirationTimeSeconds":600,"infinityLifesTemeSeconds":1800,"infinityLifesTemeSeconds3h":10800,"bonusCardAppearenceProb":24}""", "maxLifes is 2; it must be at least 3"),
        (Settings, """{"maxLifes":5,"lifeRegenirationTimeSeconds":600,"infinityLifesTemeSeconds":1800,"infinityLifesTemeSeconds3h":10800,"bonusCardAppearenceProb":250}""", "bonusCardAppearenceProb is 250"),
        (Texts, """{"localizations":[{"key":"startNow","luanguageAndText":[{"language":99,"text":"Go"}]}]}""", "record \"startNow\": language 99 is no language code"),
        (Texts, InLatin1 + """{"localizations":[{"key":"startNow","luanguageAndText":[{"language":15,"text":"Los geht's"}]},""" + "\n" + """{"key":"level","luanguageAndText":[{"language":15,"text":"Größe"}]}]}""", "not UTF-8 text: line 2"),
        (Adverts, InLatin1 + """{"gameId":"4081736","advertSeconds":5,"advertsReady":true} // Zähler""", "not UTF-8 text: line 1"),
        (Texts, APipe, "cannot read it: a pipe or a device, not a file"),
        (Skyboxes, APipe, "cannot read it: a pipe or a device, not a file"),
        (Texts, ALinkToZero, "too large for a content file"),
        (Enemy, ALinkToZero, "too large for a content file"),
        (Skins, ALinkToItself, "cannot read it"),
    };

    // Each broken file in each scene the game can start in: the start menu uses neither the barrier
    // types nor the countdown's text, and must still stop before its first frame.
    public static IEnumerable<object?[]> BrokenContentInEachScene() =>
        from c in BrokenContent
        from scene in new[] { "StartMenuScene", "GameScene" }
        select new object?[] { c.File, c.Text, c.Reason, scene };

    /// <summary>
    /// Each row of the table runs twice, once for each scene, with a fresh game copy and data
    /// folder each time.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenContentInEachScene))]
    public void MissingOrBrokenContentExitsWithThreeNamingTheFile(string file, string? text, string reason, string scene)
    {
        using var game = TempDir.WithGameCopy();
        using var data = new TempDir();
        // The file is spoiled before the start, and in the copy alone, so the shipped game that
        // other tests run stays whole.
        Break(game, file, text);

        var run = GameRun.StartIn(game.Path, null, "--headless", "--scene", scene, "--frames", "5", "--data-dir", data.Path);

        Assert.Equal(3, run.ExitCode);
        // Exactly one non-empty line is allowed on stderr, so a second message or a stack trace
        // fails the case even when the right error is there too.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"TowerDrop: content error: {file}: ", line);
        Assert.Contains(reason, line);
        // .NET starts each stack trace line with these characters. Stdout is searched as well
        // because the single-line check looks at stderr alone.
        Assert.DoesNotContain("   at ", run.Stdout + run.Stderr);
    }

    // A folder the game may not enter: its files are unreadable, not missing.
    [UnreadableFolderTheory]
    [UnsupportedOSPlatform("windows")]
    [InlineData("content/ScriptapleObjects/Skins", Skins)]
    [InlineData("content/ScriptapleObjects/Gameplay", Settings)]
    public void AContentFolderThatCannotBeReadExitsWithThreeSayingItsFileIsUnreadable(string folder, string file)
    {
        using var game = TempDir.WithGameCopy();
        using var data = new TempDir();
        // With no rights on the folder, the files in it cannot be reached even though their own
        // modes are untouched.
        File.SetUnixFileMode(game.File(folder), UnixFileMode.None);
        try
        {
            string[] args = ["--headless", "--frames", "5", "--data-dir", data.Path];
            // Root would read the folder in spite of its mode, so under root the game has to run
            // as another user for the case to mean anything.
            var run = UnreadableFolderTheoryAttribute.AsRoot ? UnreadableFolderTheoryAttribute.StartAsNobody(game.Path, data.Path, args) : GameRun.StartIn(game.Path, null, args);

            Assert.Equal(3, run.ExitCode);
            // The whole list is compared: one line, and it must say permission denied, not that
            // the file is missing.
            Assert.Equal([$"TowerDrop: content error: {file}: cannot read it: permission denied"], run.StderrLines);
        }
        finally
        {
            // The finally block runs before the game copy is disposed. Without its rights back, an
            // ordinary user could not empty the folder and the clean-up would fail.
            File.SetUnixFileMode(game.File(folder), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    // What lies in the content folder beside the game's own files is none of the game's business: not
    // when it starts, not when it stamps the run's recording with the content's checksum at exit.
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void StrayThingsInTheContentFolderLeaveARunAndItsRecordingAlone()
    {
        using var game = TempDir.WithGameCopy();
        using var data = new TempDir();
        var content = game.File("content");
        File.WriteAllText(Path.Combine(content, "notes.txt"), "for the artists");
        // Each stray item is a trap for code that reads or walks the whole folder: this file and
        // the drafts folder deny access, the pipe would block a reader that has no writer, "loop"
        // points to itself, "again" leads back to its own parent folder, and zero.json has no end.
        File.SetUnixFileMode(Path.Combine(content, "notes.txt"), UnixFileMode.None);
        Directory.CreateDirectory(Path.Combine(content, "drafts"));
        File.WriteAllText(Path.Combine(content, "drafts", "Skyboxes.json"), "{");
        // The mode is taken away last, because the file inside could not be written afterwards by
        // an ordinary user.
        File.SetUnixFileMode(Path.Combine(content, "drafts"), UnixFileMode.None);
        MakePipe(Path.Combine(content, "ScriptapleObjects", "inbox"));
        File.CreateSymbolicLink(Path.Combine(content, "ScriptapleObjects", "loop"), Path.Combine(content, "ScriptapleObjects", "loop"));
        Directory.CreateSymbolicLink(Path.Combine(content, "ScriptapleObjects", "Skins", "again"), Path.Combine(content, "ScriptapleObjects"));
        File.CreateSymbolicLink(Path.Combine(content, "zero.json"), "/dev/zero");
        try
        {
            var run = GameRun.StartIn(game.Path, null, "--headless", "--scene", "GameScene", "--autoplay", "--seed", "5", "--frames", "300", "--data-dir", data.Path);

            Assert.True(run.ExitCode == 0, run.Stderr);
            Assert.DoesNotContain("   at ", run.Stdout + run.Stderr);
            // No --record was given: the game leaves this recording in its data folder by itself
            // when it exits.
            var lastRun = data.File("last-run.replay");
            Assert.True(File.Exists(lastRun), "no last-run.replay");
            // The shipped game, whose folder holds only its own files, takes the recording as its own.
            var replay = GameRun.Start("--headless", "--replay", lastRun, "--data-dir", data.Path);
            Assert.True(replay.ExitCode == 0, replay.Stderr);
            Assert.Contains("TowerDrop: replay of 300 frames played as recorded", replay.StderrLines);
        }
        finally
        {
            // The drafts folder alone needs its rights back. Deleting notes.txt depends on the
            // rights of the folder holding it, not on its own mode.
            File.SetUnixFileMode(Path.Combine(content, "drafts"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Puts the case's text, or the thing its marker stands for, in place of one content file. A
    /// null text matches no branch, so the file is simply gone. The Latin-1 test has to come before
    /// the plain-text one, which would otherwise write the marker into the file.
    /// </summary>
    internal static void Break(TempDir game, string file, string? text)
    {
        var path = game.File(file);
        // Clears the name first, since a folder, pipe or link cannot be created where a file
        // already exists.
        File.Delete(path);
        if (text == AFolder)
            Directory.CreateDirectory(path);
        else if (text == APipe)
            MakePipe(path);
        else if (text == ALinkToZero)
            File.CreateSymbolicLink(path, "/dev/zero");
        else if (text == ALinkToItself)
            File.CreateSymbolicLink(path, path);
        else if (text is not null && text.StartsWith(InLatin1, StringComparison.Ordinal))
            File.WriteAllBytes(path, Encoding.Latin1.GetBytes(text[InLatin1.Length..]));
        else if (text is not null)
            File.WriteAllText(path, text);
    }

    private static void MakePipe(string path)
    {
        // C# has no octal literals, so the mode is parsed: 644 in base 8 is 420, read and write
        // for the owner and read for others, less whatever the umask removes.
        if (mkfifo(path, Convert.ToInt32("644", 8)) != 0)
            throw new IOException($"cannot make the named pipe {path} (errno {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>
    /// Returns 0 on success. SetLastError keeps errno for the message in MakePipe, which would
    /// otherwise report a meaningless number.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}

/// <summary>
/// Checks that a seed decides a whole autoplay run, by playing it twice and comparing what is left
/// behind.
/// </summary>
public class AutoplayRunTests
{
    [Fact]
    public void TheSameSeedPlaysTheSameRunToLevelFiveOrMore()
    {
        // Each run has its own folder, so the second does not start from the first one's save.
        using var first = new TempDir();
        using var second = new TempDir();
        string[] Args(TempDir d) => new[] { "--headless", "--scene", "GameScene", "--autoplay", "--seed", "1", "--frames", "60000", "--data-dir", d.Path };

        var a = GameRun.Start(Args(first));
        var b = GameRun.Start(Args(second));

        Assert.True(a.ExitCode == 0, a.Stderr);
        Assert.True(b.ExitCode == 0, b.Stderr);
        var (levelA, livesA) = Outcome(first);
        var (levelB, livesB) = Outcome(second);
        // The floor of level 5 keeps the comparison honest: two runs that got nowhere would also
        // be equal.
        Assert.True(levelA >= 5, $"maxLevel {levelA}");
        Assert.Equal(levelA, levelB);
        Assert.Equal(livesA, livesB);
        // All of stderr must match, so a message holding a time or the data folder's path would
        // fail this test.
        Assert.Equal(a.Stderr, b.Stderr);
    }

    // The best level, and the lives record without its time stamps.
    private static (int Level, string Lives) Outcome(TempDir dir)
    {
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json")));
        var level = prefs.RootElement.GetProperty("ints").GetProperty("maxLevel").GetInt32();
        // The lives record is parsed a second time because it is stored as a string. Its time
        // stamps come from the clock and would differ between equal runs; what is kept reads like
        // "False 5".
        using var lives = System.Text.Json.JsonDocument.Parse(prefs.RootElement.GetProperty("strings").GetProperty("Health_dz").GetString()!);
        return (level, $"{lives.RootElement.GetProperty("isInfinityLifes")} {lives.RootElement.GetProperty("healthLifes")}");
    }
}

/// <summary>
/// A table whose cases need a folder's mode to be enforced. Root reads whatever the mode says, so under
/// root the game is run as the unprivileged user "nobody" (with <c>setpriv</c>); without that tool the
/// table is skipped, saying why.
/// </summary>
public sealed class UnreadableFolderTheoryAttribute : TheoryAttribute
{
    private const string SetPriv = "/usr/bin/setpriv";

    /// <summary>
    /// A Skip text set here makes the runner pass over the table; left null, the cases run. An
    /// ordinary Unix user needs no setpriv and is never skipped.
    /// </summary>
    public UnreadableFolderTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "folder modes are a Unix matter";
        else if (AsRoot && !File.Exists(SetPriv))
            Skip = "the tests run as root, whom a folder's mode does not stop, and setpriv is not there to run the game as another user";
    }

    /// <summary>
    /// Goes by the user's name. The constructor and the test both ask it, so the choice to skip and
    /// the choice of how to start agree.
    /// </summary>
    public static bool AsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>Runs the game copy in <paramref name="folder"/> as "nobody", its data folder opened to that user.</summary>
    [UnsupportedOSPlatform("windows")]
    public static GameRun StartAsNobody(string folder, string dataFolder, params string[] args)
    {
        // Octal 777 gives everyone full rights, as the game under its other user must create its
        // save in a folder that root made.
        File.SetUnixFileMode(dataFolder, (UnixFileMode)Convert.ToInt32("777", 8));
        // Redirected output requires UseShellExecute to be false.
        var start = new ProcessStartInfo(SetPriv)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        // Numeric ids need no lookup in the user list. Dropping the supplementary groups matters
        // as well, or the game would keep those of root. Adding the arguments one by one avoids
        // quoting paths.
        foreach (var a in (string[])["--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", Path.Combine(folder, "TowerDrop.dll"), .. args])
            start.ArgumentList.Add(a);
        // Otherwise the child would inherit root's home, where this user normally cannot write.
        start.Environment["HOME"] = dataFolder;
        return GameRun.Run(start);
    }
}
