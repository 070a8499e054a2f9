/*
 * Drives the running game with simulated presses and a counted number of frames, then reads what
 * the widgets would draw: scale, opacity, press depth and rectangles. The motion tests sample
 * single frames on the way and then require the exact resting value, so a movement that stops
 * short fails. Others count click sounds, follow the fade cover across a scene load, and check
 * that active widgets fit windows of several shapes. The frame counts go with sixty frames a
 * second, so another step would change what they cover.
 */
using System.Numerics;
using Quorvel.Engine.Widgets;
using Quorvel.Scenes;
using Quorvel.Screens;
using Xunit;

namespace Quorvel.Game.Tests;

/// <summary>How the screens move and sound as a player presses through them.</summary>
public class ScreenMotionTests
{
    [Fact]
    public void ThePausePanelGrowsAndFadesInOverUnscaledTimeWhileTheGameStandsStill()
    {
        var game = new GameScreens();
        game.Game.Click("PauseButton");
        Assert.Equal(PauseMenuController.PausedTimeScale, game.World.Time.TimeScale);
        var backdrop = game.Named("PausePanel").GetComponent<PanelWidget>()!;
        var card = game.Named("PauseCard").GetComponent<PanelWidget>()!;

        // Shown one frame ago: on its way in, not there yet.
        Assert.InRange(backdrop.DrawnOpacity, 0.01f, 0.5f);
        Assert.InRange(card.DrawnScale, PanelMotion.StartScale, 0.99f);
        var resume = game.Named("ResumeButton").GetComponent<ButtonWidget>()!;
        // The button must take on the panel's opacity, or it would stand out at full strength
        // while the backdrop is still fading in.
        Assert.Equal(backdrop.DrawnOpacity, resume.DrawnOpacity);

        // The overshoot can peak on any of these frames, so the largest scale is kept; nine frames
        // at sixty a second are 0.15 s.
        var largest = 0f;
        for (var frame = 0; frame < 9; frame++)
        {
            game.Game.Host.RunFrame();
            largest = MathF.Max(largest, card.DrawnScale);
        }
        // The slight overshoot, then settled at full size and opacity by 0.15 s.
        Assert.InRange(largest, 1.005f, 1.08f);
        Assert.Equal(1f, card.DrawnScale);
        Assert.Equal(1f, resume.DrawnOpacity);

        // Shown again, it plays again.
        game.Game.Click("ResumeButton");
        game.Game.Click("PauseButton");
        // Still below full size just after reopening; motion that kept its finished state would
        // give 1 here.
        Assert.True(card.DrawnScale < 1f);
    }

    [Fact]
    public void APressPushesTheButtonDownOntoItsEdgeAndTheReleaseLetsItSpringBack()
    {
        var game = new GameScreens();
        var pause = game.Button("PauseButton");
        var screen = game.World.Ui.ReferenceSize;
        // Taken before the press, so that both the drop and the full return are measured against
        // it.
        var rest = pause.DrawnRectOn(screen);
        game.Game.Input.Press(pause.RectOn(screen).Center);
        game.Game.Host.RunFrames(4);
        Assert.Equal(1f, pause.PressDepth);
        Assert.Equal(rest.Min.Y + UiTheme.ButtonEdge, pause.DrawnRectOn(screen).Min.Y, 3);
        // Its icon comes down with it.
        var icon = game.Named("PauseButtonIcon").GetComponent<ImageWidget>()!;
        // RectOn gives the icon's place in the layout, which the press does not move, while
        // DrawnRectOn includes the drop; the two must differ by the button's edge.
        Assert.Equal(icon.RectOn(screen).Min.Y + UiTheme.ButtonEdge, icon.DrawnRectOn(screen).Min.Y, 3);

        game.Game.Input.Release();
        game.Game.Host.RunFrame();
        // One frame after the release the button must be partly up: 0 would be a jump and 1 no
        // movement at all.
        Assert.InRange(pause.PressDepth, 0.01f, 0.99f);
        game.Game.Host.RunFrames(8);
        Assert.Equal(0f, pause.PressDepth);
        Assert.Equal(rest, pause.DrawnRectOn(screen));
    }

    [Fact]
    public void ThePointsCounterBumpsWhenItChangesAndComesBackToItsSize()
    {
        var game = new GameScreens();
        var chip = game.Named("PointsChip").GetComponent<PanelWidget>()!;
        game.Game.Host.RunFrames(3);
        Assert.Equal(1f, chip.Scale);

        // Only the text is changed and no points are earned, so the bump has to follow from the
        // text itself.
        game.Named("PointsText").GetComponent<TextWidget>()!.Text = "7";
        var largest = 0f;
        for (var frame = 0; frame < 20; frame++)
        {
            game.Game.Host.RunFrame();
            largest = MathF.Max(largest, chip.Scale);
        }
        // The lower bound demands a bump that nearly doubles as proof of a real peak on some
        // frame, and the upper one that it never grows past its set peak.
        Assert.InRange(largest, 1.18f, CounterBump.PeakScale);
        Assert.Equal(1f, chip.Scale);
    }

    [Fact]
    public void EveryClickTicksAndAPressOnAButtonThatCannotClickIsSilent()
    {
        var game = new GameScreens();
        var audio = game.Game.Audio;
        game.Game.Click("PauseButton");
        Assert.Equal(1, audio.PlaysOf(UiSounds.Tick));

        // The panel's backdrop takes presses that miss its buttons and never clicks.
        var input = game.Game.Input;
        input.Press(new Vector2(20, 900));
        game.Game.Host.RunFrame();
        input.Release();
        game.Game.Host.RunFrame();
        Assert.True(game.Pause.pausePanel!.ActiveSelf);
        Assert.Equal(1, audio.PlaysOf(UiSounds.Tick));

        game.Game.Click("ResumeButton");
        Assert.Equal(2, audio.PlaysOf(UiSounds.Tick));
    }

    [Fact]
    public void ASceneComesUpOutOfTheFadeColourAndClears()
    {
        var game = new GameScreens();
        // Lets the fade of the first scene run out, so that the coverage seen after the menu
        // button belongs to the second load.
        game.Game.Host.RunFrames(20);
        var fade = SceneFade.instance!;
        Assert.Equal(0f, fade.Coverage);

        game.Game.Click("PauseButton");
        game.Game.Click("PauseMenuButton");
        Assert.Equal(SceneNames.StartMenuScene, game.World.ActiveScene);
        // The same cover, kept across the load, hides the newly built scene at first.
        Assert.Same(fade, SceneFade.instance);
        Assert.True(fade.Coverage > 0.7f, $"coverage {fade.Coverage}");
        Assert.True(fade.cover!.IsActiveAndEnabled);
        // One full fade length must be enough to reach exactly zero, and the cover must then be
        // switched off, not left active at no coverage.
        game.Game.Host.RunSeconds(SceneFade.Seconds);
        Assert.Equal(0f, fade.Coverage);
        Assert.False(fade.cover.IsActiveAndEnabled);
    }

    /// <summary>
    /// Width, then height: a 9:16 portrait window, a 16:9 landscape one, a taller 9:20 one and a
    /// small 9:16 one.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1600, 900 }, { 540, 1200 }, { 360, 640 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryWidgetOfTheGameAndItsPauseStaysOnAScreenOfAnyShape(int width, int height)
    {
        var game = new GameScreens();
        var screen = new Vector2(width, height);
        AssertAllInside(game, screen);
        game.Game.Click("PauseButton");
        // Twelve frames are 0.2 s, past the 0.15 s of the panel's motion, so the widgets are
        // measured at rest.
        game.Game.Host.RunFrames(12);
        AssertAllInside(game, screen);

        // The HUD keeps to its corners: the points at the top right, the lives at the top left.
        var points = game.Named("PointsChip").GetComponent<PanelWidget>()!.RectOn(screen);
        Assert.True(points.Max.X > width - 40 && points.Min.Y < 80, $"points at {points}");
        var lives = game.Named("LivesText").GetComponent<TextWidget>()!.RectOn(screen);
        Assert.True(lives.Min.X < 60 && lives.Min.Y < 120, $"lives at {lives}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryWidgetOfTheStartMenuAndItsPanelsStaysOnAScreenOfAnyShape(int width, int height)
    {
        var fixture = new GameFixture(realContent: true);
        fixture.Store.SetInt("maxLevel", 2);
        fixture.StartGame();
        fixture.Host.RunFrames(2);
        var screen = new Vector2(width, height);
        foreach (var button in new[] { "", "SettingsButton", "TutorialButton", "SkinsButton", "SkyboxesButton" })
        {
            if (button != "")
                fixture.Click(button);
            fixture.Host.RunFrames(12);
            AssertAllInside(fixture.World, screen);
            // Back to the menu for the next one.
            if (button != "")
            {
                fixture.Input.PressBack();
                fixture.Host.RunFrames(2);
            }
        }
    }

    private static void AssertAllInside(GameScreens game, Vector2 screen) => AssertAllInside(game.World, screen);

    /// <summary>
    /// Checks the drawn rectangle of each active widget, so hidden panels do not count. Half a unit
    /// is allowed on each side: on a screen 540 wide a widget may reach from -0.5 to 540.5.
    /// </summary>
    private static void AssertAllInside(Engine.Core.World world, Vector2 screen)
    {
        foreach (var widget in world.FindComponents<Widget>())
        {
            if (!widget.IsActiveAndEnabled)
                continue;
            var rect = widget.DrawnRectOn(screen);
            Assert.True(
                rect.Min.X >= -0.5f && rect.Min.Y >= -0.5f && rect.Max.X <= screen.X + 0.5f && rect.Max.Y <= screen.Y + 0.5f,
                $"{widget.SceneObject.Name} at {rect} leaves the {screen.X}x{screen.Y} screen");
        }
    }
}
