using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.Raylib.Rendering;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Engine.Testing;
using Quorvel.Engine.Widgets;
using Quorvel.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Quorvel.Engine.Rendering.Camera;

namespace Quorvel.Bench;

/// <summary>
/// Three timed loops in one 540×960 window with vsync off: the game scene's whole frame through the
/// engine (tick, 3D, widgets); the same meshes and texts drawn by plain raylib calls from a snapshot
/// (the engine's overhead is the difference); and a bare clear-and-swap (the floor). Medians of
/// per-frame stopwatch times, with the swap included in each.
/// </summary>
public static class WindowBench
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
        using var host = GameWindow.Open();
        if (host is null)
            return 2;

        // Into the level, the countdown on screen; then game time all but stops, so that every
        // measured frame of both loops draws the same scene (the engine still ticks and lays out).
        for (var i = 0; i < 120; i++)
            host.RunFrame(1.0 / 60.0);
        host.World.Time.TimeScale = 0.000001f;
        host.RunFrame(1.0 / 60.0);
        using var plain = new PlainScene(host.World);

        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var engine = Time(frames, () => host.RunFrame(1.0 / 60.0));
        var allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)frames;
        // The edge pass on and off in turns, so that a busy machine weighs on both alike.
        var (smoothed, sharp) = TimeInTurns(frames, on => host.SmoothEdges = on, () => host.RunFrame(1.0 / 60.0));
        host.SmoothEdges = true;
        var raw = Time(frames, plain.DrawFrame);

        var bare = Time(frames, () =>
        {
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.Black);
            EndDrawing();
        });

        Console.WriteLine($"window {GetScreenWidth()}x{GetScreenHeight()}, {frames} frames each, medians:");
        Console.WriteLine($"  game scene through the engine : {engine:0.000} ms, {allocatedPerFrame:0} bytes allocated a frame");
        Console.WriteLine($"  edge smoothing on / off       : {smoothed:0.000} ms / {sharp:0.000} ms (in turns)");
        Console.WriteLine($"  same meshes and texts, plain  : {raw:0.000} ms  ({plain.MeshCount} meshes, {plain.PanelCount} panels, {plain.TextCount} texts)");
        Console.WriteLine($"  bare clear and swap           : {bare:0.000} ms");
        Console.WriteLine($"  engine / plain raylib         : {engine / raw:0.00}");
        Console.WriteLine($"  engine / bare swap            : {engine / bare:0.00}");
        return 0;
    }

    private static double Time(int frames, Action frame)
    {
        var times = new List<double>(frames);
        var clock = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            frame();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return StartupBench.Median(times);
    }

    /// <summary>Medians of frames timed in turns of ten with a setting on and off.</summary>
    private static (double On, double Off) TimeInTurns(int frames, Action<bool> set, Action frame)
    {
        var on = new List<double>(frames);
        var off = new List<double>(frames);
        var clock = new Stopwatch();
        for (var i = 0; i < 2 * frames; i++)
        {
            var setting = i / 10 % 2 == 0;
            set(setting);
            clock.Restart();
            frame();
            (setting ? on : off).Add(clock.Elapsed.TotalMilliseconds);
        }
        return (StartupBench.Median(on), StartupBench.Median(off));
    }

    /// <summary>What the engine drew in its last frame, copied out once and drawn again with raylib alone.</summary>
    private sealed class PlainScene : IDisposable
    {
        private readonly List<(Mesh Mesh, Quorvel.Engine.Rendering.Material Surface, Matrix4x4 Model)> items = new();
        private readonly List<(string Text, Vector2 At, int Size, Raylib_cs.Color Color)> texts = new();
        private readonly List<(Rectangle Rect, float Roundness, Raylib_cs.Color Color)> panels = new();
        private readonly Dictionary<int, Font> fonts = new();
        private readonly LitShader shader;
        private readonly Camera3D view;
        private readonly Vector3 eye;

        public PlainScene(World world)
        {
            shader = new LitShader(world.Services.Log);
            var camera = world.FindComponent<EngineCamera>()!;
            eye = camera.Transform.Position;
            view = new Camera3D(eye, eye + camera.LookOffset, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective);
            foreach (var r in world.FindComponents<MeshRenderer>())
            {
                if (r.Shape is { } shape && r.Material is { } surface)
                    items.Add((MeshFactory.Create(shape), surface, r.Transform.LocalToWorld));
            }
            var screen = new Vector2(GetScreenWidth(), GetScreenHeight());
            var scale = Widget.UiScale(screen, world.Ui.ReferenceSize);
            foreach (var p in world.FindComponents<PanelWidget>())
            {
                var rect = p.RectOn(screen);
                var radius = p.CornerRadius * scale;
                panels.Add((new Rectangle(rect.Min, rect.Size), Math.Clamp(2 * radius / MathF.Min(rect.Size.X, rect.Size.Y), 0, 1), Bytes(p.Color)));
            }
            var codepoints = string.Concat(TowerDropGame.AllTexts()).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
            var file = FontFile();
            foreach (var t in world.FindComponents<TextWidget>())
            {
                if (t.Text.Length == 0)
                    continue;
                var size = (int)MathF.Round(t.FontSize * scale);
                if (!fonts.ContainsKey(size))
                    fonts[size] = file is null ? GetFontDefault() : LoadFontEx(file, size, codepoints, codepoints.Length);
                var measured = MeasureTextEx(fonts[size], t.Text, size, 0);
                texts.Add((t.Text, t.RectOn(screen).Center - measured / 2, size, Bytes(t.Color)));
            }
        }

        public int MeshCount => items.Count;

        public int TextCount => texts.Count;

        public int PanelCount => panels.Count;

        public void DrawFrame()
        {
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(26, 30, 51, 255));
            DrawRectangleGradientV(0, 0, GetScreenWidth(), GetScreenHeight(), new Raylib_cs.Color(84, 98, 128, 255), new Raylib_cs.Color(18, 21, 36, 255));
            shader.BeginFrame(eye, new Vector3(0.5f, 0.6f, 0.75f), new Vector3(0.07f, 0.08f, 0.14f), SceneRenderer.FogRange);
            BeginMode3D(view);
            foreach (var (mesh, surface, model) in items)
            {
                shader.Use(surface);
                DrawMesh(mesh, shader.Material, Matrix4x4.Transpose(model));
            }
            EndMode3D();
            foreach (var (rect, roundness, color) in panels)
                DrawRectangleRounded(rect, roundness, 12, color);
            foreach (var (text, at, size, color) in texts)
                DrawTextEx(fonts[size], text, at, size, 0, color);
            EndDrawing();
        }

        private static Raylib_cs.Color Bytes(Quorvel.Engine.Rendering.Color c) =>
            new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

        private static string? FontFile()
        {
            try
            {
                using var fc = Process.Start(new ProcessStartInfo("fc-match", "-f %{file} \"DejaVu Sans\"") { RedirectStandardOutput = true })!;
                var path = fc.StandardOutput.ReadToEnd().Trim();
                fc.WaitForExit();
                return File.Exists(path) ? path : null;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
        }

        public void Dispose()
        {
            foreach (var (mesh, _, _) in items)
                UnloadMesh(mesh);
            foreach (var font in fonts.Values)
            {
                if (font.Texture.Id != GetFontDefault().Texture.Id)
                    UnloadFont(font);
            }
            shader.Dispose();
        }
    }
}

/// <summary>The game scene with the built-in player in a 540×960 window, vsync off: what the window benches measure.</summary>
internal static class GameWindow
{
    /// <summary>The open window, or null (said on stderr) when there is no display.</summary>
    public static RaylibHost? Open()
    {
        if (!Display.IsAvailable())
        {
            Console.Error.WriteLine(Display.NoDisplayMessage);
            return null;
        }
        var input = new RaylibInput();
        var services = HeadlessHost.FakeServices(assets: new FileAssets(Path.Combine(AppContext.BaseDirectory, "content")), input: input, log: new ConsoleLog());
        var host = new RaylibHost(services, input, new WindowOptions
        {
            Width = GameScreen.DefaultWindow.Width,
            Height = GameScreen.DefaultWindow.Height,
            Title = "Tower Drop bench",
            VSync = false,
        });
        TowerDropGame.Install(host.World, new GameOptions { Autoplay = true });
        TowerDropGame.CheckContent();
        TowerDropGame.Start(host.World, SceneNames.GameScene);
        host.Open(TowerDropGame.AllTexts());
        SetTargetFPS(0);
        return host;
    }
}
