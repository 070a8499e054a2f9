using System.Globalization;
using System.Text.RegularExpressions;
using Quorvel.Engine.Raylib;

namespace Quorvel.Bench;

/// <summary>
/// Starts the game again and again and reads from its verbose log how long after process start it drew
/// its first frame, and how long InitWindow took in that run: the part of the start-up that is the
/// display's and GL's, the floor under the first frame.
/// </summary>
public static partial class StartupBench
{
    public static void Run(BenchPlan plan)
    {
        foreach (var game in GameProcess.All())
        {
            var name = $"first frame after process start, {game.Name}";
            if (!Display.IsAvailable())
            {
                Report.Skipped(name, "no display (set DISPLAY)");
                continue;
            }
            var firstFrame = new List<double>();
            var initWindow = new List<double>();
            for (var i = 0; i < plan.StartupRuns; i++)
            {
                var (_, stderr) = game.Run(["--scene", "GameScene", "--frames", "1", "--verbose"]);
                firstFrame.Add(Milliseconds(FirstFrame(), stderr, game));
                initWindow.Add(Milliseconds(InitWindow(), stderr, game));
            }
            var median = Report.Median(firstFrame) / 1000;
            Report.Measured(
                name,
                median,
                Target.Below(0.25, "s", "0.000"),
                $"InitWindow alone {Report.Number(Report.Median(initWindow) / 1000, "0.000")} s; "
                + $"min {Report.Number(firstFrame.Min() / 1000, "0.000")} s, max {Report.Number(firstFrame.Max() / 1000, "0.000")} s; median of {plan.StartupRuns}");
        }
    }

    private static double Milliseconds(Regex line, string log, GameProcess game)
    {
        var match = line.Match(log);
        if (!match.Success)
            throw new BenchFailure($"{game.Name}: no line \"{line}\" in its verbose log: {log.Trim()}");
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms after start")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"start-up: InitWindow (\d+) ms")]
    private static partial Regex InitWindow();
}
