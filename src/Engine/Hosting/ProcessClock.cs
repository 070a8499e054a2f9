using System.Diagnostics;

namespace Quorvel.Engine.Hosting;

/// <summary>
/// Milliseconds since the process started, for the start-up timings. Reading the process's start time
/// loads the time zone and the process's details (some milliseconds), so it is read on a worker thread
/// from <see cref="Begin"/> on, while the main thread goes on starting the game.
/// </summary>
public static class ProcessClock
{
    private static long entry = Stopwatch.GetTimestamp();
    private static Task<double>? beforeEntry;

    /// <summary>Marks the program's entry (call it first thing in Main) and starts reading the process's start.</summary>
    public static void Begin()
    {
        entry = Stopwatch.GetTimestamp();
        _ = BeforeEntry;
    }

    /// <summary>From the process's start to <see cref="Begin"/>: the runtime's own start-up.</summary>
    public static double AtEntry => BeforeEntry.Result;

    /// <summary>Milliseconds from the process's start to now.</summary>
    public static double Now => AtEntry + Stopwatch.GetElapsedTime(entry).TotalMilliseconds;

    private static Task<double> BeforeEntry => LazyInitializer.EnsureInitialized(ref beforeEntry, () => Task.Run(() =>
    {
        var enteredAt = DateTime.UtcNow - Stopwatch.GetElapsedTime(entry);
        return (enteredAt - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
    }));
}
