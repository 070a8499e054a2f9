/*
 * Checks how a text reaches the player: a culture tag becomes a numeric language code, and the
 * table record with the asked key gives the text for that code, or failing that the English one,
 * or failing that the error text. The lookup is static and takes no game or language, so the tests
 * that use it build a GameFixture first and change the language through that. The code mapping,
 * the command-line override and the start-up check of the table are called directly, without a
 * fixture. The last test scans the game's sources to keep the list of keys for that check
 * complete.
 */
using InnerLocalization;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Tests;

public class LocalizationTests
{
    private const string Missing = LocalizationHelper.ERROR_TEXT;

    // The fixture's small table: 10 English, 15 German, 14 French, 42 Unknown.
    [Theory]
    [InlineData("de-DE", "onlyEnglish", "Only English")]
    [InlineData("de-DE", "both", "Deutsch")]
    [InlineData("en-GB", "both", "English 1")]
    [InlineData("de-AT", "emptyGerman", "")]
    [InlineData("de", "noPairs", Missing)]
    [InlineData("de", "frenchOnly", Missing)]
    [InlineData("fr_FR.UTF-8", "frenchOnly", "Français")]
    [InlineData("de", "absent", Missing)]
    [InlineData("en", "BOTH", Missing)]
    [InlineData("en", "both ", Missing)]
    [InlineData("xx-YY", "unknownToo", "Unknown")]
    [InlineData("", "both", "English 1")]
    public void LookupFallsBackToEnglishThenToTheErrorText(string language, string key, string expected)
    {
        // Built for its side effect alone. With "de-DE" the code is 15: "onlyEnglish" has no 15,
        // so its text for 10 comes back, while "emptyGerman" has an empty text for 15, which
        // counts as found and does not fall back.
        _ = new GameFixture(language);

        Assert.Equal(expected, LocalizationHelper.GetTextForLanguageByKey(key));
    }

    [Fact]
    public void TheTableIsLoadedOnceAndALanguageChangeShowsInTheNextLookup()
    {
        var game = new GameFixture("de-DE");
        var assets = (MemoryAssets)game.Assets;

        Assert.Equal("Deutsch", LocalizationHelper.GetTextForLanguageByKey("both"));
        // The language is read at every lookup, so the same key changes its text without a reload.
        game.Language.CultureTag = "en-US";
        Assert.Equal("English 1", LocalizationHelper.GetTextForLanguageByKey("both"));

        Assert.Equal(1, assets.LoadCount);
    }

    [Fact]
    public void AMissingTableStopsTheGameWithTheFileNamed()
    {
        // The table is read at the first lookup, not when the fixture is built, so removing it
        // here is early enough to make that lookup throw.
        var game = new GameFixture();
        ((MemoryAssets)game.Assets).Remove(LocalizationHelper.LOCALIZATIONS_PATH);

        var e = Assert.Throws<ContentException>(() => LocalizationHelper.GetTextForLanguageByKey("both"));
        Assert.Equal("content/Localizations.json", e.File);
    }

    [Theory]
    [InlineData("de-DE", 15)]
    [InlineData("pt_BR.UTF-8", 28)]
    [InlineData("uk_UA.UTF-8@euro", 38)]
    [InlineData("nb-NO", 26)]
    [InlineData("sr-Latn-RS", 31)]
    [InlineData("zh-CN", 40)]
    [InlineData("zh-Hant-TW", 41)]
    [InlineData("zh_HK", 41)]
    [InlineData("zh", 6)]
    [InlineData("iw", 17)]
    [InlineData("tlh", 42)]
    [InlineData("", 42)]
    public void CultureTagsMapToTheTableCodes(string tag, int code)
    {
        // Encoding and modifier suffixes are ignored, so "uk_UA.UTF-8@euro" is read as "uk". For
        // Chinese the rest of the tag decides: CN gives 40, Hant or HK gives 41, and a bare "zh"
        // gives 6. Unknown and empty tags give 42.
        Assert.Equal(code, LanguageCodes.FromCultureTag(tag));
    }

    [Theory]
    [InlineData("15", true, 15)]
    [InlineData("de", true, 15)]
    [InlineData("zh-Hant", true, 41)]
    [InlineData("42", true, 42)]
    [InlineData("43", false, 0)]
    [InlineData("-1", false, 0)]
    [InlineData("klingon", false, 0)]
    public void TheCommandLineAcceptsACodeOrATag(string given, bool accepted, int code)
    {
        // The result is a tag even when a number was given, so "15" must yield a tag that maps
        // back to 15. 42 is the highest code accepted; for refused input the expected code is not
        // looked at.
        Assert.Equal(accepted, LanguageCodes.TryParseOverride(given, out var tag));
        if (accepted)
            Assert.Equal(code, LanguageCodes.FromCultureTag(tag));
    }

    // What the start-up check demands of the table for the keys "a" and "b": the record a lookup finds
    // (the first with the key) holds a non-blank English text.
    [Theory]
    [InlineData("""[]""", "\"localizations\" holds no texts")]
    [InlineData("""[{"key":"a","luanguageAndText":[{"language":10,"text":"A"}]}]""", "no record has the key \"b\"")]
    [InlineData("""[{"key":"a","luanguageAndText":[{"language":10,"text":"A"}]},{"key":"b","luanguageAndText":[{"language":15,"text":"Be"}]}]""", "the key \"b\" has no English text (language 10)")]
    [InlineData("""[{"key":"a","luanguageAndText":[{"language":10,"text":"A"}]},{"key":"b","luanguageAndText":[{"language":10,"text":"  "}]}]""", "the key \"b\" has no English text (language 10)")]
    [InlineData("""[{"key":"a","luanguageAndText":[{"language":10,"text":"A"}]},{"key":"b","luanguageAndText":[]},{"key":"b","luanguageAndText":[{"language":10,"text":"B"}]}]""", "the key \"b\" has no English text (language 10)")]
    [InlineData("""[{"key":"B","luanguageAndText":[{"language":10,"text":"B"}]},{"key":"a","luanguageAndText":[{"language":10,"text":"A"}]}]""", "no record has the key \"b\"")]
    [InlineData("""[{"key":"b","luanguageAndText":[{"language":15,"text":"Be"},{"language":10,"text":"B"}]},{"key":"a","luanguageAndText":[{"language":10,"text":"A"}]}]""", null)]
    public void TheStartUpCheckWantsAnEnglishTextForEveryKeyInUse(string records, string? problem)
    {
        var table = System.Text.Json.JsonSerializer.Deserialize($"{{\"localizations\":{records}}}", GameContentJson.Default.LanguageLocalization)!;

        // Null means the table passes. A later duplicate cannot rescue an earlier record, keys
        // match by case, and the order of languages within a record does not matter.
        Assert.Equal(problem, table.MissingText(new[] { "a", "b" }));
    }

    [Fact]
    public void EveryKeyTheGameLooksUpIsInTheListTheStartUpCheckReads()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the one holding the solution; GetDirectoryName
        // gives null at the root, which ends the search with an exception.
        while (!File.Exists(Path.Combine(root, "TowerDrop.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("the source tree is not above the test's folder");
        // Matches keys written as plain string literals in the call; a key passed in a variable is
        // not seen.
        var lookup = new System.Text.RegularExpressions.Regex("""GetTextForLanguageByKey\(\s*"([^"]*)"\s*\)""");

        var looked = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => lookup.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct()
            .ToList();

        // Without this a scan that matched nothing would pass the next check.
        Assert.NotEmpty(looked);
        // One direction only: a listed key that no source looks up is not reported.
        Assert.Empty(looked.Except(LocalizationHelper.KeysInUse));
    }
}
