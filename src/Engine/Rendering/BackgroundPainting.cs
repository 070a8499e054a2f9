namespace Quorvel.Engine.Rendering;

/// <summary>
/// Paints pictures asked for ahead of need on the shared thread pool: the main thread then finds them
/// painted instead of stopping a frame to paint them. Not one painter thread of its own: that would
/// serve many worlds in one process (tests run hundreds side by side) only after all older requests.
/// </summary>
internal static class BackgroundPainting
{
    /// <summary>Runs <paramref name="paint"/> on a pool thread; it must not throw.</summary>
    public static void Enqueue(Action paint) =>
        ThreadPool.UnsafeQueueUserWorkItem(static p => p(), paint, preferLocal: false);
}
