using System.Numerics;
using Quorvel.Ball;
using Quorvel.Engine.Input;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Widgets;
using Quorvel.Level;
using Quorvel.Lives;
using Quorvel.Scenes;

namespace Quorvel.Game.Tests;

/// <summary>
/// A ball put back into play after an enemy hit or a continue waits where it was put until the player
/// turns the tower and lets go, so no life is lost before the player could act.
/// </summary>
public class PutBackBallTests
{
    private static readonly string[] Enemy = { "EnemyArcShort" };

    /// <summary>An enemy arc hit at <paramref name="along"/> (0 its start, 1 its end) and the ball put back, waiting.</summary>
    internal static (PlayLoop Play, BumpController Arc) HitAndPutBack(string arc = "EnemyArcShort", float along = 0.5f)
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = new[] { arc } });
        var barrier = play.BarrierUnderBall();
        var sector = barrier.GetComponent<AnnulusSectorCollider>()!;
        play.Tower.Transform.RotateAboutUp(-(barrier.Transform.Yaw + sector.StartAngle + sector.Sweep * along));
        Assert.True(play.Host.RunUntil(() => play.Body.IsKinematic, 600), "the ball never touched the enemy");
        Assert.True(play.Host.RunUntil(() => play.Hold.IsHolding, play.Frames(1.1)), "the ball was not put back");
        return (play, barrier);
    }

    [Fact]
    public void AContinueWaitsWithTheCueUntilADragIsLetGoThenTheBallFalls()
    {
        var game = new GameScreens(new ScriptedAdvertising { Outcome = ScriptedAdvert.Finished });
        game.LoseLastLife();
        game.Click("ContinueButton");
        Assert.True(game.Game.Host.RunUntil(() => !game.GameOverPanel.ActiveSelf, 10), "the panel stayed");
        var heldAt = game.Ball.Transform.Position;

        game.Game.Host.RunSeconds(30);

        Assert.Equal(heldAt, game.Ball.Transform.Position);
        Assert.True(game.Shown("HoldCue"));
        Assert.Equal("Turn, then let go", game.Named("HoldCueText").GetComponent<TextWidget>()!.Text);

        var input = game.Game.Input;
        var middle = game.World.Ui.ReferenceSize / 2;
        input.Press(middle);
        game.Game.Host.RunFrame();
        for (var i = 1; i <= 10; i++)
        {
            input.MoveTo(middle + new Vector2(8 * i, 0));
            game.Game.Host.RunFrame();
        }
        // Turned and still held: it waits for the let-go.
        Assert.Equal(heldAt, game.Ball.Transform.Position);
        input.Release();
        Assert.True(game.Game.Host.RunUntil(() => game.Ball.Transform.Position.Y < heldAt.Y - 0.5f, 120), "the ball did not fall");
        Assert.False(game.Shown("HoldCue"));
    }

    // A turn of 60° (a third of a full-width drag) away over the nearer end of the arc. The long arc hit
    // right in its middle needs 72°, so its cases are hits nearer an end.
    [Theory]
    [InlineData("EnemyArcShort", 0.5f)]
    [InlineData("EnemyArcShort", 0.15f)]
    [InlineData("EnemyArcShort", 0.85f)]
    [InlineData("EnemyArcLong", 0.3f)]
    [InlineData("EnemyArcLong", 0.7f)]
    public void ATurnOfSixtyDegreesAndALetGoAfterAPutBackNeverLandsOnTheArcThatTookTheLife(string arc, float along)
    {
        var (play, barrier) = HitAndPutBack(arc, along);
        var lives = play.Lives;
        // Off the start the ball's angle on the arc goes down, so the tower turns the other way.
        DragTowerBy(play, along <= 0.5f ? 60f : -60f);

        var arcY = barrier.Transform.Position.Y;
        Assert.True(play.Host.RunUntil(() => play.Ball.Transform.Position.Y < arcY - 0.5f || play.Lives < lives, 600),
            "the ball neither passed the arc nor hit it");
        // Past the arc (the next arc down may take a life: it is not the one this test is about).
        Assert.True(play.Ball.Transform.Position.Y < arcY, $"the ball landed on the arc again at {play.Ball.Transform.Position.Y} (arc at {arcY})");
    }

    [Fact]
    public void AnIdlePlayerOverARedArcLosesOneLifeInFiveMinutes()
    {
        var play = new PlayLoop(options: new GameOptions { Barriers = Enemy });
        var lives = play.Lives;
        play.TurnFirstSectorUnderBall(play.BarrierUnderBall());

        play.Host.RunSeconds(300);

        Assert.Equal(lives - 1, play.Lives);
        Assert.True(play.Hold.IsHolding);
        Assert.False(play.Player.panelGameOver!.ActiveSelf);
    }

    public static TheoryData<string> LetGoes => new() { "right arrow", "A key", "stick", "tap over two frames", "quick tap" };

    [Theory]
    [MemberData(nameof(LetGoes))]
    public void ATurnKeyTheStickOrATapLetGoReleasesTheBall(string how)
    {
        var (play, _) = HitAndPutBack();
        var heldAt = play.Ball.Transform.Position;
        var input = play.Input;
        Action release;
        switch (how)
        {
            case "right arrow":
                input.KeyDown(InputKeys.Right);
                release = () => input.KeyUp(InputKeys.Right);
                break;
            case "A key":
                input.KeyDown(InputKeys.A);
                release = () => input.KeyUp(InputKeys.A);
                break;
            case "stick":
                input.SetStick(1f);
                release = () => input.SetStick(0f);
                break;
            case "tap over two frames":
                input.Press(play.GameArea);
                release = input.Release;
                break;
            default:
                // Down and up between two frames, as a quick click reaches the game.
                input.Press(play.GameArea);
                input.Release();
                release = () => { };
                break;
        }
        if (how != "quick tap")
        {
            play.Host.RunFrames(10);
            Assert.Equal(heldAt, play.Ball.Transform.Position);
            Assert.True(play.Hold.IsHolding);
        }
        release();
        Assert.True(play.Host.RunUntil(() => play.Ball.Transform.Position.Y < heldAt.Y - 0.2f, 120), "the ball did not fall");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKeyLetGoDuringAPauseKeepsTheBallWaiting(bool byLostFocus)
    {
        var (play, _) = HitAndPutBack();
        var heldAt = play.Ball.Transform.Position;
        if (byLostFocus)
        {
            play.Input.SetFocus(false);
            play.Host.RunFrames(2);
            play.Input.SetFocus(true);
        }
        else
        {
            play.Input.PressBack();
        }
        play.Host.RunFrames(2);
        Assert.True(play.World.Time.TimeScale < 1f, "the game did not pause");
        play.Input.KeyDown(InputKeys.Left);
        play.Host.RunFrames(3);
        play.Input.KeyUp(InputKeys.Left);
        play.Host.RunFrames(3);
        play.Input.PressBack();
        play.Host.RunFrames(30);

        Assert.Equal(1f, play.World.Time.TimeScale);
        Assert.True(play.Hold.IsHolding);
        Assert.Equal(heldAt, play.Ball.Transform.Position);
    }

    // The pause and resume buttons are buttons, not the game: quick clicks on them leave the ball waiting.
    [Fact]
    public void QuickClicksOnPauseAndResumeKeepTheBallWaiting()
    {
        var (play, _) = HitAndPutBack();
        var heldAt = play.Ball.Transform.Position;
        QuickClick(play, "PauseButton");
        Assert.True(play.World.Time.TimeScale < 1f, "the click did not pause");

        QuickClick(play, "ResumeButton");
        play.Host.RunFrames(30);

        Assert.Equal(1f, play.World.Time.TimeScale);
        Assert.True(play.Hold.IsHolding);
        Assert.Equal(heldAt, play.Ball.Transform.Position);
    }

    /// <summary>Down and up between two frames over the named button, as a quick click.</summary>
    private static void QuickClick(PlayLoop play, string name)
    {
        var button = play.World.Objects.Single(o => o.IsAlive && o.Name == name).GetComponent<ButtonWidget>()!;
        play.Input.Press(button.RectOn(play.World.Ui.ReferenceSize).Center);
        play.Input.Release();
        play.Host.RunFrames(2);
    }

    /// <summary>Drags until the tower has turned by <paramref name="degrees"/>, whichever way a drag turns it, then lets go.</summary>
    private static void DragTowerBy(PlayLoop play, float degrees)
    {
        var input = play.Input;
        var start = play.Tower.Transform.Yaw;
        var at = play.GameArea;
        input.Press(at);
        play.Host.RunFrame();
        at += new Vector2(4, 0);
        input.MoveTo(at);
        play.Host.RunFrame();
        var perPixel = Turned(play, start) / 4f;
        Assert.True(MathF.Abs(perPixel) > 0.01f, "a drag did not turn the tower");
        var frames = 0;
        while (MathF.Abs(degrees - Turned(play, start)) > 0.5f)
        {
            Assert.True(frames++ < 600, "the drag never reached its turn");
            var pixels = Math.Clamp((degrees - Turned(play, start)) / perPixel, -6f, 6f);
            at += new Vector2(pixels, 0);
            input.MoveTo(at);
            play.Host.RunFrame();
        }
        input.Release();
        play.Host.RunFrame();
    }

    private static float Turned(PlayLoop play, float from)
    {
        var d = (play.Tower.Transform.Yaw - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
