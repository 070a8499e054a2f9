using System.Diagnostics;
using System.Globalization;

namespace Quorvel.Engine.Hosting;

/// <summary>
/// The whole frame's time as a player lives it (end of one frame to the end of the next, the wait for
/// the display included), and the CPU of every thread of the process over those frames, for the one
/// line <c>--verbose</c> prints at exit. The first frame (fonts, meshes, the first swap) is left out:
/// the start-up timings say what it cost. The times go into a buffer made up front, so a frame
/// allocates nothing; a run longer than the buffer keeps its latest frames.
/// </summary>
public sealed class FrameStatistics
{
    /// <summary>Frames kept when the run's length is not known: about 18 minutes at 60 a second.</summary>
    public const int DefaultCapacity = 1 << 16;

    /// <summary>The most frames kept, whatever the run's length (4 MB of times).</summary>
    public const int MaximumCapacity = 1 << 20;

    private readonly float[] milliseconds;
    private long lastEnd;
    private TimeSpan cpuAtFirstEnd;
    private bool started;

    /// <param name="expectedFrames">The run's frames when known: the buffer is made no larger than it needs.</param>
    public FrameStatistics(long? expectedFrames = null)
    {
        var capacity = expectedFrames is { } frames ? Math.Clamp(frames, 1, MaximumCapacity) : DefaultCapacity;
        milliseconds = new float[capacity];
    }

    /// <summary>Frames timed so far (the first frame of the run not among them).</summary>
    public long Count { get; private set; }

    /// <summary>Call at the end of every frame, after its swap.</summary>
    public void FrameEnded()
    {
        var now = Stopwatch.GetTimestamp();
        if (!started)
        {
            started = true;
            cpuAtFirstEnd = Environment.CpuUsage.TotalTime;
        }
        else
        {
            Add(Stopwatch.GetElapsedTime(lastEnd, now).TotalMilliseconds);
        }
        lastEnd = now;
    }

    /// <summary>One frame's time, in milliseconds; the oldest gives way when the buffer is full.</summary>
    public void Add(double frameMilliseconds)
    {
        milliseconds[Count % milliseconds.Length] = (float)frameMilliseconds;
        Count++;
    }

    /// <summary>Median, 99th percentile and largest of the frames kept; zeros before the second frame.</summary>
    public (double Median, double P99, double Max) Summary()
    {
        var kept = (int)Math.Min(Count, milliseconds.Length);
        if (kept == 0)
            return (0, 0, 0);
        var sorted = milliseconds.AsSpan(0, kept).ToArray();
        Array.Sort(sorted);
        var middle = kept / 2;
        var median = kept % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + (double)sorted[middle]) / 2;
        // Nearest rank: the smallest time that 99 in 100 frames keep to.
        var p99 = sorted[(int)Math.Ceiling(0.99 * kept) - 1];
        return (median, p99, sorted[^1]);
    }

    /// <summary>
    /// The line for the log: frames, median, 99th percentile and largest frame time, the process's CPU
    /// (all threads) per frame since the end of the first frame, and the peak resident memory.
    /// </summary>
    public string Line()
    {
        var (median, p99, max) = Summary();
        var cpu = Count == 0 ? 0 : (Environment.CpuUsage.TotalTime - cpuAtFirstEnd).TotalMilliseconds / Count;
        long peak;
        using (var process = Process.GetCurrentProcess())
            peak = process.PeakWorkingSet64;
        var kept = Count > milliseconds.Length ? $" (the last {milliseconds.Length})" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"frames: {Count} timed{kept} after the first, median {Ms(median)} ms, p99 {Ms(p99)} ms, max {Ms(max)} ms; "
            + $"CPU {Ms(cpu)} ms a frame (all threads); peak RSS {peak / (1024.0 * 1024.0):0.0} MB");
    }

    // Figures enough at either scale: a windowed frame of 16.67 ms and a headless one of 0.002881 ms.
    private static string Ms(double value) => value.ToString(value >= 1 ? "0.00" : "0.000###", CultureInfo.InvariantCulture);
}
