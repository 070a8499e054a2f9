using System.Collections.Concurrent;

namespace Quorvel.Engine.Rendering;

/// <summary>
/// One thread below normal priority that paints pictures asked for ahead of need, in the order asked:
/// the main thread then finds them painted instead of stopping a frame to paint them. One thread is
/// enough (a picture takes tens of milliseconds, and they are asked for well before they are shown)
/// and keeps the painting out of the way of the frame's own threads.
/// </summary>
internal static class BackgroundPainting
{
    private static readonly BlockingCollection<Action> Queue = new();
    private static readonly Lazy<Thread> Worker = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Runs <paramref name="paint"/> on the painting thread after what is queued before it; it must not throw.</summary>
    public static void Enqueue(Action paint)
    {
        _ = Worker.Value;
        Queue.Add(paint);
    }

    private static Thread Start()
    {
        var thread = new Thread(Run)
        {
            Name = "picture painting",
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return thread;
    }

    private static void Run()
    {
        foreach (var paint in Queue.GetConsumingEnumerable())
            paint();
    }
}
