/*
 * Brings a player into a running game by each listed way, takes the window's focus away and checks
 * that the game is paused and costs no life. Play builds the game with only red-arc barriers and
 * offers the steps the ways share. The test's switch walks one way, and the common part after it
 * takes the focus if the way has not done so, hangs the ball over a red arc, waits 20 seconds and
 * then resumes. A last test covers the opposite case: an advert watched with the focus kept must
 * hand back a game that is not paused.
 */
using Quorvel.Ads;
using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Scenes;
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

/// <summary>
/// The window going to the background at the end of every way a player reaches a running game:
/// the game must then be paused, panel shown, and stay so however long the player is away, even
/// with the ball over a red arc. The game's own advertising service runs its real advert card.
/// </summary>
public class FocusPauseTests
{
    private static readonly string[] Enemy = { "EnemyArcLong" };

    private sealed class Play
    {
        /// <summary>
        /// The order matters: the preview setting is stored before the game starts, while the lives
        /// can be set only once DataController.Instance is there, and before Play is clicked. With
        /// 0 lives that click leads to the out-of-lives menu instead of into a level.
        /// </summary>
        public Play(int lives)
        {
            Game = new GameFixture(realContent: true, options: new GameOptions { Barriers = Enemy }, gameplay: GameFixture.Settings, advertising: new HouseAdvertising());
            Game.Store.SetInt("preview", 0);
            Game.StartGame();
            DataController.Instance!.HealthSystem_dz.HealthLifes = lives;
            Game.Host.RunFrame();
            Game.ClickPlay();
        }

        public GameFixture Game { get; }

        public World World => Game.World;

        /// <summary>
        /// Looked up again on each read, because the advert and the menus can lead to another scene
        /// and a kept reference could belong to the old one.
        /// </summary>
        public PauseMenuController Pause => World.FindComponent<PauseMenuController>()!;

        public PlayerFallController Player => LevelController.instance!.playerGO!.GetComponent<PlayerFallController>()!;

        public int Lives => DataController.Instance!.HealthSystem_dz.HealthLifes;

        public bool AdvertShowing => World.FindComponent<HouseAdvertCard>() is not null;

        /// <summary>Runs the advert card, the window in the background from its second second on; back in front before the end or not.</summary>
        public void WatchAdvertLookingAway(string button, bool backBeforeTheEnd)
        {
            Game.Click(button);
            Assert.True(AdvertShowing, "no advert came");
            // The focus goes one second in and comes back a second later, or not at all. In the
            // second case the method returns with the window still in the background, and the
            // caller has to remember to restore it.
            Game.Host.RunSeconds(1);
            Game.Input.SetFocus(false);
            Game.Host.RunSeconds(1);
            if (backBeforeTheEnd)
                Game.Input.SetFocus(true);
            Assert.True(Game.Host.RunUntil(() => !AdvertShowing, 600), "the advert did not end");
        }

        /// <summary>The ball over the middle of the first sector of the barrier under it: a red arc.</summary>
        public void HangBallOverRedArc()
        {
            var ball = LevelController.instance!.playerGO!;
            // Of the barriers lower than the ball, the one with the greatest height is the next it
            // will meet.
            var barrier = World.FindComponents<BumpController>().Where(b => b.Transform.Position.Y < ball.Transform.Position.Y).MaxBy(b => b.Transform.Position.Y)!;
            var sector = barrier.GetComponent<Engine.Physics.AnnulusSectorCollider>()!;
            // Yaw plus start angle plus half the sweep is where the sector's middle points;
            // turning the tower back by that brings it to angle 0, under the ball. With a yaw of
            // 30, a start of 0 and a sweep of 60 the turn is -60.
            LevelController.instance.mainSupporElement!.Transform.RotateAboutUp(-(barrier.Transform.Yaw + sector.StartAngle + sector.Sweep / 2));
        }
    }

    /// <summary>
    /// The wording is part of the logic: the test picks its steps by whole text, by prefix and by
    /// suffix. A text that no case matches, as with plain play, goes straight to the common part.
    /// </summary>
    public static TheoryData<string> WaysIntoPlay => new()
    {
        "plain play",
        "Pause, Ball skins, Close",
        "Pause, Resume",
        "Esc, Esc",
        "continue advert, away until it ends",
        "continue advert, back before it ends",
        "out-of-lives advert, away until it ends",
        "out-of-lives advert, back before it ends",
        "minimised and restored",
    };

    [Theory]
    [MemberData(nameof(WaysIntoPlay))]
    public void AWindowThatLostTheFocusHoldsTheGamePausedWhileThePlayerIsAway(string way)
    {
        var play = new Play(lives: way.StartsWith("out-of-lives", StringComparison.Ordinal) ? 0 : 3);
        var stillAway = false;
        switch (way)
        {
            case "Pause, Ball skins, Close":
                play.Game.Click("PauseButton");
                play.Game.Click("SkinsButton");
                play.Game.Click("CloseShopButton");
                break;
            case "Pause, Resume":
                play.Game.Click("PauseButton");
                play.Game.Click("ResumeButton");
                break;
            case "Esc, Esc":
                // The first Back opens the pause and the second closes it, with two frames after
                // each for the game to follow.
                for (var i = 0; i < 2; i++)
                {
                    play.Game.Input.PressBack();
                    play.Game.Host.RunFrames(2);
                }
                break;
            case var _ when way.StartsWith("continue advert", StringComparison.Ordinal):
                // With one life left, a single hit on an enemy ends the game and brings up the
                // panel with the continue button.
                DataController.Instance!.HealthSystem_dz.HealthLifes = 1;
                play.Player.BumpOnEnemy();
                Assert.True(play.Game.Host.RunUntil(() => play.Player.panelGameOver!.ActiveSelf, 200), "no game over");
                play.WatchAdvertLookingAway("ContinueButton", backBeforeTheEnd: way.EndsWith("back before it ends", StringComparison.Ordinal));
                Assert.False(play.Player.panelGameOver!.ActiveSelf);
                stillAway = way.EndsWith("until it ends", StringComparison.Ordinal);
                break;
            case var _ when way.StartsWith("out-of-lives advert", StringComparison.Ordinal):
                Assert.True(play.Game.Named("OutOfLivesMenu").ActiveInHierarchy);
                play.WatchAdvertLookingAway("WatchAdvertButton", backBeforeTheEnd: way.EndsWith("back before it ends", StringComparison.Ordinal));
                play.Game.Host.RunFrame();
                Assert.Equal(SceneNames.GameScene, play.World.ActiveScene);
                stillAway = way.EndsWith("until it ends", StringComparison.Ordinal);
                break;
            case "minimised and restored":
                // What the window reports at the restore: one frame in the background, the time it
                // was gone being no frame at all.
                play.Game.Input.SetFocus(false);
                play.Game.Host.RunFrame();
                play.Game.Input.SetFocus(true);
                break;
        }
        // Read after the way has been walked, since some ways spend or give lives themselves; from
        // here on the number must not change.
        var lives = play.Lives;
        var advertGone = way.Contains("advert", StringComparison.Ordinal);
        // These ways have not lost the focus yet. The game is first shown to be running, so that
        // the pause found later can come only from losing the focus, not from a menu left open.
        if (!advertGone && way != "minimised and restored")
        {
            Assert.Equal(1f, play.World.Time.TimeScale);
            Assert.False(play.Pause.pausePanel!.ActiveSelf);
            play.Game.Input.SetFocus(false);
            stillAway = true;
        }

        play.HangBallOverRedArc();
        // Long enough for a running game to drop the ball on the red arc and take a life, so an
        // unchanged count shows that it stood still.
        play.Game.Host.RunSeconds(20);

        Assert.Equal(lives, play.Lives);
        Assert.True(play.Pause.pausePanel!.ActiveSelf, "the pause panel is not shown");
        Assert.True(play.Pause.pauseFlag);
        Assert.Equal(PauseMenuController.PausedTimeScale, play.World.Time.TimeScale);

        // Back in front, the player resumes as from any pause.
        if (stillAway)
            play.Game.Input.SetFocus(true);
        play.Game.Click("ResumeButton");
        Assert.Equal(1f, play.World.Time.TimeScale);
        Assert.False(play.Pause.pauseFlag);
    }

    [Fact]
    public void AnAdvertWatchedToTheEndWithoutLookingAwayHandsBackARunningGame()
    {
        var play = new Play(lives: 0);
        play.Game.Click("WatchAdvertButton");
        Assert.True(play.Game.Host.RunUntil(() => !play.AdvertShowing, 600), "the advert did not end");
        play.Game.Host.RunFrames(3);

        Assert.Equal(SceneNames.GameScene, play.World.ActiveScene);
        Assert.Equal(1f, play.World.Time.TimeScale);
        Assert.False(play.Pause.pausePanel!.ActiveSelf);
    }
}
