using System.Globalization;

namespace Quorvel.Bench;

/// <summary>How many runs and frames each figure gets: the full mode takes medians over more of both.</summary>
public sealed record BenchPlan
{
    public static readonly BenchPlan Full = new()
    {
        ProcessRuns = 5,
        SteadyRounds = 9,
        LogicRounds = 7,
        LogicFrames = 60_000,
        WindowRounds = 1,
        WindowSizes = [(540, 960), (1080, 1920)],
        PlayFrames = 900,
        FastFrames = 3_000,
        FloorFrames = 200,
        StartupRuns = 7,
        SteadyFrames = 240_000,
        SteadyRuns = 3,
    };

    public static readonly BenchPlan Quick = new()
    {
        ProcessRuns = 3,
        SteadyRounds = 3,
        LogicRounds = 3,
        LogicFrames = 20_000,
        WindowRounds = 1,
        WindowSizes = [(540, 960)],
        PlayFrames = 300,
        FastFrames = 180,
        FloorFrames = 90,
        StartupRuns = 3,
        SteadyFrames = 0,
        SteadyRuns = 0,
    };

    /// <summary>Runs of the game executable per end-to-end figure.</summary>
    public required int ProcessRuns { get; init; }

    public required int SteadyRounds { get; init; }

    /// <summary>Pairs of runs (with and without the built-in player) for the per-frame figures.</summary>
    public required int LogicRounds { get; init; }

    public required int LogicFrames { get; init; }

    /// <summary>Rounds of the window runs of a size (the game with vsync on and off, the two floors), in turns.</summary>
    public required int WindowRounds { get; init; }

    /// <summary>The window sizes measured; the default window first.</summary>
    public required IReadOnlyList<(int Width, int Height)> WindowSizes { get; init; }

    /// <summary>Frames of a window run with vsync on: at the display's rate, long enough for level changes.</summary>
    public required int PlayFrames { get; init; }

    /// <summary>Frames of a headless run whose last frames give the steady frame of each build; 0 leaves it out.</summary>
    public required int SteadyFrames { get; init; }

    /// <summary>Long runs of each build for the steady frame.</summary>
    public required int SteadyRuns { get; init; }

    /// <summary>
    /// Frames of a window run with vsync off in the default window (half of them in a larger one): in the
    /// full mode long enough for a level change.
    /// </summary>
    public required int FastFrames { get; init; }

    /// <summary>Frames of a floor run.</summary>
    public required int FloorFrames { get; init; }

    /// <summary>Also a ten-minute window run for the growth of memory (--long).</summary>
    public bool Long { get; init; }

    public required int StartupRuns { get; init; }

    /// <summary>60,000 frames: 1,000 simulated seconds at 1/60 s.</summary>
    public int EndToEndFrames => 60_000;

    /// <summary>Thirty minutes of game time at 1/60 s.</summary>
    public int SessionFrames => 108_000;

    public int AllocationFrames => 10_000;
}

/// <summary>A run of the bench that cannot go on: the game exited with an error, or a run went another way.</summary>
public sealed class BenchFailure(string message) : Exception(message);

/// <summary>
/// A figure's target, which the bench checks itself: a figure that keeps to it is marked ✓, one that
/// misses it ✗ with by how much, so that the table in the README is copied from the output as it is.
/// </summary>
public sealed record Target(double Limit, bool AtMost, string Unit, string Format)
{
    /// <summary>The figure must be at most <paramref name="limit"/>.</summary>
    public static Target Below(double limit, string unit, string format = "0.00") => new(limit, true, unit, format);

    /// <summary>The figure must be at least <paramref name="limit"/>.</summary>
    public static Target Above(double limit, string unit, string format = "0.00") => new(limit, false, unit, format);

    public bool Met(double value) => AtMost ? value <= Limit : value >= Limit;

    /// <summary>"✓ 6.40 ms", or "✗ 30.60 ms, 13.90 ms over" ("short" for a figure that must reach its target).</summary>
    public string Mark(double value)
    {
        var shown = Show(value);
        if (Met(value))
            return $"✓ {shown}";
        return $"✗ {shown}, {Show(Math.Abs(value - Limit))} {(AtMost ? "over" : "short")}";
    }

    /// <summary>"≤ 16.7 ms".</summary>
    public override string ToString() => $"{(AtMost ? "≤" : "≥")} {Show(Limit)}";

    private string Show(double value)
    {
        var number = value.ToString(Format, CultureInfo.InvariantCulture);
        return Unit.Length == 0 ? number : Unit is "x" or "%" ? number + Unit : $"{number} {Unit}";
    }
}

/// <summary>The figure lines and the few statistics they need.</summary>
public static class Report
{
    /// <summary>One figure checked against its target: "name: ✓ figure (target ≤ ...; floor or ratio ...)".</summary>
    public static void Measured(string name, double value, Target target, string? beside = null) =>
        Line(name, target.Mark(value), target.ToString(), beside);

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
