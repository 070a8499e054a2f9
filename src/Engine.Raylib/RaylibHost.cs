using System.Diagnostics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Raylib.Ui;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>How the window opens and when the run stops.</summary>
public sealed record WindowOptions
{
    public required int Width { get; init; }

    public required int Height { get; init; }

    /// <summary>The smallest window the host keeps to (0 by 0: any).</summary>
    public (int Width, int Height) MinimumSize { get; init; }

    public bool Fullscreen { get; init; }

    public string Title { get; init; } = "";

    /// <summary>The window's icon, set when the window opens (none when null).</summary>
    public Picture? Icon { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public long? Frames { get; init; }

    /// <summary>Saves the last drawn frame here as PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Also logs how long start-up steps took (font atlases, the first frame).</summary>
    public bool Verbose { get; init; }

    /// <summary>Waits for the display's refresh; off only for measuring frame cost.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>How the 3D scene's edges are smoothed; by default as suits the GL renderer.</summary>
    public AntiAliasing AntiAliasing { get; init; } = AntiAliasing.Auto;
}

/// <summary>How the window smooths the stair-stepped edges of the 3D scene.</summary>
public enum AntiAliasing
{
    /// <summary>
    /// As suits the renderer: the edge pass on a software renderer, which would shade every sample of a
    /// multisampled window on the processor; 4x multisampling on hardware.
    /// </summary>
    Auto,

    /// <summary>4x multisampling asked of the window, whatever the renderer.</summary>
    Msaa,

    /// <summary>The edge pass of <see cref="Rendering.EdgeSmoothing"/>, no multisampling.</summary>
    Edges,

    /// <summary>Neither: edges are drawn as they fall on the pixels.</summary>
    Off,
}

/// <summary>
/// Runs the world in a window: the frame loop on the real clock with vsync, the 3D scene from the
/// active camera, the widgets on top. The caller checks <see cref="Display.IsAvailable"/> first.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly WindowOptions options;
    private readonly RaylibInput input;
    private PictureTextures? pictures;
    private FontLibrary? fontsAhead;
    private readonly Lock aheadGate = new();
    private bool renderersMade;
    private SceneRenderer? scene;
    private WidgetRenderer? widgets;
    private readonly ILog timings;
    private readonly List<string> startupLines = new();
    private bool windowOpen;
    private bool loopHeld;
    private readonly FrameStatistics? statistics;

    private const int WindowAttempts = 4;

    public RaylibHost(EngineServices services, RaylibInput input, WindowOptions options)
    {
        World = new World(services) { IsDrawn = true };
        this.input = input;
        this.options = options;
        timings = options.Verbose ? services.Log : new WarningsOnly(services.Log);
        statistics = options.Verbose ? new FrameStatistics(options.Frames) : null;
        ButtonEvents.FindInBackground();
    }

    public World World { get; }

    /// <summary>The log of start-up timings: the services' log when verbose, else its warnings only.</summary>
    public ILog Timings => timings;

    /// <summary>Milliseconds from process start to the end of the first drawn frame.</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    /// <summary>
    /// Whether the 3D scene's edges are softened by a pass of their own (<see cref="Rendering.EdgeSmoothing"/>):
    /// chosen by <see cref="Open"/> from <see cref="WindowOptions.AntiAliasing"/> and the renderer, and
    /// changeable afterwards; false before the window opens.
    /// </summary>
    public bool SmoothEdges
    {
        get => scene?.SmoothEdges ?? false;
        set
        {
            if (scene is null)
                throw new InvalidOperationException("Open the window first: the edge pass is chosen as it opens.");
            scene.SmoothEdges = value;
        }
    }

    /// <summary>The GL renderer the window runs on (<see cref="GraphicsRenderer.Unknown"/> before it opens or when it cannot be asked).</summary>
    public string Renderer { get; private set; } = GraphicsRenderer.Unknown;

    /// <summary>Whether the window was asked for multisampling.</summary>
    public bool Multisampled { get; private set; }

    /// <summary>Set to stop the loop after the current frame.</summary>
    public bool StopRequested { get; set; }

    /// <summary>
    /// Makes ahead, on the calling thread and the thread pool, what the first frame would otherwise make
    /// on the main thread and that needs no GL: the search for the UI font and the atlases of the sizes
    /// <see cref="World"/>'s texts are drawn at on a window of the size asked for, and the pixels and
    /// smaller levels of the pictures it shows (its sky, its images). For the thread that builds the
    /// world while the main thread opens the window (InitWindow mostly keeps the main thread on GLX and
    /// the driver): call it there, with the world built, before <see cref="Open"/> reads its texts.
    /// </summary>
    public void PrepareFirstFrame(IEnumerable<string> texts)
    {
        lock (aheadGate)
        {
            if (renderersMade || fontsAhead is not null)
                throw new InvalidOperationException("The first frame is made ahead once, before the window opens.");
            fontsAhead = new FontLibrary(timings, texts);
            // A full screen's size is known only once it is shown: its atlases are made then.
            if (!options.Fullscreen)
                fontsAhead.PrepareInBackground(WidgetRenderer.FontSizes(World, new System.Numerics.Vector2(options.Width, options.Height)));
            pictures = new PictureTextures(timings, World.Services.Assets);
            foreach (var picture in FirstPictures(World))
                pictures.Prepare(picture);
        }
    }

    /// <summary>The pictures the world shows as it stands: the sky of each sky renderer, the picture of each image shown.</summary>
    private static IEnumerable<Picture> FirstPictures(World world)
    {
        foreach (var sky in world.FindComponents<SkyRenderer>())
        {
            if (sky is not { Enabled: true, Material: { } material })
                continue;
            Picture picture;
            try
            {
                picture = material.Picture;
            }
            catch (InvalidOperationException)
            {
                // Reported when the scene first draws it.
                continue;
            }
            yield return picture;
        }
        foreach (var image in world.FindComponents<Widgets.ImageWidget>())
        {
            if (image.Picture.Length > 0 && world.Services.Assets.Get<Picture>(image.Picture) is { } picture)
                yield return picture;
        }
    }

    /// <summary>
    /// Opens the window; textures, fonts and shaders need it before anything is drawn. The texts are
    /// read (and waited for) only when the first frame was not made ahead (<see cref="PrepareFirstFrame"/>).
    /// </summary>
    public void Open(IEnumerable<string> texts)
    {
        var step = Stopwatch.StartNew();
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is fixed when the window is made, and whether it pays is known only once the
        // window's context can be asked for its renderer: opened without it, and on hardware, the only
        // place the automatic choice wants it, made again with it.
        var choice = options.AntiAliasing;
        OpenWindow(multisampled: choice == AntiAliasing.Msaa);
        Renderer = GraphicsRenderer.Query();
        var software = GraphicsRenderer.IsSoftware(Renderer);
        if (choice == AntiAliasing.Auto && !software)
        {
            CloseWindow();
            OpenWindow(multisampled: true);
        }
        var smoothEdges = choice == AntiAliasing.Edges || (choice == AntiAliasing.Auto && software);
        startupLines.Add($"start-up: GL renderer \"{Renderer}\": {(software ? "software" : "hardware")}, "
            + (Multisampled ? "4x multisampling" : smoothEdges ? "edge smoothing" : "no smoothing"));
        windowOpen = true;
        Display.WindowOpened();
        Timed("InitWindow", step);
        if (options.Icon is { } icon)
            SetIcon(icon);
        // Only a hint: without a window manager nothing keeps to it (see KeepMinimumSize).
        SetWindowMinSize(options.MinimumSize.Width, options.MinimumSize.Height);
        input.WatchButtonEvents(timings);
        // Esc belongs to the game, not to raylib's quit.
        SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen)
            ToggleBorderlessWindowed();
        // Where the driver ignores vsync (a virtual screen, some laptops) the loop still keeps to the
        // display's rate instead of spinning.
        if (options.VSync)
        {
            var rate = GetMonitorRefreshRate(GetCurrentMonitor());
            SetTargetFPS(rate is >= 30 and <= 360 ? rate : 60);
        }
        // The texts come from the thread that builds the world: read, they wait for it, and with them
        // whatever it made ahead.
        var textList = texts as IReadOnlyList<string> ?? texts.ToArray();
        FontLibrary? fonts;
        lock (aheadGate)
        {
            renderersMade = true;
            fonts = fontsAhead;
            fontsAhead = null;
            // One texture per picture, whether the scene shows it as a sky or a widget as an image.
            pictures ??= new PictureTextures(timings, World.Services.Assets);
        }
        scene = new SceneRenderer(World.Services.Log, pictures) { SmoothEdges = smoothEdges };
        widgets = new WidgetRenderer(fonts ?? new FontLibrary(timings, textList), pictures, World);
        Timed("renderers (shaders)", step);
    }

    /// <summary>
    /// Makes the window, asking for 4x multisampling or not, each tried again while the display turns the
    /// window away; without multisampling when no window has it.
    /// </summary>
    private void OpenWindow(bool multisampled)
    {
        if (multisampled && !TryOpenWindow(multisampled: true))
        {
            // A driver without multisampled pixel formats makes no window at all when asked for one.
            World.Services.Log.Warning("window: no window with multisampling; opened without it");
            multisampled = false;
        }
        if (!multisampled && !TryOpenWindow(multisampled: false))
            throw new NoWindowException(Display.NoDisplayMessage);
        Multisampled = multisampled;
    }

    private bool TryOpenWindow(bool multisampled)
    {
        SetConfigFlags(ConfigFlags.ResizableWindow | (multisampled ? ConfigFlags.Msaa4xHint : 0) | (options.VSync ? ConfigFlags.VSyncHint : 0));
        // Connected (and, when refused for a moment, tried again) before raylib connects: a window
        // that follows another of this process, just closed, is otherwise the one a virtual X server
        // may turn away.
        if (!Display.IsAvailable())
            throw new NoWindowException(Display.NoDisplayMessage);
        InitWindow(options.Width, options.Height, options.Title);
        // A display that answered a moment ago can still turn the window away (a busy virtual X
        // server refuses new clients for a moment): tried again, then said, for raylib does not
        // survive drawing without a window.
        for (var attempt = 1; !IsWindowReady() && attempt < WindowAttempts; attempt++)
        {
            Thread.Sleep(50 * attempt);
            InitWindow(options.Width, options.Height, options.Title);
        }
        return IsWindowReady();
    }

    private static double SinceProcessStart() => ProcessClock.Now;

    /// <summary>Logs (when verbose) how long a start-up step took and when it ended, and restarts the watch.</summary>
    private void Timed(string step, Stopwatch watch)
    {
        // Held until the first frame, so that the lines of the steps come together, after the
        // warnings of opening the window and the audio.
        startupLines.Add($"start-up: {step} {watch.Elapsed.TotalMilliseconds:0} ms, done at {SinceProcessStart():0} ms");
        watch.Restart();
    }

    /// <summary>Sets the window's icon; a picture that cannot be painted leaves the window without one.</summary>
    private unsafe void SetIcon(Picture icon)
    {
        byte[] rgba;
        try
        {
            rgba = icon.Rgba;
        }
        catch (InvalidOperationException e)
        {
            World.Services.Log.Error($"window: no icon: {e.Message}");
            return;
        }
        // raylib's own allocation, so that UnloadImage frees it; the window keeps a copy of the pixels.
        var image = GenImageColor(icon.Width, icon.Height, Raylib_cs.Color.Blank);
        try
        {
            rgba.AsSpan().CopyTo(new Span<byte>(image.Data, icon.Width * icon.Height * 4));
            SetWindowIcon(image);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Runs frames until the window closes, the frame limit is reached or a stop is requested.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        long frame = 0;
        var drewLast = false;
        while (!WindowShouldClose() && !StopRequested && !World.QuitRequested && (options.Frames is not { } limit || frame < limit))
        {
            var now = clock.Elapsed.TotalSeconds;
            // After a held loop (the window minimised until now) the time it was away is no game time:
            // the frame that tells the game so moves nothing before the game pauses.
            var delta = frame == 0 ? 1.0 / 60.0 : loopHeld ? 0 : now - last;
            last = now;
            frame++;
            var isLast = options.Frames is { } l && frame >= l;
            RunFrame(delta, capture: isLast && options.ScreenshotPath is not null);
            drewLast = isLast;
        }
        if (options.ScreenshotPath is not null && !drewLast)
            DrawFrame(capture: true);
    }

    /// <summary>One frame: the keys of the window itself, the world's tick of <paramref name="delta"/> seconds, the drawing.</summary>
    public void RunFrame(double delta, bool capture = false)
    {
        if (!windowOpen)
            throw new InvalidOperationException("Open the window first.");
        if (IsKeyPressed(KeyboardKey.F11))
            ToggleBorderlessWindowed();
        KeepMinimumSize();
        var step = FirstFrameMilliseconds is null ? Stopwatch.StartNew() : null;
        World.Tick(delta);
        DrawFrame(capture);
        statistics?.FrameEnded();
        if (step is not null)
        {
            Timed("first frame (tick, fonts, meshes, draw)", step);
            foreach (var line in startupLines)
                timings.Info(line);
            startupLines.Clear();
            FirstFrameMilliseconds = SinceProcessStart();
            timings.Info($"first frame drawn {FirstFrameMilliseconds:0} ms after start");
        }
    }

    /// <summary>
    /// Sets a window that was made smaller than the minimum (by hand, where no window manager keeps
    /// to the size hint) back to it; the layout is not made for less.
    /// </summary>
    private void KeepMinimumSize()
    {
        if (IsWindowFullscreen() || IsWindowState(ConfigFlags.BorderlessWindowMode))
            return;
        var (minWidth, minHeight) = options.MinimumSize;
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        if (width < minWidth || height < minHeight)
            SetWindowSize(Math.Max(width, minWidth), Math.Max(height, minHeight));
    }

    private void DrawFrame(bool capture)
    {
        BeginDrawing();
        var w = GetScreenWidth();
        var h = GetScreenHeight();
        scene!.Draw(World, w, h);
        widgets!.Draw(World, w, h);
        if (capture)
            SaveScreenshot(options.ScreenshotPath!);
        var ending = Stopwatch.GetTimestamp();
        EndDrawing();
        // The first swap of a new window may wait on the system a while: the window was not away.
        loopHeld = FirstFrameMilliseconds is not null && input.FrameEnded(Stopwatch.GetElapsedTime(ending));
    }

    private void SaveScreenshot(string path)
    {
        var image = LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (!ExportImage(image, path))
                World.Services.Log.Error($"screenshot: could not write {path}");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (statistics is not null)
            timings.Info(statistics.Line());
        World.SavePreferencesAtExit();
        scene?.Dispose();
        widgets?.Dispose();
        // Made ahead for a window that did not open.
        fontsAhead?.Dispose();
        pictures?.Dispose();
        if (windowOpen)
        {
            CloseWindow();
            windowOpen = false;
        }
    }
}

/// <summary>Passes warnings and errors on and drops the rest: the timing lines of a run that is not verbose.</summary>
internal sealed class WarningsOnly : ILog
{
    private readonly ILog inner;

    public WarningsOnly(ILog inner)
    {
        this.inner = inner;
    }

    public void Info(string line)
    {
    }

    public void Warning(string line) => inner.Warning(line);

    public void Error(string line) => inner.Error(line);
}
