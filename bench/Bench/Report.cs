using System.Globalization;

namespace Quorvel.Bench;

/// <summary>How many runs and frames each figure gets: the full mode takes medians over more of both.</summary>
public sealed record BenchPlan
{
    public static readonly BenchPlan Full = new()
    {
        ProcessRuns = 7,
        SteadyRounds = 9,
        LogicRounds = 7,
        LogicFrames = 60_000,
        WindowRounds = 40,
        StartupRuns = 11,
    };

    public static readonly BenchPlan Quick = new()
    {
        ProcessRuns = 3,
        SteadyRounds = 3,
        LogicRounds = 3,
        LogicFrames = 20_000,
        WindowRounds = 10,
        StartupRuns = 3,
    };

    /// <summary>Runs of the game executable per end-to-end figure.</summary>
    public required int ProcessRuns { get; init; }

    public required int SteadyRounds { get; init; }

    /// <summary>Pairs of runs (with and without the built-in player) for the per-frame figures.</summary>
    public required int LogicRounds { get; init; }

    public required int LogicFrames { get; init; }

    /// <summary>Rounds of the interleaved window loops.</summary>
    public required int WindowRounds { get; init; }

    public required int StartupRuns { get; init; }

    /// <summary>60,000 frames: 1,000 simulated seconds at 1/60 s.</summary>
    public int EndToEndFrames => 60_000;

    /// <summary>Thirty minutes of game time at 1/60 s.</summary>
    public int SessionFrames => 108_000;

    public int AllocationFrames => 10_000;
}

/// <summary>A run of the bench that cannot go on: the game exited with an error, or a run went another way.</summary>
public sealed class BenchFailure(string message) : Exception(message);

/// <summary>The figure lines and the few statistics they need.</summary>
public static class Report
{
    /// <summary>One figure: "name: figure (target ...; floor or ratio ...)".</summary>
    public static void Line(string name, string figure, string? target = null, string? beside = null)
    {
        var notes = string.Join("; ", new[] { target is null ? null : "target " + target, beside }.Where(n => n is not null));
        Console.WriteLine(notes.Length == 0 ? $"{name}: {figure}" : $"{name}: {figure} ({notes})");
    }

    /// <summary>A figure left out, and why.</summary>
    public static void Skipped(string name, string why) => Console.WriteLine($"{name}: skipped, {why}");

    public static double Median(IReadOnlyCollection<double> values) => Percentile(values, 0.5);

    /// <summary>The value at <paramref name="q"/> (0..1) of the sorted values, the nearest rank below.</summary>
    public static double Percentile(IReadOnlyCollection<double> values, double q)
    {
        if (values.Count == 0)
            throw new ArgumentException("no values", nameof(values));
        var sorted = values.Order().ToArray();
        if (q == 0.5 && sorted.Length % 2 == 0)
            return (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(q * sorted.Length))];
    }

    /// <summary>Thousands separated, as the figures are read: 12,345.</summary>
    public static string Count(double value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    public static string Number(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    public static string Megabytes(long bytes) => Number(bytes / (1024.0 * 1024.0), "0.0") + " MB";
}
