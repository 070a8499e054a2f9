using System.Collections.Concurrent;
using Quorvel.Engine.Core;
using Quorvel.Engine.Raylib.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>
/// Scenes drawn in a hidden window. raylib keeps one window per process, and an X server that is
/// asked for many windows in a row now and then refuses one (which raylib does not survive), so one
/// window is opened for the whole run, on a thread of its own that keeps its GL context; the classes
/// that draw share this collection and never run at the same time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HiddenWindow
{
    public const string Name = "hidden window";

    private const string NoDisplay = "no X server reachable: set DISPLAY or run under Xvfb";

    public sealed class TheoryAttribute : Xunit.TheoryAttribute
    {
        public TheoryAttribute()
        {
            if (!Display.IsAvailable())
                Skip = NoDisplay;
        }
    }

    public sealed class FactAttribute : Xunit.FactAttribute
    {
        public FactAttribute()
        {
            if (!Display.IsAvailable())
                Skip = NoDisplay;
        }
    }

    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Lazy<Thread> Thread = new(() =>
    {
        var thread = new Thread(Serve) { IsBackground = true, Name = "hidden window" };
        thread.Start();
        return thread;
    });

    /// <summary>Runs <paramref name="draw"/> on the window's thread and returns what it returns (or throws what it throws).</summary>
    public static T OnWindow<T>(Func<T> draw)
    {
        _ = Thread.Value;
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Work.Add(() =>
        {
            try
            {
                done.SetResult(draw());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    private static void Serve()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(64, 64, "scene test");
        foreach (var work in Work.GetConsumingEnumerable())
            work();
    }

    /// <summary>
    /// The scene drawn into a hidden window's off-screen target of <paramref name="width"/> by
    /// <paramref name="height"/>, <paramref name="frames"/> times by one renderer: each frame's RGBA
    /// rows from the top.
    /// </summary>
    public static List<byte[]> Render(World world, MemoryLog log, int width, int height, int frames = 1, Action<int>? beforeFrame = null) =>
        OnWindow(() => Draw(world, log, width, height, frames, beforeFrame));

    private static unsafe List<byte[]> Draw(World world, MemoryLog log, int width, int height, int frames, Action<int>? beforeFrame)
    {
        var shown = new List<byte[]>();
        var target = LoadRenderTexture(width, height);
        try
        {
            using var pictures = new PictureTextures(log, new MemoryAssets());
            using var scene = new SceneRenderer(log, pictures);
            for (var frame = 0; frame < frames; frame++)
            {
                beforeFrame?.Invoke(frame);
                BeginDrawing();
                BeginTextureMode(target);
                scene.Draw(world, width, height);
                EndTextureMode();
                EndDrawing();
                var image = LoadImageFromTexture(target.Texture);
                try
                {
                    // Off-screen targets are stored bottom row first.
                    ImageFlipVertical(ref image);
                    ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    shown.Add(new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray());
                }
                finally
                {
                    UnloadImage(image);
                }
            }
            return shown;
        }
        finally
        {
            UnloadRenderTexture(target);
        }
    }
}
