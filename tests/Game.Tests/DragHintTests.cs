/*
 * Drives a whole game through simulated input and checks when the drag hint is up, when it counts
 * as learnt and what it may cover. Hint finds the component in the running world, and TurnOnce
 * makes one turn by pointer, key or stick. Three things are kept apart: Showing is what is on the
 * screen, Done says the turn has been learnt, and SHOWN_KEY in the store carries that to the next
 * start. Input takes effect as frames run, so each change of input is followed by a frame before
 * anything is asserted.
 */
using System.Numerics;
using Quorvel.Engine.Input;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Widgets;
using Quorvel.Scenes;
using Quorvel.Screens;

namespace Quorvel.Game.Tests;

/// <summary>The first level's "Drag to turn": up until the player first turns the tower, then gone for good.</summary>
public class DragHintTests
{
    public enum FirstTurn { Drag, ArrowKey, Stick }

    private static DragHint Hint(PlayLoop play) => play.World.FindComponent<DragHint>()!;

    /// <summary>
    /// Makes one short turn and returns with the input back at rest, so that it can be called again
    /// in the same test without a key, stick or pointer left held.
    /// </summary>
    private static void TurnOnce(PlayLoop play, FirstTurn how)
    {
        var centre = play.World.Ui.ReferenceSize / 2;
        switch (how)
        {
            case FirstTurn.Drag:
                play.Input.Press(centre);
                play.Host.RunFrame();
                // The press has had a frame of its own, so this move is a change of position of a
                // pointer already down: 30 reference units to the right of the centre.
                play.Input.MoveTo(centre + new Vector2(30, 0));
                play.Host.RunFrame();
                play.Input.Release();
                break;
            case FirstTurn.ArrowKey:
                play.Input.KeyDown(InputKeys.Left);
                play.Host.RunFrame();
                play.Input.KeyUp(InputKeys.Left);
                break;
            case FirstTurn.Stick:
                play.Input.SetStick(-0.8f);
                play.Host.RunFrame();
                play.Input.SetStick(0);
                break;
        }
        // Lets the game see the release before the caller asserts.
        play.Host.RunFrame();
    }

    [Theory]
    [InlineData(FirstTurn.Drag)]
    [InlineData(FirstTurn.ArrowKey)]
    [InlineData(FirstTurn.Stick)]
    public void OnAFreshSavesFirstLevelTheHintFadesAfterTheFirstTurnAndNeverComesBack(FirstTurn how)
    {
        var play = new PlayLoop(countdown: true);
        play.Host.RunFrames(2);
        var hint = Hint(play);
        Assert.Equal(1u, play.Level.CurrentLevel);
        Assert.True(hint.Showing, "no hint on the first level of a fresh save");
        Assert.Equal("Drag to turn", play.Game.Named("DragHintText").GetComponent<TextWidget>()!.Text);

        // Held still, nothing turns, and the hint stays.
        play.Input.Press(play.World.Ui.ReferenceSize / 2);
        // Thirty frames of a held pointer that does not move show that a touch alone is not taken
        // for a turn.
        play.Host.RunFrames(30);
        play.Input.Release();
        play.Host.RunFrame();
        Assert.True(hint.Showing);
        Assert.False(hint.Done);

        TurnOnce(play, how);
        Assert.True(hint.Done);
        Assert.Equal(1, play.Game.Store.GetInt(DragHint.SHOWN_KEY));
        var plate = play.Game.Named("DragHintPlate").GetComponent<PanelWidget>()!;
        // Opacity strictly between 0 and 1 proves a fade under way: 1 would mean it had not begun,
        // 0 that the plate was cut off at once. The check has to come right after the turn, before
        // the fade has run out.
        Assert.True(hint.Showing && plate.Opacity is > 0f and < 1f, $"the hint did not fade but went to opacity {plate.Opacity} at once");
        Assert.True(play.Host.RunUntil(() => !hint.Showing, play.Frames(2)), "the hint did not go");

        // Still the first level, with more turns: it stays away.
        TurnOnce(play, FirstTurn.Drag);
        play.Host.RunFrames(30);
        Assert.False(hint.Showing);

        // The second game gets the first one's store, where SHOWN_KEY is now 1. Its level is still
        // 1, so the level cannot be what keeps the hint away.
        var again = new PlayLoop(countdown: true, store: play.Game.Store);
        again.Host.RunFrames(30);
        Assert.Equal(1u, again.Level.CurrentLevel);
        Assert.False(Hint(again).Showing, "the hint came back on the next start");
    }

    [Fact]
    public void PastTheFirstLevelTheHintIsNotShownAndNotCountedAsSeen()
    {
        var play = new PlayLoop(bestLevel: 3);
        play.Host.RunFrames(30);
        Assert.False(Hint(play).Showing);
        TurnOnce(play, FirstTurn.Drag);
        Assert.False(Hint(play).Showing);
        // Still 0 after a real turn: turning on a later level must not use up the hint for a
        // player who has not seen it.
        Assert.Equal(0, play.Game.Store.GetInt(DragHint.SHOWN_KEY));
    }

    // The ball and the spots of the platform it will land on (under the ball, and the rim in front of
    // it) must stay clear of the plate, in the countdown and in play, in both views.
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    public void TheHintCoversNeitherTheBallNorThePlatformItWillLandOn(int cameraSetting, bool countdown)
    {
        var play = new PlayLoop(countdown: countdown, before: g => g.Store.SetInt("cameraPos", cameraSetting));
        // Three frames stay within the countdown, with the ball still held; without a countdown,
        // forty frames let it fall for a while first.
        play.Host.RunFrames(countdown ? 3 : 40);
        Assert.True(Hint(play).Showing);
        var screen = play.World.Ui.ReferenceSize;
        var plate = play.Game.Named("DragHintPlate").GetComponent<PanelWidget>()!.RectOn(screen);
        var camera = play.World.FindComponent<Camera>()!;
        var ball = play.Ball.Transform.Position;
        var platform = play.BarrierUnderBall().Transform.Position.Y;
        var spots = new (string What, Vector3 At)[]
        {
            ("the ball", ball),
            ("the ball's bottom", ball - new Vector3(0, GameScene.BallRadius, 0)),
            ("the platform under the ball", new Vector3(ball.X, platform, ball.Z)),
            ("that platform's near rim", new Vector3(0, platform - GameTemplates.SlabThickness / 2, GameTemplates.RingOuter)),
        };
        foreach (var (what, at) in spots)
        {
            // OnScreen gives fractions from 0 to 1, so multiplying by the reference size puts the
            // point in the same units as the plate's rectangle.
            var p = FramingTests.OnScreen(camera, at) * screen;
            // Stricter than not overlapping: y grows downwards, so a spot lower than the plate's
            // top edge fails even when it lies to the left or right of the plate.
            Assert.False(plate.Contains(p) || p.Y > plate.Min.Y, $"{what} is at {p}, at or under the hint's plate from {plate.Min} to {plate.Max}");
        }
    }

    [Fact]
    public void ThePutBackBallsCueStandsInForTheHintAndTheTurnThatReleasesTheBallCountsAsLearnt()
    {
        var (play, _) = PutBackBallTests.HitAndPutBack();
        play.Host.RunFrame();
        var hint = Hint(play);
        Assert.Equal(1u, play.Level.CurrentLevel);
        Assert.True(play.Game.Named("HoldCue").ActiveSelf, "no cue over the put-back ball");
        Assert.False(hint.Showing, "the drag hint lies under the put-back ball's cue");

        play.DragAndLetGo(60);

        Assert.False(play.Hold.IsHolding);
        // Letting go has released the ball; these frames give the hint time to take the same turn
        // as learnt.
        play.Host.RunFrames(2);
        Assert.True(hint.Done);
        Assert.False(hint.Showing);
    }

    [Fact]
    public void TheHintStandsAsideWhileTheGameIsPausedOrOver()
    {
        var play = new PlayLoop();
        play.Host.RunFrames(2);
        var hint = Hint(play);
        Assert.True(hint.Showing);

        // Each press of Back is held for one frame and then let go, so that the second one below
        // counts as a new press and closes the pause again.
        play.Input.KeyDown(InputKeys.Back);
        play.Host.RunFrame();
        play.Input.KeyUp(InputKeys.Back);
        play.Host.RunFrames(2);
        Assert.False(hint.Showing, "the hint shows over the pause panel");
        play.Input.KeyDown(InputKeys.Back);
        play.Host.RunFrame();
        play.Input.KeyUp(InputKeys.Back);
        play.Host.RunFrames(2);
        Assert.True(hint.Showing, "the hint did not come back after the pause");

        // The panel is switched on directly, without losing a life, so the hint has only the panel
        // to react to. Done must stay false, since standing aside is not learning.
        play.Player.panelGameOver!.SetActive(true);
        play.Host.RunFrames(2);
        Assert.False(hint.Showing, "the hint shows under the game-over panel");
        Assert.False(hint.Done);
    }
}
