/*
 * Plays the game scene through its buttons, the Esc key and the window focus, and checks what the
 * game-over and pause panels do to the scene, the time scale, the lives and the stored settings.
 * GameScreens installs the game in a GameFixture, starts it in the game scene and wraps the
 * lookups and clicks, and each test builds its own. Player, Lives and several asserts go through
 * static instances such as DataController.Instance, so they are read only once a GameScreens has
 * been constructed. Input takes effect when the host runs frames, which is why presses are
 * followed by frames before anything is asserted.
 */
using InnerLocalization;
using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Save;
using Quorvel.Scenes;
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

/// <summary>
/// The game scene on the shipped content with a scripted advertising service, calm platforms only
/// (so the ball loses a life only when a test says so) and no countdown; its panels' buttons are
/// pressed with the manual pointer.
/// </summary>
public sealed class GameScreens
{
    /// <summary>
    /// The order of the steps matters. The store is filled before StartInGameScene, so the
    /// components find the values when they start; "preview" is written ahead of the callback, so a
    /// test can still override it. Two frames have run by the time the test gets control.
    /// </summary>
    public GameScreens(ScriptedAdvertising? advertising = null, Action<GameFixture>? before = null)
    {
        Advertising = advertising ?? new ScriptedAdvertising();
        Game = new GameFixture(realContent: true, options: new GameOptions { Barriers = new[] { "BarrierOneGap" } }, advertising: Advertising);
        Game.Store.SetInt("preview", 0);
        before?.Invoke(Game);
        Game.StartInGameScene();
        Game.Host.RunFrames(2);
    }

    public GameFixture Game { get; }

    public ScriptedAdvertising Advertising { get; }

    public World World => Game.World;

    /// <summary>
    /// Looked up on each read instead of being kept, so LoseLastLife still works after the game
    /// scene was left and loaded again.
    /// </summary>
    public PlayerFallController Player => LevelController.instance!.playerGO!.GetComponent<PlayerFallController>()!;

    public SceneObject Ball => Player.SceneObject;

    public SceneObject GameOverPanel => Player.panelGameOver!;

    public PauseMenuController Pause => World.FindComponent<PauseMenuController>()!;

    public int Lives => DataController.Instance!.HealthSystem_dz.HealthLifes;

    /// <summary>
    /// Finds hidden objects too, since only the name and IsAlive are compared; use Shown to test
    /// visibility. Single throws when no live object, or more than one, has the name.
    /// </summary>
    public SceneObject Named(string name) => World.Objects.Single(o => o.IsAlive && o.Name == name);

    public ButtonWidget Button(string name) => Named(name).GetComponent<ButtonWidget>()!;

    /// <summary>Whether an object of that name is shown (active with all its parents).</summary>
    public bool Shown(string name) => World.Objects.Any(o => o.IsAlive && o.Name == name && o.ActiveInHierarchy);

    /// <summary>Pressed in one frame, released over it in the next, as a player clicks.</summary>
    public void Click(string name) => Game.Click(name);

    /// <summary>The last life lost on an enemy platform; returns once the game-over panel is up.</summary>
    public void LoseLastLife()
    {
        // Set to 1 so that one bump takes the last life, whatever the count was before. The wait
        // is bounded, so a panel that does not come fails the test instead of hanging it.
        DataController.Instance!.HealthSystem_dz.HealthLifes = 1;
        Player.BumpOnEnemy();
        Assert.True(Game.Host.RunUntil(() => GameOverPanel.ActiveSelf, 200), "the game-over panel did not come");
    }

    /// <summary>A tap of Esc and a frame after it, so the next tap is a new press.</summary>
    public void PressBack()
    {
        Game.Input.PressBack();
        Game.Host.RunFrames(2);
    }
}

/// <summary>Ways out of the game scene that go through its screens.</summary>
public static class GameScreensFixtureExtensions
{
    /// <summary>Leaves the game for the start menu as a player does: Esc opens the pause panel, its menu button goes back.</summary>
    public static void LeaveGameThroughPause(this GameFixture game)
    {
        // The game must be running and not paused: on an open pause panel Esc resumes, and the
        // menu button would then be hidden.
        game.Input.PressBack();
        game.Host.RunFrame();
        var menu = game.World.Objects.Single(o => o.IsAlive && o.Name == "PauseMenuButton").GetComponent<ButtonWidget>()!;
        game.Input.Press(menu.RectOn(game.World.Ui.ReferenceSize).Center);
        game.Host.RunFrame();
        game.Input.Release();
        // The release makes the button click in the first of these frames, and the start scene is
        // built at the end of it; the second frame runs in the new scene.
        game.Host.RunFrames(2);
        Assert.Equal(SceneNames.StartMenuScene, game.World.ActiveScene);
    }
}

/// <summary>
/// Each test loses the last life and then answers on the panel. The Outcome and Ready values of the
/// scripted advertising choose the branch that the continue button takes.
/// </summary>
public class GameOverFlowTests
{
    [Fact]
    public void TheLostGameShowsItsLevelTheContinueButtonAndTheMenuButton()
    {
        var game = new GameScreens();
        game.LoseLastLife();

        Assert.True(game.Shown("ContinueButton"));
        Assert.True(game.Shown("GameOverMenuButton"));
        // The button text is compared with the localization table, while the titles below are
        // literals that hold for the fixture's default language, en-US.
        Assert.Equal(LocalizationHelper.GetTextForLanguageByKey("continueAfterAdv"), game.Named("ContinueButtonText").GetComponent<TextWidget>()!.Text);
        Assert.Equal("Level 1", game.Named("GameOverLevel").GetComponent<TextWidget>()!.Text);
        Assert.Equal("Game over", game.Named("GameOverTitle").GetComponent<TextWidget>()!.Text);
    }

    /// <summary>
    /// A skipped or failed advert gives the ball back just as a finished one does; of the outcomes
    /// tested here, only Error withholds it.
    /// </summary>
    [Theory]
    [InlineData(ScriptedAdvert.Finished)]
    [InlineData(ScriptedAdvert.Skipped)]
    [InlineData(ScriptedAdvert.Failed)]
    public void AnyEndOfTheAdvertPutsTheBallBackWithOneLifeFourAndAHalfUnitsUp(ScriptedAdvert outcome)
    {
        var game = new GameScreens(new ScriptedAdvertising { Outcome = outcome });
        game.LoseLastLife();
        // Read after the loss and before the click, because the 4.5 units are measured from where
        // the ball stopped.
        var stoppedAt = game.Ball.Transform.Position.Y;
        Assert.Equal(0, game.Lives);

        game.Click("ContinueButton");
        Assert.True(game.Game.Host.RunUntil(() => !game.GameOverPanel.ActiveSelf, 10), "the panel stayed");

        Assert.Equal(stoppedAt + 4.5f, game.Ball.Transform.Position.Y, 1);
        Assert.Equal(1, game.Lives);
        // The ball comes back held instead of falling at once.
        Assert.True(game.Ball.GetComponent<Ball.BallHold>()!.IsHolding);
        Assert.Equal(1u, SettingsController.instance!.GamesResumedAfterAdv);
        Assert.Equal(new[] { "BetweenLevels_NOTAllowSkip" }, game.Advertising.Shows);
        // The listener has to be gone after the answer, or it would also receive the answer to a
        // later advert.
        Assert.Empty(game.Advertising.Listeners);
    }

    /// <summary>
    /// An error costs nothing: the panel, the zero lives and the resume counter stay as they were,
    /// and the listener is removed. That lets a second click start over with a fresh subscription.
    /// </summary>
    [Fact]
    public void AnAdvertErrorLeavesThePanelAsItWasForAnotherTry()
    {
        var game = new GameScreens(new ScriptedAdvertising { Outcome = ScriptedAdvert.Error });
        game.LoseLastLife();

        game.Click("ContinueButton");
        game.Game.Host.RunFrames(3);

        Assert.True(game.GameOverPanel.ActiveSelf);
        Assert.True(game.Shown("ContinueButton"));
        Assert.Equal(0, game.Lives);
        Assert.Equal(0u, SettingsController.instance!.GamesResumedAfterAdv);
        Assert.Empty(game.Advertising.Listeners);

        // The same service object is switched to a good outcome, so the second click shows that
        // the first failure left nothing behind to block it.
        game.Advertising.Outcome = ScriptedAdvert.Finished;
        game.Click("ContinueButton");
        Assert.True(game.Game.Host.RunUntil(() => !game.GameOverPanel.ActiveSelf, 10));
    }

    /// <summary>
    /// Two continues are allowed for each load of the game scene. The passes with i = 0 and i = 1
    /// both find the button, the third game over does not, and a new load starts the count again.
    /// </summary>
    [Fact]
    public void TwoContinuesHideTheContinueButtonUntilTheGameSceneIsLoadedAgain()
    {
        var game = new GameScreens();
        for (var i = 0; i < 2; i++)
        {
            game.LoseLastLife();
            Assert.True(game.Shown("ContinueButton"), $"game over {i + 1}");
            game.Click("ContinueButton");
            Assert.True(game.Game.Host.RunUntil(() => !game.GameOverPanel.ActiveSelf, 10));
        }

        game.LoseLastLife();
        Assert.False(game.Shown("ContinueButton"));
        Assert.True(game.Shown("GameOverMenuButton"));

        game.Click("GameOverMenuButton");
        game.Game.Host.RunFrame();
        Assert.Equal(SceneNames.StartMenuScene, game.World.ActiveScene);
        // The lives stand at 0 after the third loss, so three are given before play is pressed.
        DataController.Instance!.HealthSystem_dz.HealthLifes = 3;
        game.Game.ClickPlay();
        game.Game.Host.RunFrames(2);
        Assert.Equal(SceneNames.GameScene, game.World.ActiveScene);

        game.LoseLastLife();
        Assert.True(game.Shown("ContinueButton"));
    }

    /// <summary>
    /// When no advert is ready the continue button leaves the game without a reward. The empty
    /// Shows list proves that the service was not even asked to play one.
    /// </summary>
    [Fact]
    public void WithNoAdvertReadyContinueGoesStraightToTheStartMenu()
    {
        var game = new GameScreens(new ScriptedAdvertising { Ready = false });
        game.LoseLastLife();

        game.Click("ContinueButton");
        game.Game.Host.RunFrame();

        Assert.Equal(SceneNames.StartMenuScene, game.World.ActiveScene);
        Assert.Contains("Adv is not ready", game.Game.Log.Lines);
        Assert.Empty(game.Advertising.Shows);
    }
}

/// <summary>
/// Covers the pause panel opened by its button, by Esc and by a loss of window focus, along with
/// the sound and camera buttons pressed while it is open.
/// </summary>
public class PauseFlowTests
{
    /// <summary>
    /// Each entry is the pausing press and the resuming press joined by '+'. "PauseButton+Esc", for
    /// example, splits into a click on PauseButton and then a tap of Esc; Press tells the two kinds
    /// apart.
    /// </summary>
    public static TheoryData<string> PauseThenResume => new() { "PauseButton+ResumeButton", "PauseButton+PauseButton", "Esc+Esc", "Esc+ResumeButton", "PauseButton+Esc" };

    [Theory]
    [MemberData(nameof(PauseThenResume))]
    public void PausingAndResumingLeavesTheGameRunningAtFullSpeedWithThePanelHidden(string presses)
    {
        var game = new GameScreens();
        var (pause, resume) = (presses.Split('+')[0], presses.Split('+')[1]);
        var panel = game.Pause.pausePanel!;

        Press(game, pause);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(PauseMenuController.PausedTimeScale, game.World.Time.TimeScale);
        Assert.True(game.Pause.pauseFlag);
        // The title is written when the menu starts, in the player's language.
        Assert.Equal("Pause", game.Pause.pauseTxt!.Text);

        // Hidden under the panel's backdrop, the pause button cannot be reached by the pointer then.
        if (resume != "PauseButton")
            Press(game, resume);
        else
            game.Pause.PauseClicked();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.False(game.Pause.pauseFlag);
    }

    // Cards taken in this level are banked only at the next level: the menu would lose them.
    [Theory]
    [InlineData(0, null)]
    [InlineData(3, "Cards not yet banked: 3. Finish the level to keep them.")]
    public void ThePausePanelSaysHowManyCardsAreNotBankedYet(int unbanked, string? line)
    {
        var game = new GameScreens();
        var points = DataController.Instance!.PointsSystem;
        // Set relative to the saved count, so the difference is exactly the wanted number whatever
        // the store held: with 2 saved and 3 unbanked, BonusCards becomes 5.
        points.BonusCards = points.BonusCardsSaved + unbanked;

        game.PressBack();

        Assert.Equal(line is not null, game.Shown("UnbankedCardsText"));
        var card = game.Named("PauseCard").GetComponent<PanelWidget>()!;
        var screen = game.World.Ui.ReferenceSize;
        // With nothing unbanked the card keeps its normal size; otherwise it takes the size that
        // has room for the extra line.
        Assert.Equal(line is null ? GamePanels.PauseCardSize : GamePanels.PauseCardWithUnbanked, card.RectOn(screen).Size);
        if (line is null)
            return;
        var text = game.Named("UnbankedCardsText").GetComponent<TextWidget>()!;
        Assert.Equal(line, text.Text);
        var inside = card.RectOn(screen);
        var rect = text.RectOn(screen);
        // Y grows downwards here: the top edge of the text must not be above the bottom edge of
        // the button, and its bottom edge must stay within the card.
        Assert.True(rect.Min.Y >= game.Named("PauseMenuButton").GetComponent<ButtonWidget>()!.RectOn(screen).Max.Y && rect.Max.Y <= inside.Max.Y,
            $"the line at {rect} is not under the menu button inside the card {inside}");
    }

    [Fact]
    public void ThePausedGameHoldsTheBallWhereItIs()
    {
        var game = new GameScreens();
        game.Game.Host.RunFrames(5);
        game.Click("PauseButton");
        // Taken after the pause click, whose own frames still move the ball. The 60 frames that
        // follow may change the height only by less than the two compared decimals show.
        var y = game.Ball.Transform.Position.Y;

        game.Game.Host.RunFrames(60);

        Assert.Equal(y, game.Ball.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackToTheMenuFromThePauseLeavesTheTimeScaleAtOne(bool byEsc)
    {
        var game = new GameScreens();
        if (byEsc)
            game.PressBack();
        else
            game.Click("PauseButton");

        game.Click("PauseMenuButton");
        game.Game.Host.RunFrame();

        Assert.Equal(SceneNames.StartMenuScene, game.World.ActiveScene);
        // The time scale belongs to the world, which lives on across the scene change, so a paused
        // value left behind would slow the start menu down.
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    /// <summary>
    /// With the game-over panel up, Esc leaves the game instead of opening the pause panel, so the
    /// time scale must not be left at the paused value.
    /// </summary>
    [Fact]
    public void EscOnTheGameOverPanelGoesToTheStartMenuLikeItsMenuButton()
    {
        var game = new GameScreens();
        game.LoseLastLife();

        game.PressBack();

        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(SceneNames.StartMenuScene, game.World.ActiveScene);
    }

    /// <summary>
    /// The columns are the stored setting, then the volume, text and picture expected after one
    /// press. A stored 1 starts with the speaker on, and the press gives volume 0, "musicOff", the
    /// crossed picture and a stored 1 - 1 = 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, "musicOff", UiIcons.SpeakerOff)]
    [InlineData(0, 1f, "musicOn", UiIcons.SpeakerOn)]
    public void TheSoundButtonSwitchesTheVolumeTheTextAndThePictureAtOnce(int storedBefore, float volume, string textKey, string picture)
    {
        // Passed as the callback because the setting has to be in the store before the scene
        // starts.
        var game = new GameScreens(before: g => g.Store.SetInt("isSoundEnabled", storedBefore));
        game.Game.Host.RunFrame();
        var soundText = game.Named("SoundButtonText").GetComponent<TextWidget>()!;
        var soundIcon = game.Named("SoundButtonIcon").GetComponent<ImageWidget>()!;
        // Before any press the button shows the stored setting.
        Assert.Equal(storedBefore == 1 ? UiIcons.SpeakerOn : UiIcons.SpeakerOff, soundIcon.Picture);
        Assert.Equal(LocalizationHelper.GetTextForLanguageByKey(storedBefore == 1 ? "musicOn" : "musicOff"), soundText.Text);

        // The panel is opened first, since Click refuses a button that is not shown.
        game.Click("PauseButton");
        game.Click("SoundButton");

        Assert.Equal(volume, game.Game.Audio.MasterVolume);
        Assert.Equal(LocalizationHelper.GetTextForLanguageByKey(textKey), soundText.Text);
        Assert.Equal(picture, soundIcon.Picture);
        Assert.Equal(1 - storedBefore, game.Game.Store.GetInt("isSoundEnabled"));
        // The game stays paused under the panel.
        Assert.True(game.Pause.pausePanel!.ActiveSelf);
    }

    /// <summary>
    /// A stored 0 means the side camera and 1 the one above. One press must swap both the active
    /// camera and the icon, and write the other value.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheCameraButtonSwitchesTheShownCameraAtOnceAndTheTowerTurnsAsBefore(int storedBefore)
    {
        var game = new GameScreens(before: g => g.Store.SetInt("cameraPos", storedBefore));
        var side = game.Named("CameraSide");
        var above = game.Named("CameraAbove");
        var tower = LevelController.instance!.mainSupporElement!;
        var icon = game.Named("CameraButtonIcon").GetComponent<ImageWidget>()!;
        Assert.Equal(storedBefore == 0, side.ActiveSelf);
        Assert.Equal(storedBefore == 0 ? UiIcons.EyeSide : UiIcons.EyeAbove, icon.Picture);

        game.Click("PauseButton");
        game.Click("CameraButton");

        var nowAbove = storedBefore == 0;
        Assert.Equal(nowAbove ? 1 : 0, game.Game.Store.GetInt("cameraPos"));
        Assert.Equal(!nowAbove, side.ActiveSelf);
        Assert.Equal(nowAbove, above.ActiveSelf);
        Assert.Equal(nowAbove ? UiIcons.EyeAbove : UiIcons.EyeSide, icon.Picture);
        var yaw = tower.Transform.Yaw;
        tower.GetComponent<SupportObjectRotateController>()!.RotateObject(10f);
        // Wraps the difference into -180 to 180, so a turn across the 0/360 seam still reads as a
        // small angle. From yaw 5 to 355 the difference is 350; 350 + 540 = 890, 890 % 360 = 170,
        // and 170 - 180 = -10.
        var turned = ((tower.Transform.Yaw - yaw) % 360f + 540f) % 360f - 180f;
        // Both views look at the tower from the same side: a turn goes the same way on screen in either.
        Assert.Equal(-10f, turned, 3);
    }

    /// <summary>
    /// The pause follows the change of focus, not the state of being without it. Once the player
    /// resumes, the game runs on unfocused, and another loss pauses it only after the focus has
    /// come back.
    /// </summary>
    [Fact]
    public void AWindowGoingToTheBackgroundPausesTheGameOnceUntilItCameBack()
    {
        var game = new GameScreens();
        var panel = game.Pause.pausePanel!;

        game.Game.Input.SetFocus(false);
        game.Game.Host.RunFrame();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(PauseMenuController.PausedTimeScale, game.World.Time.TimeScale);

        // Resumed while the window is still behind another: it is not paused again frame after frame.
        game.Click("ResumeButton");
        game.Game.Host.RunFrames(5);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);

        // Regaining the focus neither pauses nor resumes anything; it only makes the next loss
        // count again.
        game.Game.Input.SetFocus(true);
        game.Game.Host.RunFrames(2);
        Assert.False(panel.ActiveSelf);
        game.Game.Input.SetFocus(false);
        game.Game.Host.RunFrame();
        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// Losing the focus must not act as a toggle, or a game that was already paused would start
    /// running behind another window.
    /// </summary>
    [Fact]
    public void AFocusLossOfAPausedGameLeavesItPaused()
    {
        var game = new GameScreens();
        game.Click("PauseButton");

        game.Game.Input.SetFocus(false);
        game.Game.Host.RunFrames(2);

        Assert.True(game.Pause.pausePanel!.ActiveSelf);
        Assert.Equal(PauseMenuController.PausedTimeScale, game.World.Time.TimeScale);
    }

    /// <summary>
    /// "Esc" stands for the key; any other text is taken as the name of a button, which must be
    /// shown and clickable.
    /// </summary>
    private static void Press(GameScreens game, string what)
    {
        if (what == "Esc")
            game.PressBack();
        else
            game.Click(what);
    }
}
