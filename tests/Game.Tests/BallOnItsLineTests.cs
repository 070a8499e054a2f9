using System.Numerics;
using CsCheck;
using Quorvel.Engine.Input;

namespace Quorvel.Game.Tests;

/// <summary>
/// Random play: a player drags the tower this way and that for whole levels, hitting enemy arcs and
/// being put back. Whatever happens, the ball stays on its vertical line beside the tower, is drawn
/// where it is, and every run ends on the finish or on the game-over panel. A few hundred games in the
/// default run; the thousands that find rarer paths only under the soak switch (TOWERDROP_SOAK=1).
/// </summary>
public class BallOnItsLineTests
{
    private const int MaxFrames = 40_000;

    /// <summary>A stretch of dragging: this many frames at this "Mouse X" speed (window widths per second).</summary>
    private readonly record struct Drag(int Frames, float Axis);

    private static readonly Gen<Drag> DragGen = Gen.Select(Gen.Int[1, 45], Gen.Float[-3f, 3f], (f, a) => new Drag(f, a));

    private static int Games => Environment.GetEnvironmentVariable(SoakFactAttribute.Switch) == "1" ? 6000 : 300;

    [Fact]
    public void RandomDragsNeverTakeTheBallOffItsLineAndEveryRunEnds()
    {
        var games = Games;
        var finishes = 0;
        var gameOvers = 0;
        var restores = 0;
        Gen.Select(Gen.Int[1, 4], Gen.Int[0, 1], DragGen.Array[1, 24], Gen.Int)
            .Sample((level, view, drags, tail) =>
            {
                var outcome = Play(level, view, drags, tail);
                // Runs go side by side, each in a world of its own; only these counts are shared.
                Interlocked.Add(ref restores, outcome.Restores);
                if (outcome.Finished)
                    Interlocked.Increment(ref finishes);
                else
                    Interlocked.Increment(ref gameOvers);
            }, iter: games, threads: Environment.ProcessorCount, print: t => $"level {t.Item1}, view {t.Item2}, drags [{string.Join(", ", t.Item3)}], tail seed {t.Item4}");

        // The runs were worth having: both endings and many put-backs after an enemy hit.
        Assert.True(finishes > games / 50 && gameOvers > games / 50 && restores > games / 5, $"{finishes} finishes, {gameOvers} game overs, {restores} restores in {games} games");
    }

    private static (bool Finished, int Restores) Play(int level, int view, Drag[] drags, int tailSeed)
    {
        var play = new PlayLoop(bestLevel: level, before: g => g.Store.SetInt("cameraPos", view));
        var input = (ManualInput)play.World.Services.Input;
        var line = play.Ball.Transform.Position;
        var gameOver = play.Player.panelGameOver!;
        var tail = new Random(tailSeed);
        var restores = 0;
        var wasKinematic = false;

        input.SetPressed(true);
        var drag = 0;
        var left = drags[0].Frames;
        var axis = drags[0].Axis;
        for (var frame = 0; frame < MaxFrames; frame++)
        {
            // A ball put back waits for the player to let go: the held pointer is let go for a frame.
            var letGo = play.Hold.IsHolding;
            input.SetPressed(!letGo);
            input.AddAxis("Mouse X", letGo ? 0f : axis);
            play.Host.RunFrame();

            var p = play.Ball.Transform.Position;
            // Checked by hand: a message built every frame would cost more than the frame.
            if (p.X != line.X || p.Z != line.Z)
                Assert.Fail($"frame {frame}: the ball left its line for {p}");
            if (p.Y < -1f)
                Assert.Fail($"frame {frame}: the ball fell past the finish to {p.Y}");
            var drawn = play.Body.DrawPosition(play.World.Physics.InterpolationFactor);
            // Drawing may lag a fixed step behind (a few tenths at most); a put-back or a level build that
            // showed the old place, or half-way, would be metres off.
            if (Vector3.Distance(drawn, p) > 1f)
                Assert.Fail($"frame {frame}: the ball at {p} is drawn at {drawn}");

            if (wasKinematic && !play.Body.IsKinematic && p.Y > 1f)
                restores++;
            wasKinematic = play.Body.IsKinematic;
            if (play.Level.CurrentLevel != (uint)level)
                return (true, restores);
            if (gameOver.ActiveSelf)
                return (false, restores);

            if (--left == 0)
            {
                drag++;
                var next = drag < drags.Length ? drags[drag] : new Drag(tail.Next(1, 45), (float)(tail.NextDouble() * 6 - 3));
                left = next.Frames;
                axis = next.Axis;
            }
        }
        Assert.Fail($"level {level} neither finished nor ended in {MaxFrames} frames (ball at {play.Ball.Transform.Position})");
        return default;
    }
}
