using InnerLocalization;
using Quorvel.Engine.Input;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// What the game inherits from whoever starts it: the locale (odd values start it all the same, good ones
/// still pick its language) and signals set to be ignored.
/// </summary>
public class StartEnvironmentTests
{
    private const string Unset = "(unset)";

    // Columns: LC_ALL, LC_MESSAGES, LANG, a --language override or "", the variable the one warning names
    // or "" for no warning, and the language the texts are in ("Unknown" falls back to English).
    [Theory]
    [InlineData(Unset, Unset, "-1", "", "LANG", "Unknown")]
    [InlineData(Unset, Unset, "_", "", "LANG", "Unknown")]
    [InlineData(Unset, Unset, "é", "", "LANG", "Unknown")]
    [InlineData(Unset, Unset, "en_US.UTF-8@foo=bar;baz", "", "LANG", "English")]
    [InlineData(Unset, "-1", "de_DE.UTF-8", "", "LC_MESSAGES", "Unknown")]
    // A blank LC_ALL is passed over for the language, but the runtime still tries it for its culture.
    [InlineData(" ", Unset, "de_DE.UTF-8", "", "LC_ALL", "German")]
    [InlineData(Unset, Unset, "-1", "fr", "LANG", "French")]
    [InlineData(Unset, Unset, "de_DE.UTF-8", "", "", "German")]
    [InlineData(Unset, "pt_BR.UTF-8", "de_DE.UTF-8", "", "", "Portuguese")]
    [InlineData("", Unset, "de_DE.UTF-8", "", "", "German")]
    [InlineData("C", Unset, "de_DE.UTF-8", "", "", "Unknown")]
    [InlineData(Unset, Unset, "C.UTF-8", "", "", "Unknown")]
    public void TheGameStartsUnderAnyLocaleAndSpeaksTheLanguageItNames(string lcAll, string lcMessages, string lang, string language, string warned, string texts)
    {
        using var dir = new TempDir();
        var record = dir.File("run.replay");
        var environment = new Dictionary<string, string?>
        {
            ["LC_ALL"] = lcAll == Unset ? null : lcAll,
            ["LC_MESSAGES"] = lcMessages == Unset ? null : lcMessages,
            ["LANG"] = lang,
        };
        string[] args = ["--headless", "--frames", "5", "--data-dir", Path.Combine(dir.Path, "data"), "--record", record];
        if (language.Length > 0)
            args = [.. args, "--language", language];

        var run = GameRun.Start(environment, args);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Process terminated", run.Stderr);
        Assert.DoesNotContain(run.StderrLines, line => line.StartsWith("at ", StringComparison.Ordinal));
        var aboutTheLocale = run.StderrLines.Where(line => line.Contains("locale", StringComparison.Ordinal)).ToArray();
        if (warned.Length == 0)
            Assert.Empty(aboutTheLocale);
        else
            Assert.StartsWith($"warning: the locale {warned}=", Assert.Single(aboutTheLocale));
        var spoken = ReplayFile.Read(File.ReadAllBytes(record)).Header.Flags["language"];
        Assert.Equal(texts, LanguageCodes.Names[LanguageCodes.FromCultureTag(spoken)]);
    }

    // 2: Ctrl-C in the terminal; 15: the end of the session. A shell's background job starts with both
    // ignored; the player's Ctrl-C or a plain kill still ends the frame, saves and keeps the last run.
    [Theory]
    [InlineData(2)]
    [InlineData(15)]
    public void AGameStartedWithItsStopSignalsIgnoredStillStopsCleanlyOnThem(int signal)
    {
        using var dir = new TempDir();
        using var game = GameRun.LaunchIgnoring([2, 15], "--headless", "--scene", "GameScene", "--autoplay", "--frames", "100000000", "--data-dir", dir.Path);
        game.WaitUntil(() => File.Exists(dir.File("prefs.json")), TimeSpan.FromSeconds(30), "the first save");

        game.Signal(signal);
        // Ignored, the signal would leave it running to the end of the wait.
        var run = game.Finish(TimeSpan.FromSeconds(30));

        Assert.True(run.ExitCode == 0, run.Stderr);
        var replay = GameRun.Start("--headless", "--replay", dir.File(Replays.LastRunFileName));
        Assert.True(replay.ExitCode == 0, replay.Stderr);
    }
}
