using Quorvel.Engine.Core;
using Xunit.Abstractions;

namespace Quorvel.Game.Tests;

/// <summary>
/// Steady autoplay makes no garbage: not while the ball falls, not at a contact, not when a platform
/// is recycled or a card drawn or taken.
/// </summary>
public class SteadyPlayAllocationTests
{
    private readonly ITestOutputHelper output;

    public SteadyPlayAllocationTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    // The level change: from the ball landing on the finish (1.5 s before the build) to the end of
    // the build's first two seconds.
    private const int LevelChangeBefore = 95;
    private const int LevelChangeAfter = 125;

    private static int CardCopies(PlayLoop play) =>
        play.World.Objects.Count(o => o.IsAlive && o.GetComponent<Quorvel.Level.BonusCardRotationController>() is not null);

    [Fact]
    public void TenThousandFramesOfAutoplayAfterAWarmUpAllocateNothingOutsideTheLevelChangeAndThePoolsGrowth()
    {
        var play = new PlayLoop(countdown: true, options: new GameOptions { Autoplay = true });
        var frame = 0;
        var builds = new List<int>();
        play.Level.OnCurrentLevelChange += _ => builds.Add(frame);
        // The first levels fill the pools (cards included), the JIT and the lists to their working sizes.
        play.Host.RunFrames(8000);
        builds.Clear();

        var allocating = new List<(int Frame, long Bytes)>();
        var grew = new List<int>();
        var cardCopies = CardCopies(play);
        for (frame = 0; frame < 10_000; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            play.Host.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0)
                continue;
            allocating.Add((frame, bytes));
            // Counted only on a frame that allocated, so that counting costs the others nothing.
            var copies = CardCopies(play);
            if (copies > cardCopies)
                grew.Add(frame);
            cardCopies = copies;
        }

        output.WriteLine($"levels built at {string.Join(", ", builds)}; {allocating.Count} frames allocated {allocating.Sum(a => a.Bytes)} B: "
            + string.Join(", ", allocating.Select(a => $"{a.Frame}:{a.Bytes}")));
        Assert.True(builds.Count >= 2, $"only {builds.Count} levels built in the measured frames");
        // Still allocating, and left for later: the finish and the level build write their texts for
        // the new level number (banner, HUD, log line), and the card pool makes a copy when more cards
        // are out at once than ever before (a few times in a run: its size is bounded by the platforms).
        var elsewhere = allocating.Where(a => !grew.Contains(a.Frame) && !builds.Any(b => a.Frame >= b - LevelChangeBefore && a.Frame <= b + LevelChangeAfter));
        Assert.Empty(elsewhere);
        Assert.InRange(grew.Count, 0, 4);
    }
}
