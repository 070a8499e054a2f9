using Quorvel.Engine.Core;
using Xunit.Abstractions;

namespace Quorvel.Game.Tests;

/// <summary>
/// Steady autoplay makes no garbage: not while the ball falls, not at a contact, not when a platform
/// is recycled or a card drawn or taken. A level change makes only its few new texts and timers.
/// </summary>
public class SteadyPlayAllocationTests
{
    private readonly ITestOutputHelper output;

    public SteadyPlayAllocationTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    // The level change: from the ball landing on the finish (1.5 s before the build) to the end of
    // the countdown that follows the build.
    private const int LevelChangeBefore = 95;
    private const int LevelChangeAfter = 185;

    // What one level change may make: the banner's and the HUD's "Level N" texts, the log line, the
    // saved points record and the three timed continuations (finish, countdown) with their routines.
    private const long LevelChangeBytes = 2048;

    private sealed record Run(List<int> Builds, List<(int Frame, long Bytes)> Allocating, List<int> CardCopies);

    private static int CardCopies(PlayLoop play) =>
        play.World.Objects.Count(o => o.IsAlive && o.GetComponent<Quorvel.Level.BonusCardRotationController>() is not null);

    private static Run Play()
    {
        var play = new PlayLoop(countdown: true, options: new GameOptions { Autoplay = true });
        var frame = 0;
        var builds = new List<int>();
        play.Level.OnCurrentLevelChange += _ => builds.Add(frame);
        // The first levels bring the JIT and the lists to their working sizes.
        play.Host.RunFrames(8000);
        builds.Clear();

        var allocating = new List<(int Frame, long Bytes)>(capacity: 256);
        var cards = new List<int> { CardCopies(play) };
        for (frame = 0; frame < 10_000; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            play.Host.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
                allocating.Add((frame, bytes));
        }
        cards.Add(CardCopies(play));
        return new Run(builds, allocating, cards);
    }

    private bool InLevelChange(Run run, int frame) =>
        run.Builds.Any(b => frame >= b - LevelChangeBefore && frame <= b + LevelChangeAfter);

    [Fact]
    public void TenThousandFramesOfAutoplayAfterAWarmUpAllocateNothingOutsideTheLevelChanges()
    {
        var run = Play();
        output.WriteLine($"levels built at {string.Join(", ", run.Builds)}; {run.Allocating.Count} frames allocated {run.Allocating.Sum(a => a.Bytes)} B: "
            + string.Join(", ", run.Allocating.Select(a => $"{a.Frame}:{a.Bytes}")));
        Assert.True(run.Builds.Count >= 2, $"only {run.Builds.Count} levels built in the measured frames");
        // Every card the platforms can hold at once was made with the pools.
        Assert.Equal(run.CardCopies[0], run.CardCopies[1]);

        var elsewhere = run.Allocating.Where(a => !InLevelChange(run, a.Frame)).ToList();
        if (elsewhere.Count > 0)
        {
            // The game is deterministic: its own garbage comes back on the same frame of the same run.
            // Once in a while the runtime allocates on this thread at a moment of its own (code moved
            // to a faster tier while other tests run alongside); a second run tells the two apart.
            var again = Play();
            output.WriteLine("second run allocated at: " + string.Join(", ", again.Allocating.Select(a => $"{a.Frame}:{a.Bytes}")));
            elsewhere = elsewhere.Where(a => again.Allocating.Contains(a)).ToList();
        }
        Assert.Empty(elsewhere);

        foreach (var build in run.Builds)
        {
            var bytes = run.Allocating.Where(a => a.Frame >= build - LevelChangeBefore && a.Frame <= build + LevelChangeAfter).Sum(a => a.Bytes);
            Assert.InRange(bytes, 0, LevelChangeBytes);
        }
    }
}
