/*
 * Checks which pointer steps PointerRouter.Route claims for a button, and when the button's click
 * handler runs. Fixture builds a headless world with one button in the middle of the screen and a
 * list that grows by one entry per click. Gesture replays steps through Route and collects its
 * answers: true means the pointer belongs to a button, false that it is left to the game. The
 * router remembers a press from one call to the next, so the order of the steps matters and each
 * test uses a fresh router.
 */
using System.Numerics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Widgets;

namespace Quorvel.Engine.Tests;

/// <summary>Which presses belong to buttons, and when a button clicks.</summary>
public class PointerRouterTests
{
    private static readonly Vector2 Screen = new(540, 960);
    /// <summary>
    /// Half of Screen on both axes, which is where Fixture's 0.5, 0.5 anchor puts the button.
    /// OffButton is 380 units away on y, far outside a button 120 high.
    /// </summary>
    private static readonly Vector2 OnButton = new(270, 480);
    private static readonly Vector2 OffButton = new(270, 100);

    private static (PointerRouter Router, ButtonWidget Button, List<string> Clicks) Fixture(bool clickable = true)
    {
        var host = new HeadlessHost(HeadlessHost.FakeServices());
        var button = host.World.CreateObject("play").AddComponent<ButtonWidget>();
        button.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(200, 120));
        button.Clickable = clickable;
        var clicks = new List<string>();
        button.AddClickHandler(() => clicks.Add("play"));
        return (new PointerRouter(host.World), button, clicks);
    }

    // A gesture: each step is (where the pointer is, whether the button is held); the first held step is the press.
    private static List<bool> Gesture(PointerRouter router, params (Vector2 At, bool Down)[] steps)
    {
        var owned = new List<bool>();
        var wasDown = false;
        foreach (var (at, down) in steps)
        {
            // The press flag is set only when the pointer goes from up to down, so a held step
            // that follows another held step counts as a drag.
            owned.Add(router.Route(at, Screen, down, down && !wasDown));
            wasDown = down;
        }
        return owned;
    }

    [Fact]
    public void APressAndReleaseOnAButtonClicksItAndIsNotTheGames()
    {
        var (router, button, clicks) = Fixture();

        var owned = Gesture(router, (OnButton, true), (OnButton, true), (OnButton, false));

        // The release step is not owned, although this gesture ends in a click.
        Assert.Equal(new[] { true, true, false }, owned);
        Assert.Equal(new[] { "play" }, clicks);
        Assert.False(button.Pressed);
    }

    [Fact]
    public void ADragThatStartsOnAButtonStaysTheButtonsAndClicksNothingWhenReleasedElsewhere()
    {
        var (router, _, clicks) = Fixture();

        // x = 400 is 130 from the centre and the button reaches only 100, so the second step has
        // already left it; ownership comes from where the press began.
        var owned = Gesture(router, (OnButton, true), (new Vector2(400, 480), true), (OffButton, true), (OffButton, false));

        Assert.Equal(new[] { true, true, true, false }, owned);
        Assert.Empty(clicks);
    }

    [Fact]
    public void APressThatStartsElsewhereIsTheGamesEvenOverAButton()
    {
        var (router, button, clicks) = Fixture();

        var owned = Gesture(router, (OffButton, true), (OnButton, true), (OnButton, false));

        Assert.Equal(new[] { false, false, false }, owned);
        Assert.Empty(clicks);
        Assert.False(button.Pressed);
    }

    [Fact]
    public void ADimmedButtonTakesThePressButNeverClicks()
    {
        var (router, button, clicks) = Fixture(clickable: false);

        var owned = Gesture(router, (OnButton, true), (OnButton, false));

        Assert.Equal(new[] { true, false }, owned);
        Assert.Empty(clicks);
        Assert.False(button.Hovered);
    }

    [Fact]
    public void HoverAndPressedLooksFollowThePointer()
    {
        var (router, button, _) = Fixture();

        router.Route(OnButton, Screen, down: false, pressedNow: false);
        Assert.True(button.Hovered);
        router.Route(OnButton, Screen, down: true, pressedNow: true);
        Assert.True(button.Pressed);
        router.Route(OffButton, Screen, down: true, pressedNow: false);
        Assert.False(button.Pressed);
        Assert.False(button.Hovered);
    }

    // A tap whose press and release fall inside one frame: the frame reports the press with the
    // button already up. It clicks what is under the pointer and leaves the next press free.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void APressAndReleaseInsideOneFrameClicksTheButtonUnderThePointer(bool onButton, int expectedClicks)
    {
        var (router, button, clicks) = Fixture();
        var at = onButton ? OnButton : OffButton;

        var owned = router.Route(at, Screen, down: false, pressedNow: true);
        // A press off the button would come back as owned if the tap before it had left the button
        // holding the pointer.
        var next = router.Route(OffButton, Screen, down: true, pressedNow: true);

        Assert.False(owned);
        Assert.False(next);
        Assert.Equal(expectedClicks, clicks.Count);
        Assert.False(button.Pressed);
    }
}
