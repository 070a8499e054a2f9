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
    // saved points record, the three timed continuations (finish, countdown) with their routines, and
    // the result card's level, score, combo, cards and time texts.
    private const long LevelChangeBytes = 3072;

    private const int Frames = 10_000;

    private sealed record Run(List<int> Builds, long[] Bytes, List<int> CardCopies);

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

        var bytes = new long[Frames];
        var cards = new List<int> { CardCopies(play) };
        for (frame = 0; frame < Frames; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            play.Host.RunFrame();
            bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        cards.Add(CardCopies(play));
        return new Run(builds, bytes, cards);
    }

    private static bool InLevelChange(List<int> builds, int frame) =>
        builds.Any(b => frame >= b - LevelChangeBefore && frame <= b + LevelChangeAfter);

    private static long LevelChangeTotal(long[] bytes, int build)
    {
        long total = 0;
        for (var f = Math.Max(0, build - LevelChangeBefore); f <= Math.Min(bytes.Length - 1, build + LevelChangeAfter); f++)
            total += bytes[f];
        return total;
    }

    private static List<int> AllocatingOutsideTheLevelChanges(List<int> builds, long[] bytes) =>
        Enumerable.Range(0, bytes.Length).Where(f => bytes[f] != 0 && !InLevelChange(builds, f)).ToList();

    private static bool WithinTheBudgets(List<int> builds, long[] bytes) =>
        AllocatingOutsideTheLevelChanges(builds, bytes).Count == 0 && builds.All(b => LevelChangeTotal(bytes, b) <= LevelChangeBytes);

    private static string Listed(long[] bytes) =>
        string.Join(", ", Enumerable.Range(0, bytes.Length).Where(f => bytes[f] != 0).Select(f => $"{f}:{bytes[f]}"));

    [Fact]
    public void TenThousandFramesOfAutoplayAfterAWarmUpAllocateNothingOutsideTheLevelChanges()
    {
        // What the runtime allocates now and then on this thread is told apart by playing again (see
        // FrameAllocations); every run must build its levels on the same frames.
        Run? first = null;
        var game = FrameAllocations.Least(run =>
        {
            var played = Play();
            output.WriteLine($"run {run}: levels built at {string.Join(", ", played.Builds)}; allocated at: {Listed(played.Bytes)}");
            if (first is null)
            {
                first = played;
                Assert.True(played.Builds.Count >= 2, $"only {played.Builds.Count} levels built in the measured frames");
                // Every card the platforms can hold at once was made with the pools.
                Assert.Equal(played.CardCopies[0], played.CardCopies[1]);
            }
            Assert.Equal(first.Builds, played.Builds);
            return played.Bytes;
        }, bytes => WithinTheBudgets(first!.Builds, bytes));

        Assert.Empty(AllocatingOutsideTheLevelChanges(first!.Builds, game).Select(f => (Frame: f, Bytes: game[f])));
        foreach (var build in first.Builds)
            Assert.InRange(LevelChangeTotal(game, build), 0, LevelChangeBytes);
    }
}
