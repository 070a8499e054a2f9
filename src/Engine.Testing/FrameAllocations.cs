namespace Quorvel.Engine.Testing;

/// <summary>
/// What a deterministic play allocates frame by frame, told apart from what the runtime allocates on the same
/// thread.
/// <para>The game is deterministic: what it allocates comes back on the same frames of every run of the
/// same play. The runtime also allocates on the test's thread now and then, at moments of its own (code
/// moved to a faster tier, something made on first use, its own upkeep while other tests run
/// alongside), a few KB at a time; a second run does not meet the same moment on the same frame. So what
/// the game allocated at a frame is the least any run allocated there, and a play that fails is played
/// again to find out: a <c>new</c> of the game's in a frame is in every run and still fails.</para>
/// </summary>
public static class FrameAllocations
{
    /// <summary>Runs of the same play at most: the first and the ones that follow while it fails.</summary>
    public const int MostRuns = 3;

    /// <summary>
    /// The least bytes each frame allocated over runs of <paramref name="play"/> (each returns the bytes
    /// of its frames, the same number every run), played again while <paramref name="passes"/> says no.
    /// </summary>
    public static long[] Least(Func<int, long[]> play, Func<long[], bool> passes)
    {
        var least = play(1);
        for (var run = 2; run <= MostRuns && !passes(least); run++)
        {
            var again = play(run);
            if (again.Length != least.Length)
                throw new InvalidOperationException($"run {run} of the same play had {again.Length} frames, the first {least.Length}");
            for (var f = 0; f < least.Length; f++)
                least[f] = Math.Min(least[f], again[f]);
        }
        return least;
    }
}
