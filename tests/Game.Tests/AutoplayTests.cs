using Quorvel.Engine.Core;
using Quorvel.Level;
using Xunit.Abstractions;

namespace Quorvel.Game.Tests;

/// <summary>The built-in player on generated levels: they can be won, and play makes no garbage objects.</summary>
public class AutoplayTests
{
    private readonly ITestOutputHelper output;

    public AutoplayTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public void AutoplayWinsFiveLevelsWithAtMostSixLiveBarriersAndNoObjectChurn()
    {
        var play = new PlayLoop(countdown: true, options: new GameOptions { Autoplay = true });
        var levelFrames = new List<int>();
        var frame = 0;
        play.Level.OnCurrentLevelChange += _ => levelFrames.Add(frame);
        play.Host.RunFrames(2);
        frame = 2;
        var baseline = NonCardObjects(play);
        var mostLive = 0;
        var nearestAxis = float.MaxValue;
        var farthestAxis = 0f;

        while (play.Level.CurrentLevel < 6 && frame < 60000)
        {
            play.Host.RunFrame();
            frame++;
            mostLive = Math.Max(mostLive, play.LiveBarriers().Count);
            Assert.Equal(baseline, NonCardObjects(play));
            var p = play.Ball.Transform.Position;
            var fromAxis = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            nearestAxis = MathF.Min(nearestAxis, fromAxis);
            farthestAxis = MathF.Max(farthestAxis, fromAxis);
        }

        output.WriteLine($"levels began at frames {string.Join(", ", levelFrames)}; lives left {play.Lives}; ball from axis {nearestAxis}..{farthestAxis}");
        Assert.True(play.Level.CurrentLevel >= 6, $"reached level {play.Level.CurrentLevel} in {frame} frames");
        Assert.True(play.Game.Store.GetInt("maxLevel") >= 5);
        Assert.InRange(mostLive, 1, 6);
        // The ball stays over the ring, between the tower and the rim.
        Assert.InRange(nearestAxis, 1.3f, 2.3f);
        Assert.InRange(farthestAxis, 1.3f, 2.3f);
    }

    // A card and the parts of its look come and go with the draws.
    private static int NonCardObjects(PlayLoop play) =>
        play.World.Objects.Count(o => o.IsAlive && !OnACard(o));

    private static bool OnACard(SceneObject? o) =>
        o is not null && (o.GetComponent<BonusCardRotationController>() is not null || OnACard(o.Parent));
}
