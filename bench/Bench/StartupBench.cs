using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvel.Bench;

/// <summary>
/// Starts the game executable again and again and reads how long after process start it drew its
/// first frame (the game logs it), plus the wall time to its exit after that one frame.
/// </summary>
public static partial class StartupBench
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 9;
        // A published launcher (publish/linux-x64/TowerDrop-linux-x64/TowerDrop) is started as it is;
        // without one, the game built beside the bench runs through dotnet.
        var launcher = args.Length > 1 ? Path.GetFullPath(args[1]) : null;
        if (launcher is not null && !File.Exists(launcher))
        {
            Console.Error.WriteLine($"no game at {launcher}");
            return 2;
        }
        var firstFrame = new List<double>();
        var wall = new List<double>();
        var game = Path.Combine(AppContext.BaseDirectory, "TowerDrop.dll");
        for (var i = 0; i < runs; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "towerdrop-bench-" + Guid.NewGuid().ToString("N"));
            var start = new ProcessStartInfo(launcher ?? "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            if (launcher is null)
                start.ArgumentList.Add(game);
            foreach (var a in new[] { "--scene", "GameScene", "--frames", "1", "--verbose", "--data-dir", data })
                start.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            var stderr = process.StandardError.ReadToEnd();
            process.WaitForExit();
            wall.Add(clock.Elapsed.TotalMilliseconds);
            Directory.Delete(data, recursive: true);
            var match = FirstFrame().Match(stderr);
            if (process.ExitCode != 0 || !match.Success)
            {
                Console.Error.WriteLine($"run {i + 1} failed (exit {process.ExitCode}): {stderr.Trim()}");
                return 1;
            }
            firstFrame.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        Console.WriteLine($"first frame after process start: median {Median(firstFrame):0} ms (min {firstFrame.Min():0}, max {firstFrame.Max():0}, {runs} runs)");
        Console.WriteLine($"process start to exit after one frame: median {Median(wall):0} ms");
        return 0;
    }

    internal static double Median(IReadOnlyCollection<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms after start")]
    private static partial Regex FirstFrame();
}
