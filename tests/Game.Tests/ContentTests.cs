using InnerLocalization;
using Quorvel.Engine;
using Quorvel.Lives;

namespace Quorvel.Game.Tests;

/// <summary>The authored data the game ships with.</summary>
public class ContentTests
{
    private static readonly string[] Keys =
    {
        "startNow", "continueAfterAdv", "level", "pause", "musicOn", "musicOff", "viewAbove", "viewSide",
        "countDownYes", "countDownNo", "barrier", "bonse", "nextLevel", "maximunLifes", "add", "shop",
        "selected", "apply", "exchange",
    };

    private static readonly int[] Languages = { 10, 15, 14, 34, 28, 21, 27, 30, 38, 37 };

    [Fact]
    public void TheShippedContentLoads()
    {
        _ = new GameFixture(realContent: true);

        TowerDropGame.CheckContent();

        var settings = DataController.GameplaySettings;
        Assert.Equal(5, settings.maxLifes);
        Assert.Equal(600, settings.lifeRegenirationTimeSeconds);
    }

    [Fact]
    public void EveryKeyHasATextInEveryShippedLanguage()
    {
        var game = new GameFixture(realContent: true);
        foreach (var language in Languages)
        {
            game.Language.CultureTag = LanguageCodes.TagFor(language);
            foreach (var key in Keys)
            {
                var text = LocalizationHelper.GetTextForLanguageByKey(key);
                Assert.False(string.IsNullOrWhiteSpace(text) || text == LocalizationHelper.ERROR_TEXT, $"{key} in {language}");
                var record = LocalizationHelper.Localizations.localizations.Single(r => r.key == key);
                Assert.Contains(record.luanguageAndText, p => p.language == language);
            }
        }
    }

    [Theory]
    [InlineData("{\"maxLifes\":5}", "lifeRegenirationTimeSeconds")]
    [InlineData("{\"maxLifes\":\"five\",\"lifeRegenirationTimeSeconds\":600,\"infinityLifesTemeSeconds\":1,\"infinityLifesTemeSeconds3h\":1,\"bonusCardAppearenceProb\":1}", "maxLifes")]
    [InlineData("{\"maxLifes\":0,\"lifeRegenirationTimeSeconds\":600,\"infinityLifesTemeSeconds\":1,\"infinityLifesTemeSeconds3h\":1,\"bonusCardAppearenceProb\":1}", "maxLifes")]
    [InlineData("not json", "GameplaySettings")]
    public void BrokenGameplaySettingsStopTheGameWithTheReason(string json, string named)
    {
        var game = new GameFixture();
        ((MemoryAssets)game.Assets).SetData(DataController.GAMEPLAY_SETTINGS_PATH, json);

        var e = Assert.Throws<ContentException>(() => DataController.GameplaySettings);

        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void MissingGameplaySettingsAreLookedForAgainOnTheNextRead()
    {
        var game = new GameFixture();
        var assets = (MemoryAssets)game.Assets;
        assets.Remove(DataController.GAMEPLAY_SETTINGS_PATH);

        Assert.Throws<ContentException>(() => DataController.GameplaySettings);
        assets.SetData(DataController.GAMEPLAY_SETTINGS_PATH, GameFixture.Settings);

        Assert.Equal(5, DataController.MaxHealth);
    }
}
