/*
 * Checks the advert flow against a scripted service that notes what it is asked and answers with a
 * chosen outcome. Menu starts the game, runs a frame and adds a RewardScreen; a test then calls
 * ContinueAfterAdv and runs frames, because the answer comes in a frame and not inside the call.
 * The screen's Rewards and Fallbacks are compared with the service's Shows and Listeners, where
 * the screen may stay only while its advert is pending. The start-up tests go without Menu and
 * look at Initializations and the log.
 */
using Quorvel.Ads;
using Quorvel.Engine.Services;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>The game's side of the adverts on a scripted service: start-up, and the flow the menus share.</summary>
public class RewardedAdvertTests
{
    private static (AdvertFixture Game, ScriptedAdvertising Service, RewardScreen Screen) Menu(ScriptedAdvert outcome = ScriptedAdvert.Finished, bool ready = true)
    {
        var service = new ScriptedAdvertising { Outcome = outcome, Ready = ready };
        var game = new AdvertFixture(service);
        game.StartGame();
        game.Host.RunFrame();
        return (game, service, game.AddScreen());
    }

    [Theory]
    [InlineData(SceneNames.StartMenuScene)]
    [InlineData(SceneNames.GameScene)]
    public void AtStartUpASupportedServiceIsStartedOnceWithTheGamesIdentifierAndTestModeOff(string scene)
    {
        var service = new ScriptedAdvertising();
        // The identifier is passed with its own quotes, while the service must receive the bare
        // 9081726.
        var game = new AdvertFixture(service, AdvertFixture.Settings(gameId: "\"9081726\""));

        TowerDropGame.Start(game.World, scene);
        // Several frames run, so a second initialization after the first frame would show up as an
        // extra entry.
        game.Host.RunFrames(3);

        Assert.Equal(new[] { ("9081726", false) }, service.Initializations);
        Assert.DoesNotContain(AdvLoadScript.NOT_SUPPORTED_LINE, game.Log.Lines);
    }

    [Fact]
    public void AnUnsupportedServiceIsNotStartedAndSaysSo()
    {
        var service = new ScriptedAdvertising { Supported = false };
        var game = new AdvertFixture(service);

        game.StartGame();

        Assert.Empty(service.Initializations);
        // The whole log is compared, so nothing else may be logged during this start.
        Assert.Equal(new[] { AdvLoadScript.NOT_SUPPORTED_LINE }, game.Log.Lines);
    }

    [Fact]
    public void AHostWithoutAdvertsHasAnUnsupportedServiceThatIsNeverReady()
    {
        var game = new GameFixture(realContent: true);
        game.StartGame();

        Assert.False(game.World.Services.Advertising.IsSupported);
        Assert.False(game.World.Services.Advertising.IsReady());
        Assert.Contains(AdvLoadScript.NOT_SUPPORTED_LINE, game.Log.Lines);
    }

    [Fact]
    public void NoAdvertReadyLogsItAndTakesTheFallbackWithoutShowing()
    {
        var (game, service, screen) = Menu(ready: false);

        screen.ContinueAfterAdv();
        // The frames after the call would reveal a reward or a second fallback that arrives late.
        game.Host.RunFrames(3);

        Assert.Equal((1, 0), (screen.Fallbacks, screen.Rewards));
        Assert.Equal(1, game.Log.Lines.Count(l => l == RewardedAdvertListener.NOT_READY_LINE));
        Assert.Empty(service.Shows);
        Assert.Empty(service.Listeners);
    }

    /// <summary>
    /// A skipped or failed advert pays out just like a finished one; the Error outcome is tested
    /// apart because it does not.
    /// </summary>
    [Theory]
    [InlineData(ScriptedAdvert.Finished)]
    [InlineData(ScriptedAdvert.Skipped)]
    [InlineData(ScriptedAdvert.Failed)]
    public void EveryEndOfTheAdvertGrantsTheRewardOnceInALaterFrame(ScriptedAdvert outcome)
    {
        var (game, service, screen) = Menu(outcome);

        screen.ContinueAfterAdv();

        // The answer comes in a frame, never from inside the show.
        Assert.Equal(new[] { RewardedAdvertListener.PLACEMENT }, service.Shows);
        Assert.Equal(new IAdvertisingListener[] { screen }, service.Listeners);
        Assert.Equal(0, screen.Rewards);

        // Five frames leave room for a second answer, so the count of 1 also shows that the reward
        // is not repeated.
        game.Host.RunFrames(5);

        Assert.Equal((1, 0), (screen.Rewards, screen.Fallbacks));
        Assert.Empty(service.Listeners);
        Assert.DoesNotContain(RewardedAdvertListener.NOT_READY_LINE, game.Log.Lines);
    }

    [Fact]
    public void AnErrorLeavesTheScreenAsItWasAndThePlayerCanTryAgain()
    {
        var (game, service, screen) = Menu(ScriptedAdvert.Error);

        screen.ContinueAfterAdv();
        game.Host.RunFrames(5);

        // An error gives neither reward nor fallback, but the listener still has to be removed, or
        // the next try would start with an old registration.
        Assert.Equal((0, 0), (screen.Rewards, screen.Fallbacks));
        Assert.Empty(service.Listeners);
        Assert.True(screen.IsActiveAndEnabled);

        // The outcome is read at the next show, so the same service and screen can go on to
        // succeed; Shows then counts both tries.
        service.Outcome = ScriptedAdvert.Finished;
        screen.ContinueAfterAdv();
        game.Host.RunFrames(5);

        Assert.Equal(1, screen.Rewards);
        Assert.Equal(2, service.Shows.Count);
    }

    [Fact]
    public void AScreenThatGoesWhileItsAdvertRunsIsNoLongerCalledBack()
    {
        // NoAnswer keeps the advert pending, so the screen is still registered when the scene load
        // destroys it, and its end has to remove the listener.
        var (game, service, screen) = Menu(ScriptedAdvert.NoAnswer);

        screen.ContinueAfterAdv();
        game.World.LoadScene(SceneNames.GameScene);
        game.Host.RunFrames(2);

        Assert.False(screen.IsAlive);
        Assert.Empty(service.Listeners);
    }
}
