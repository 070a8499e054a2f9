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
        if (!Display.IsAvailable())
        {
            Console.Error.WriteLine(Display.NoDisplayMessage);
            return 2;
        }

        var input = new RaylibInput();
        var services = HeadlessHost.FakeServices(assets: new FileAssets(Path.Combine(AppContext.BaseDirectory, "content")), input: input, log: new ConsoleLog());
        using var host = new RaylibHost(services, input, new WindowOptions
        {
            Width = GameScreen.DefaultWindow.Width,
            Height = GameScreen.DefaultWindow.Height,
            Title = "Tower Drop bench",
            VSync = false,
        });
        TowerDropGame.Install(host.World, new GameOptions { Autoplay = true });
        TowerDropGame.CheckContent();
        TowerDropGame.Start(host.World, SceneNames.GameScene);
        host.Open(TowerDropGame.AllTexts());
        SetTargetFPS(0);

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
