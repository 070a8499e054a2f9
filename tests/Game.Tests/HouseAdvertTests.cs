/*
 * Follows the game's own advert from the request, through the card and its countdown, to the one
 * answer its listeners get. Started makes the service and a fixture around it, builds the start
 * scene and runs a frame. Tests then ask for an advert either through a screen's ContinueAfterAdv,
 * which counts rewards and fallbacks, or through Show with a RecordingListener. The countdown
 * moves only as the host runs frames, so tests step it with RunSeconds. The last test gives the
 * fixture broken settings and expects the start itself to stop.
 */
using InnerLocalization;
using Quorvel.Ads;
using Quorvel.Engine.Services;
using Quorvel.Engine.Widgets;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>The game's own advert: the card over the game, its real-time countdown and its one answer.</summary>
public class HouseAdvertTests
{
    private static (AdvertFixture Game, HouseAdvertising Service) Started(bool ready = true, string language = "en-US")
    {
        var service = new HouseAdvertising();
        var game = new AdvertFixture(service, AdvertFixture.Settings(ready), language);
        game.StartGame();
        game.Host.RunFrame();
        return (game, service);
    }

    /// <summary>
    /// The second row nearly stops game time, as a paused game does, and the countdown must take
    /// just as long.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.000001f)]
    public void TheCardCountsItsSecondsInRealTimeThenFinishesOnce(float timeScale)
    {
        var (game, service) = Started();
        var screen = game.AddScreen();
        game.World.Time.TimeScale = timeScale;

        screen.ContinueAfterAdv();
        game.Host.RunFrame();

        var card = game.Card!;
        // The number is the time left, rounded up: 3 at the start, "2" with 1.5 seconds left, "1"
        // with 0.2 left after 2.8 seconds, and the reward once 3.1 seconds have passed.
        Assert.Equal("3", card.Countdown!.Text);
        Assert.Equal(LocalizationHelper.GetTextForLanguageByKey(HouseAdvertCard.TEXT_KEY), card.Message!.Text);
        Assert.Null(card.SkipButton);
        // The service is not ready while its card is up, and is ready again once the card has
        // gone.
        Assert.False(service.IsReady());

        game.Host.RunSeconds(1.5);
        Assert.Equal("2", card.Countdown.Text);
        game.Host.RunSeconds(1.3);
        Assert.Equal("1", card.Countdown.Text);
        Assert.Equal(0, screen.Rewards);

        game.Host.RunSeconds(0.3);
        Assert.Equal(1, screen.Rewards);
        // Runs well past the end, so a second reward or a card left behind would show up in the
        // asserts below.
        game.Host.RunSeconds(5);

        Assert.Equal(1, screen.Rewards);
        Assert.Null(game.Card);
        Assert.DoesNotContain(game.World.Objects, o => o.IsAlive && o.Name.StartsWith("HouseAdvert", StringComparison.Ordinal));
        Assert.True(service.IsReady());
    }

    [Fact]
    public void TheCardTakesEveryPressSoNothingUnderItIsClicked()
    {
        var (game, _) = Started();
        var screen = game.AddScreen();
        var play = game.World.Objects.Single(o => o.IsAlive && o.Name == "PlayButton").GetComponent<ButtonWidget>()!;

        screen.ContinueAfterAdv();
        game.Host.RunFrame();
        // The press lands where the play button is, but the card lies over it. Had the button
        // received the click, the active scene would have changed.
        game.Click(play);
        game.Host.RunFrame();

        Assert.Equal(SceneNames.StartMenuScene, game.World.ActiveScene);
        Assert.NotNull(game.Card);
    }

    [Fact]
    public void TheAdvertRunsOnAcrossASceneLoadAndStillAnswers()
    {
        var (game, service) = Started();
        // Registered with the service directly and not through a screen of the start scene, so it
        // can still hear the answer after that scene is replaced.
        var listener = new RecordingListener(game.World);
        service.AddListener(listener);

        service.Show(RewardedAdvertListener.PLACEMENT);
        game.World.LoadScene(SceneNames.GameScene);
        game.Host.RunSeconds(3.2);

        Assert.Equal(SceneNames.GameScene, game.World.ActiveScene);
        Assert.Equal(new[] { "start", "finish Finished" }, listener.Calls.Select(c => c.Call));
    }

    [Fact]
    public void APlacementThatAllowsSkippingHasACloseButtonThatFinishesItAsSkipped()
    {
        var (game, service) = Started();
        var listener = new RecordingListener(game.World);
        service.AddListener(listener);

        // This placement gives the card a close button, while the one used by ContinueAfterAdv
        // above leaves SkipButton null.
        service.Show("Rewarded_AllowSkip");
        game.Host.RunFrame();
        game.Click(game.Card!.SkipButton!);
        game.Host.RunFrame();

        Assert.Equal(new[] { ("start", "Rewarded_AllowSkip"), ("finish Skipped", "Rewarded_AllowSkip") }, listener.Calls.Select(c => (c.Call, c.Detail)));
        Assert.Null(game.Card);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void ItIsReadyOnlyOnceStartedAndWhenTheSettingsSaySo(bool started, bool settingsReady, bool ready)
    {
        var service = new HouseAdvertising();
        var game = new AdvertFixture(service, AdvertFixture.Settings(settingsReady));
        if (started)
            game.StartGame();
        // No frame is run in this test, so the world is made current by hand before the service is
        // asked.
        game.World.MakeCurrent();

        Assert.Equal(ready, service.IsReady());
    }

    [Fact]
    public void NotReadyInTheSettingsTakesTheFallbackAndShowsNoCard()
    {
        var (game, _) = Started(ready: false);
        var screen = game.AddScreen();

        screen.ContinueAfterAdv();
        game.Host.RunFrames(3);

        // The fallback ran exactly once and no reward was given.
        Assert.Equal((1, 0), (screen.Fallbacks, screen.Rewards));
        Assert.Contains(RewardedAdvertListener.NOT_READY_LINE, game.Log.Lines);
        Assert.Null(game.Card);
    }

    [Theory]
    [InlineData(false, HouseAdvertising.NOT_STARTED_ERROR)]
    [InlineData(true, HouseAdvertising.BUSY_ERROR)]
    public void AShowItCannotPlayIsAnsweredWithAnErrorInALaterFrame(bool started, string error)
    {
        var service = new HouseAdvertising();
        var game = new AdvertFixture(service, AdvertFixture.Settings());
        if (started)
        {
            game.StartGame();
            // In the started row this first advert occupies the service, so the second Show below
            // gets the busy error.
            service.Show(RewardedAdvertListener.PLACEMENT);
        }
        game.World.MakeCurrent();
        var listener = new RecordingListener(game.World);
        service.AddListener(listener);

        service.Show(RewardedAdvertListener.PLACEMENT);
        // The error must not arrive inside Show: the caller gets control back first and hears the
        // answer when the next frame runs.
        Assert.Empty(listener.Calls);
        game.Host.RunFrame();

        // Looks for the error among the calls instead of comparing the whole list, since in the
        // busy row the listener may also hear from the advert already playing.
        Assert.Contains(("error", error), listener.Calls.Select(c => (c.Call, c.Detail)));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("ru-RU")]
    public void TheCardSpeaksTheDevicesLanguage(string language)
    {
        var (game, service) = Started(language: language);

        service.Show(RewardedAdvertListener.PLACEMENT);
        game.Host.RunFrame();

        var text = game.Card!.Message!.Text;
        Assert.NotEqual(LocalizationHelper.ERROR_TEXT, text);
        // Looks for letters from the Russian alphabet, which must be present for ru-RU and absent
        // for en-US.
        Assert.Equal(language == "ru-RU", text.Any(c => c is >= 'А' and <= 'я'));
    }

    /// <summary>
    /// The settings are refused, not filled with defaults: gameId has to be a JSON string and "abc"
    /// is not accepted, advertSeconds may not be 0, and a missing advertsReady is an error. The
    /// second value is a piece of the message that names the cause.
    /// </summary>
    [Theory]
    [InlineData("{\"gameId\":\"abc\",\"advertSeconds\":3,\"advertsReady\":true}", "gameId")]
    [InlineData("{\"gameId\":\"\",\"advertSeconds\":3,\"advertsReady\":true}", "gameId")]
    [InlineData("{\"gameId\":null,\"advertSeconds\":3,\"advertsReady\":true}", "gameId")]
    [InlineData("{\"gameId\":\"123\",\"advertSeconds\":0,\"advertsReady\":true}", "advertSeconds")]
    [InlineData("{\"gameId\":\"123\",\"advertSeconds\":3}", "advertsReady")]
    [InlineData("{\"gameId\":123,\"advertSeconds\":3,\"advertsReady\":true}", "gameId")]
    [InlineData("not json", "")]
    [InlineData(null, "missing")]
    public void BrokenAdvertSettingsStopTheStartWithTheFileNamed(string? json, string reason)
    {
        // A null json stands for the settings file being absent, so the fixture is told to remove
        // it.
        var game = new AdvertFixture(new HouseAdvertising(), json, removeAdSettings: json is null);

        var e = Assert.Throws<ContentException>(game.StartGame);

        Assert.Equal(FileAssets.ShownName(AdSettings.AD_SETTINGS_PATH), e.File);
        Assert.Contains(reason, e.Message);
    }
}
