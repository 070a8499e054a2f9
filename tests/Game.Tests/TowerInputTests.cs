using System.Numerics;
using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Engine.Input;
using Quorvel.Engine.Rendering;
using Quorvel.Level;

namespace Quorvel.Game.Tests;

/// <summary>Dragging the tower in the game scene: the pointer held or a finger down, moved sideways.</summary>
public class TowerInputTests
{
    private const float Unchanged = 0f;

    // A drag of one unit turns the tower by 180 degrees a second of frame time, the same way in both views.
    [Theory]
    [InlineData(0, 1.0 / 60.0, 3f)]
    [InlineData(1, 1.0 / 60.0, 3f)]
    [InlineData(2, 1.0 / 60.0, 3f)]
    [InlineData(0, 1.0 / 30.0, 6f)]
    [InlineData(1, 1.0 / 144.0, 1.25f)]
    public void ARightwardDragTurnsTheTowerByItsSizeTimesTheFrameTime(int cameraSetting, double frameSeconds, float degreesPerUnit)
    {
        var play = new PlayLoop(before: g =>
        {
            g.Store.SetInt("cameraPos", cameraSetting);
            g.Host.FrameSeconds = frameSeconds;
        });
        play.Host.RunFrame();
        var tower = play.Tower.Transform;
        var platform = play.BarrierUnderBall().Transform;
        var platformYaw = platform.Yaw;

        play.Input.SetPressed(true);
        play.Input.AddAxis("Mouse X", 1f);
        play.Host.RunFrame();
        Assert.Equal(degreesPerUnit, tower.LocalYaw, 3);

        play.Input.AddAxis("Mouse X", 0.5f);
        play.Host.RunFrame();
        Assert.Equal(1.5f * degreesPerUnit, tower.LocalYaw, 3);

        // Held still: the tower stays.
        play.Host.RunFrames(3);
        Assert.Equal(1.5f * degreesPerUnit, tower.LocalYaw, 3);

        // The platforms hang under the tower and turn with it.
        var platformTurn = ((platform.Yaw - platformYaw) % 360f + 540f) % 360f - 180f;
        Assert.Equal(1.5f * degreesPerUnit, platformTurn, 3);
    }

    [Fact]
    public void OnlyAHeldPointerOrATouchTurnsTheTower()
    {
        var play = new PlayLoop();
        play.Host.RunFrame();
        var tower = play.Tower.Transform;

        // A hovering pointer that moves turns nothing.
        Drag(play, 1f);
        Assert.Equal(Unchanged, tower.LocalYaw, 3);

        play.Input.SetPressed(true);
        Drag(play, 1f);
        Assert.Equal(3f, tower.LocalYaw, 3);

        // The frame of the release turns nothing, and neither does any movement after it.
        play.Input.SetPressed(false);
        Drag(play, 1f);
        Drag(play, 1f);
        Assert.Equal(3f, tower.LocalYaw, 3);

        // A finger on the screen turns it without any button.
        play.Input.SetTouchCount(1);
        Drag(play, -2f);
        Assert.Equal(-3f, tower.LocalYaw, 3);

        play.Input.SetTouchCount(0);
        Drag(play, -2f);
        Assert.Equal(-3f, tower.LocalYaw, 3);
    }

    [Fact]
    public void WhilePausedADragTurnsNothingAndTheHeldPointerTurnsAgainOnResume()
    {
        var play = new PlayLoop();
        play.Host.RunFrame();
        var tower = play.Tower.Transform;
        play.Input.SetPressed(true);
        Drag(play, 1f);
        Assert.Equal(3f, tower.LocalYaw, 3);

        play.World.Time.TimeScale = 0.000001f;
        for (var i = 0; i < 30; i++)
            Drag(play, 1f);
        Assert.Equal(3f, tower.LocalYaw, 3);

        play.World.Time.TimeScale = 1f;
        Drag(play, 1f);
        Assert.Equal(6f, tower.LocalYaw, 3);
    }

    // Nothing a player sees tells a turn by zero from no turn at all, so the tower here is a recorder.
    [Fact]
    public void AHeldPointerThatDoesNotMoveAsksForNoTurn()
    {
        var game = new GameFixture();
        game.StartGame();
        TurnRecorder target = null!;
        game.World.Build(w =>
        {
            target = w.CreateObject("Tower").AddComponent<TurnRecorder>();
            var drag = w.CreateObject("TowerInput").AddComponent<InputController_upd>();
            drag.speed = 180f;
            drag.gameObj = target.SceneObject;
        });
        game.Host.RunFrame();

        game.Input.SetPressed(true);
        game.Host.RunFrames(5);
        Assert.Empty(target.Turns);

        game.Input.AddAxis("Mouse X", 0.5f);
        game.Host.RunFrame();
        var turn = Assert.Single(target.Turns);
        Assert.Equal(-1.5f, turn, 3);
    }

    public enum Rightward { Drag, ArrowKey, DKey, Stick }

    // What the player sees: the spot of the platform under the ball goes the way the finger or the key
    // says, in both views, whatever the tower's numbers are.
    [Theory]
    [InlineData(0, Rightward.Drag)]
    [InlineData(1, Rightward.Drag)]
    [InlineData(0, Rightward.ArrowKey)]
    [InlineData(1, Rightward.ArrowKey)]
    [InlineData(0, Rightward.DKey)]
    [InlineData(1, Rightward.Stick)]
    public void ThePlatformUnderTheBallMovesOnScreenTheWayThePlayerTurns(int cameraSetting, Rightward how)
    {
        var play = new PlayLoop(countdown: true, before: g => g.Store.SetInt("cameraPos", cameraSetting));
        play.Host.RunFrames(2);
        var platform = play.BarrierUnderBall().Transform;
        var ball = play.Ball.Transform.Position;
        var spot = platform.InverseTransformPoint(new Vector3(ball.X, platform.Position.Y, ball.Z));
        var camera = play.World.FindComponent<Camera>()!;
        var before = FramingTests.OnScreen(camera, platform.TransformPoint(spot));

        var centre = play.World.Ui.ReferenceSize / 2;
        switch (how)
        {
            case Rightward.Drag:
                play.Input.Press(centre);
                play.Host.RunFrame();
                for (var i = 1; i <= 5; i++)
                {
                    play.Input.MoveTo(centre + new Vector2(12f * i, 0));
                    play.Host.RunFrame();
                }
                play.Input.Release();
                break;
            case Rightward.ArrowKey or Rightward.DKey:
                var key = how == Rightward.ArrowKey ? InputKeys.Right : InputKeys.D;
                play.Input.KeyDown(key);
                play.Host.RunFrames(10);
                play.Input.KeyUp(key);
                break;
            case Rightward.Stick:
                play.Input.SetStick(1f);
                play.Host.RunFrames(10);
                play.Input.SetStick(0f);
                break;
        }
        play.Host.RunFrame();

        var after = FramingTests.OnScreen(camera, platform.TransformPoint(spot));
        Assert.True(after.X > before.X + 0.02f, $"the platform under the ball went from x {before.X:0.000} to {after.X:0.000} on the screen");
    }

    private static void Drag(PlayLoop play, float axis)
    {
        play.Input.AddAxis("Mouse X", axis);
        play.Host.RunFrame();
    }

    private sealed class TurnRecorder : Component, IRotateable
    {
        public List<float> Turns { get; } = new();

        public void RotateObject(float rotateValue) => Turns.Add(rotateValue);
    }
}
