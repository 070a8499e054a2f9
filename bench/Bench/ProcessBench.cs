namespace Quorvel.Bench;

/// <summary>The game executable run headless under autoplay: simulated seconds per wall second, and its peak memory.</summary>
public static class ProcessBench
{
    private static readonly string[] Autoplay = ["--headless", "--scene", "GameScene", "--autoplay", "--seed", "1"];

    /// <summary>
    /// 60,000 frames from process start to exit, beside the same process stopped after one frame: the
    /// reader sees how much of the wall time is start-up (runtime, JIT, content) and not play.
    /// </summary>
    public static void EndToEnd(BenchPlan plan)
    {
        var simulated = plan.EndToEndFrames / 60.0;
        var frames = new Dictionary<GameProcess, double>();
        var walls = new Dictionary<GameProcess, double>();
        foreach (var game in GameProcess.All())
        {
            var whole = new List<double>();
            var startup = new List<double>();
            var frame = new List<double>();
            // In turns, so that a busy moment of the machine weighs on both.
            for (var i = 0; i < plan.ProcessRuns; i++)
            {
                // The verbose line costs a clock read a frame, some nanoseconds against microseconds.
                var (wallTime, log) = game.Run([.. Autoplay, "--frames", plan.EndToEndFrames.ToString(), "--verbose"]);
                whole.Add(wallTime.TotalSeconds);
                frame.Add(FrameLine.Of(log, game.Name).Median * 1000);
                startup.Add(game.Run([.. Autoplay, "--frames", "1"]).Wall.TotalSeconds);
            }
            var wall = Report.Median(whole);
            walls[game] = wall;
            var alone = Report.Median(startup);
            frames[game] = Report.Median(frame);
            Report.Measured(
                $"sim end to end {Report.Count(plan.EndToEndFrames)} frames, {game.Name}",
                simulated / wall,
                Target.Above(3_000, "x", "#,0"),
                $"start-up alone {Report.Number(alone, "0.00")} s of {Report.Number(wall, "0.00")} s; "
                + $"play alone {Report.Count(simulated / Math.Max(1e-3, wall - alone))}x; "
                + $"median frame {Report.Number(frames[game], "0.00")} us; median of {plan.ProcessRuns}");
        }
        var jit = frames.Keys.First(g => !g.AheadOfTime);
        if (frames.Keys.FirstOrDefault(g => g.AheadOfTime) is { } aot)
        {
            Report.Measured(
                "headless frame over a 60,000-frame run, published (ahead of time) / Release build (JIT)",
                frames[aot] / frames[jit],
                Target.Below(1, "", "0.00"),
                $"median frame {Report.Number(frames[aot], "0.00")} us against {Report.Number(frames[jit], "0.00")} us, each the median of {plan.ProcessRuns} runs' medians; "
                + "the JIT is still compiling for part of such a run");
            SteadyFrame(plan, walls, aot, jit);
        }
        else
        {
            Report.Skipped("headless frame, published / Release build", "no published launcher (./publish.sh linux-x64)");
        }
    }

    /// <summary>
    /// The steady frame of both builds: what a long run takes beyond the 60,000-frame one, per extra frame,
    /// so that start-up and the JIT's first compiling fall out; the JIT's code by then is compiled with
    /// what it learnt of the run.
    /// </summary>
    private static void SteadyFrame(BenchPlan plan, IReadOnlyDictionary<GameProcess, double> endToEnd, GameProcess aot, GameProcess jit)
    {
        if (plan.SteadyFrames == 0)
        {
            Report.Skipped("headless steady frame, published / Release build", "a full run measures it");
            return;
        }
        var walls = new Dictionary<GameProcess, List<double>> { [aot] = new(), [jit] = new() };
        for (var i = 0; i < plan.SteadyRuns; i++)
        {
            foreach (var game in walls.Keys)
                walls[game].Add(game.Run([.. Autoplay, "--frames", plan.SteadyFrames.ToString()]).Wall.TotalSeconds);
        }
        var extra = plan.SteadyFrames - plan.EndToEndFrames;
        double Steady(GameProcess game) => (Report.Median(walls[game]) - endToEnd[game]) * 1e6 / extra;
        var ahead = Steady(aot);
        var jitted = Steady(jit);
        Report.Measured(
            "headless steady frame, published (ahead of time) / Release build (JIT)",
            ahead / jitted,
            Target.Below(1, "", "0.00"),
            $"{Report.Number(ahead, "0.00")} us against {Report.Number(jitted, "0.00")} us a frame: the {Report.Count(plan.SteadyFrames)}-frame run's median wall time "
            + $"beyond the {Report.Count(plan.EndToEndFrames)}-frame run's, over the {Report.Count(extra)} frames more; {plan.SteadyRuns} runs each, in turns");
    }

    /// <summary>A 30-minute session (game time) of the executable, its resident memory read every few milliseconds.</summary>
    public static void PeakMemory(BenchPlan plan)
    {
        var game = GameProcess.All()[0];
        long peak = 0;
        var (wall, _) = game.Run([.. Autoplay, "--frames", plan.SessionFrames.ToString()], p => peak = Math.Max(peak, Math.Max(p.PeakWorkingSet64, p.WorkingSet64)));
        Report.Measured(
            $"peak memory, {Report.Count(plan.SessionFrames)} frames (30 min of play) headless, {game.Name}",
            peak / (1024.0 * 1024.0),
            Target.Below(100, "MB", "0.0"),
            $"resident set of the process, read every 5 ms over {Report.Number(wall.TotalSeconds, "0.0")} s");
    }

    /// <summary>
    /// A run recorded with --record to the most frames a replay holds: the frames are packed as they are
    /// played, so the memory is that of a run without it, not a list of every frame.
    /// </summary>
    public static void RecordingMemory(BenchPlan plan)
    {
        var game = GameProcess.All()[0];
        var folder = Path.Combine(Path.GetTempPath(), "towerdrop-bench-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "run.replay");
        try
        {
            long peak = 0;
            var frames = Engine.Input.ReplayFile.MaxFrames;
            var (wall, _) = game.Run([.. Autoplay, "--frames", frames.ToString(), "--data-dir", Path.Combine(folder, "data"), "--record", file],
                p => peak = Math.Max(peak, Math.Max(p.PeakWorkingSet64, p.WorkingSet64)));
            var size = File.Exists(file) ? new FileInfo(file).Length : 0;
            Report.Measured(
                $"peak memory, --record of {Report.Count(frames)} frames headless, {game.Name}",
                peak / (1024.0 * 1024.0),
                Target.Below(100, "MB", "0.0"),
                $"the replay {Report.Megabytes(size)}; resident set read every 5 ms over {Report.Number(wall.TotalSeconds, "0.0")} s");
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
