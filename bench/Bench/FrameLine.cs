using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvel.Bench;

/// <summary>
/// The frame statistics a verbose run prints at exit (the game's, and the floor's, which prints the
/// same line): frames timed, median, 99th percentile and largest frame time, CPU of all threads a
/// frame and peak resident memory.
/// </summary>
public sealed partial record FrameLine(long Frames, double Median, double P99, double Max, double Cpu, double PeakMegabytes)
{
    /// <summary>The level a game's run reached, from its save ("?" when not known).</summary>
    public string Level { get; init; } = "?";

    /// <summary>The largest frame over the median: a hitch shows here.</summary>
    public double MaxOverMedian => Max / Median;

    /// <summary>The line in <paramref name="log"/>; a run without one fails the bench, naming <paramref name="who"/>.</summary>
    public static FrameLine Of(string log, string who)
    {
        var match = Pattern().Match(log);
        if (!match.Success)
            throw new BenchFailure($"{who}: no frame statistics in its output: {log.Trim()}");
        double At(int group) => double.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);
        return new(long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), At(2), At(3), At(4), At(5), At(6));
    }

    [GeneratedRegex(@"frames: (\d+) timed[^,]*, median ([\d.]+) ms, p99 ([\d.]+) ms, max ([\d.]+) ms; CPU ([\d.]+) ms a frame \(all threads\); peak RSS ([\d.]+) MB")]
    private static partial Regex Pattern();
}
