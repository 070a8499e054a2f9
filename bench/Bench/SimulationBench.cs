using System.Diagnostics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Input;

namespace Quorvel.Bench;

/// <summary>
/// The game scene on the headless host, in this process: frames per wall second in steady play, the
/// game's own cost per frame with the built-in player's cost told apart, what a frame allocates, and
/// whether memory stays flat over a long session.
/// </summary>
public static class SimulationBench
{
    private const int WarmUpFrames = 1_200;

    public static void Run(BenchPlan plan)
    {
        WarmUp();
        Steady(plan);
        Logic(plan);
        Allocations(plan);
        LiveMemory(plan);
    }

    /// <summary>Plays long enough in wall time for the runtime to finish compiling the hot code at its best tier.</summary>
    private static void WarmUp()
    {
        var host = BenchWorlds.GameScene(autoplay: true);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.5)
            host.RunFrames(600);
        Thread.Sleep(200);
    }

    private static void Steady(BenchPlan plan)
    {
        var rates = new List<double>();
        for (var round = 0; round < plan.SteadyRounds; round++)
        {
            var host = BenchWorlds.GameScene(autoplay: true);
            host.RunFrames(WarmUpFrames);
            var clock = Stopwatch.StartNew();
            host.RunFrames(plan.EndToEndFrames);
            rates.Add(plan.EndToEndFrames / clock.Elapsed.TotalSeconds);
        }
        var rate = Report.Median(rates);
        Report.Measured(
            $"sim steady state, {Report.Count(plan.EndToEndFrames)} frames after {Report.Count(WarmUpFrames)}, JIT build in the bench's process",
            rate / 60,
            Target.Above(10_000, "x", "#,0"),
            $"{Report.Count(rate)} frames a second, a frame {Report.Number(1e6 / rate, "0.00")} us; median of {plan.SteadyRounds}");
        RecordingCost(1e6 / rate);
    }

    /// <summary>
    /// What the world's checksum adds to each frame the executable records for its last-run replay (the
    /// first minutes of every run): the checksum visits every object, and is taken after one frame in
    /// <see cref="RunRecorder.CheckEvery"/>, so its cost is spread over that many frames.
    /// </summary>
    private static void RecordingCost(double frameMicros)
    {
        var host = BenchWorlds.GameScene(autoplay: true);
        uint sum = 0;
        // The checksum warmed up too, so that its own code has left the JIT's first tier.
        for (var i = 0; i < WarmUpFrames; i++)
        {
            host.RunFrame();
            sum += WorldChecksum.Of(host.World);
        }
        const int Count = 20_000;
        var micros = new double[Count];
        for (var i = 0; i < Count; i++)
        {
            host.RunFrame();
            var before = Stopwatch.GetTimestamp();
            sum += WorldChecksum.Of(host.World);
            micros[i] = (Stopwatch.GetTimestamp() - before) * 1e6 / Stopwatch.Frequency;
        }
        GC.KeepAlive(sum);
        var median = Report.Median(micros);
        var perFrame = median / RunRecorder.CheckEvery;
        Report.Measured(
            "recording's world checksum per frame against a steady frame, JIT build",
            100 * perFrame / frameMicros,
            Target.Below(10, "%", "0.0"),
            $"{Report.Number(median, "0.00")} us a checksum, one frame in {RunRecorder.CheckEvery}: {Report.Number(perFrame, "0.000")} us a frame against {Report.Number(frameMicros, "0.00")} us; "
            + $"the executable records its first {Report.Count(Desktop.Replays.LastRunFrames)} frames");
    }

    /// <summary>
    /// Each round plays a run with the built-in player, keeping what it fed, then the same run fed back
    /// without the player: the second run's frames are the game alone (physics, components,
    /// continuations), the difference the player.
    /// </summary>
    private static void Logic(BenchPlan plan)
    {
        var withPlayer = new List<double[]>();
        var gameAlone = new List<double[]>();
        uint level = 0;
        for (var round = 0; round < plan.LogicRounds; round++)
        {
            var tape = FeedTape.Recording(plan.LogicFrames);
            var (played, playedLevel, playedBall) = TimedRun(autoplay: true, tape, plan.LogicFrames);
            var (replayed, replayedLevel, replayedBall) = TimedRun(autoplay: false, FeedTape.Replaying(tape), plan.LogicFrames);
            if (playedLevel != replayedLevel || playedBall != replayedBall)
            {
                throw new BenchFailure(
                    $"the run fed back without the built-in player went another way (level {replayedLevel} against {playedLevel}, "
                    + $"ball at {replayedBall} against {playedBall}): its frames would not be the same play");
            }
            withPlayer.Add(played);
            gameAlone.Add(replayed);
            level = playedLevel;
        }
        double Each(List<double[]> runs, double q) => Report.Median(runs.Select(r => Report.Percentile(r, q)).ToArray());
        var median = Each(gameAlone, 0.5);
        var p99 = Each(gameAlone, 0.99);
        var playerMedian = Each(withPlayer, 0.5) - median;
        var frames = $"{Report.Count(plan.LogicFrames - WarmUpFrames)} frames of play to level {level}, median of {plan.LogicRounds} runs";
        Report.Measured("game logic per frame, median, JIT build", median, Target.Below(1.5, "us"), frames);
        Report.Line("game logic per frame, 99th percentile", $"{Report.Number(p99, "0.00")} us", null, $"median {Report.Number(median, "0.00")} us");
        Report.Line(
            "built-in player per frame, median",
            $"{Report.Number(playerMedian, "0.00")} us",
            null,
            $"frame with the player {Report.Number(Each(withPlayer, 0.5), "0.00")} us, 99th percentile {Report.Number(Each(withPlayer, 0.99), "0.00")} us");
    }

    private static (double[] Micros, uint Level, System.Numerics.Vector3 Ball) TimedRun(bool autoplay, FeedTape tape, int frames)
    {
        var host = BenchWorlds.GameScene(autoplay, tape);
        var micros = new double[frames - WarmUpFrames];
        var toMicros = 1e6 / Stopwatch.Frequency;
        for (var i = 0; i < frames; i++)
        {
            var before = Stopwatch.GetTimestamp();
            host.RunFrame();
            var after = Stopwatch.GetTimestamp();
            if (i >= WarmUpFrames)
                micros[i - WarmUpFrames] = (after - before) * toMicros;
        }
        return (micros, BenchWorlds.LevelOf(host.World), BenchWorlds.BallOf(host.World));
    }

    /// <summary>Bytes each frame allocates on this thread, over frames of play that include level builds.</summary>
    private static void Allocations(BenchPlan plan)
    {
        var host = BenchWorlds.GameScene(autoplay: true);
        host.RunFrames(WarmUpFrames * 3);
        var bytes = new long[plan.AllocationFrames];
        var fromLevel = BenchWorlds.LevelOf(host.World);
        for (var i = 0; i < bytes.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var toLevel = BenchWorlds.LevelOf(host.World);
        var allocating = bytes.Count(b => b > 0);
        Report.Measured(
            $"frames that allocate, {Report.Count(bytes.Length)} frames after {Report.Count(WarmUpFrames * 3)}",
            allocating,
            Target.Below(0, "frames", "#,0"),
            $"{Report.Count(bytes.Sum())} bytes in all, worst frame {Report.Count(bytes.Max())} bytes; levels {fromLevel} to {toLevel}");
    }

    /// <summary>Thirty minutes of game time, the live managed heap after a full collection each minute.</summary>
    private static void LiveMemory(BenchPlan plan)
    {
        const int minute = 3_600;
        var host = BenchWorlds.GameScene(autoplay: true);
        var heap = new List<long>();
        var objects = new List<int>();
        for (var frame = 0; frame < plan.SessionFrames; frame += minute)
        {
            host.RunFrames(minute);
            heap.Add(GC.GetTotalMemory(forceFullCollection: true));
            objects.Add(BenchWorlds.LiveObjects(host.World));
        }
        // The first two minutes build the pools and the first levels; from there it should stay flat.
        var early = heap[1];
        Report.Line(
            $"live managed heap over {Report.Count(plan.SessionFrames)} frames (30 min of play) in this process",
            $"{Report.Megabytes(heap[^1])} at the end",
            "flat after the first levels",
            $"{Report.Megabytes(early)} at minute 2, most {Report.Megabytes(heap.Max())}; live objects {objects[1]} at minute 2, {objects[^1]} at the end; "
            + $"reached level {BenchWorlds.LevelOf(host.World)}");
    }
}
