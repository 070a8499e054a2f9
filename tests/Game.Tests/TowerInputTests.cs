using Quorvel.Ball;
using Quorvel.Engine.Core;
using Quorvel.Level;

namespace Quorvel.Game.Tests;

/// <summary>Dragging the tower in the game scene: the pointer held or a finger down, moved sideways.</summary>
public class TowerInputTests
{
    private const float Unchanged = 0f;

    // A drag of one unit turns the tower by 180 degrees a second of frame time, the other way from above.
    [Theory]
    [InlineData(0, 1.0 / 60.0, -3f)]
    [InlineData(1, 1.0 / 60.0, 3f)]
    [InlineData(2, 1.0 / 60.0, -3f)] // only the setting 1 is the view from above
    [InlineData(0, 1.0 / 30.0, -6f)]
    [InlineData(1, 1.0 / 144.0, 1.25f)]
    public void ARightwardDragTurnsTheTowerOneWayInTheSideViewAndTheOtherFromAbove(int cameraSetting, double frameSeconds, float degreesPerUnit)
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
        Assert.Equal(-3f, tower.LocalYaw, 3);

        // The frame of the release turns nothing, and neither does any movement after it.
        play.Input.SetPressed(false);
        Drag(play, 1f);
        Drag(play, 1f);
        Assert.Equal(-3f, tower.LocalYaw, 3);

        // A finger on the screen turns it without any button.
        play.Input.SetTouchCount(1);
        Drag(play, -2f);
        Assert.Equal(3f, tower.LocalYaw, 3);

        play.Input.SetTouchCount(0);
        Drag(play, -2f);
        Assert.Equal(3f, tower.LocalYaw, 3);
    }

    [Fact]
    public void WhilePausedADragTurnsNothingAndTheHeldPointerTurnsAgainOnResume()
    {
        var play = new PlayLoop();
        play.Host.RunFrame();
        var tower = play.Tower.Transform;
        play.Input.SetPressed(true);
        Drag(play, 1f);
        Assert.Equal(-3f, tower.LocalYaw, 3);

        play.World.Time.TimeScale = 0.000001f;
        for (var i = 0; i < 30; i++)
            Drag(play, 1f);
        Assert.Equal(-3f, tower.LocalYaw, 3);

        play.World.Time.TimeScale = 1f;
        Drag(play, 1f);
        Assert.Equal(-6f, tower.LocalYaw, 3);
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
