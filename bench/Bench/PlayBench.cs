using System.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.Services;
using Quorvel.Engine.Testing;
using Quorvel.Scenes;
using static Raylib_cs.Raylib;

namespace Quorvel.Bench;

/// <summary>
/// The game as it is played: the game scene in a 540×960 window with the built-in player, vsync off,
/// for a stretch of wall time; each frame's whole cost (tick, effects, drawing, swap) by stopwatch.
/// Reports the median, the 99th percentile and the worst frame, and what a frame allocates.
/// </summary>
public static class PlayBench
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 60;
        using var host = GameWindow.Open();
        if (host is null)
            return 2;

        // Past the first frames (fonts, shaders, the first sky painted).
        for (var i = 0; i < 120; i++)
            host.RunFrame(1.0 / 60.0);

        var times = new List<double>(capacity: 1 << 16);
        var clock = new Stopwatch();
        var wall = Stopwatch.StartNew();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            clock.Restart();
            host.RunFrame(1.0 / 60.0);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var level = Level.LevelController.instance?.CurrentLevel ?? 0;

        times.Sort();
        double At(double q) => times[Math.Min(times.Count - 1, (int)Math.Floor(q * times.Count))];
        Console.WriteLine($"play in a {GetScreenWidth()}x{GetScreenHeight()} window, built-in player, {times.Count} frames in {seconds:0} s (reached level {level}):");
        Console.WriteLine($"  frame median {At(0.5):0.00} ms, 99th percentile {At(0.99):0.00} ms, worst {times[^1]:0.00} ms");
        Console.WriteLine($"  frames over 16.7 ms: {times.Count(t => t > 1000.0 / 60):0} of {times.Count}");
        Console.WriteLine($"  allocated {allocated / (double)times.Count:0.0} bytes a frame on average (the lists of this bench included)");
        return 0;
    }
}
