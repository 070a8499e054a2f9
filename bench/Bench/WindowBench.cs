using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.Raylib.Rendering;
using Quorvel.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Quorvel.Engine.Camera;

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
        if (!Display.IsAvailable())
        {
            Console.Error.WriteLine(Display.NoDisplayMessage);
            return 2;
        }

        var input = new RaylibInput();
        var services = HeadlessHost.FakeServices(assets: new FileAssets(Path.Combine(AppContext.BaseDirectory, "content")), input: input, log: new ConsoleLog());
        using var host = new RaylibHost(services, input, new WindowOptions { Title = "Tower Drop bench", VSync = false });
        TowerDropGame.Install(host.World, new GameOptions { Autoplay = true });
        TowerDropGame.CheckContent();
        TowerDropGame.Start(host.World, SceneNames.GameScene);
        host.Open(TowerDropGame.AllTexts());
        SetTargetFPS(0);

        // Into the level: the countdown shown and the ball on its way down.
        for (var i = 0; i < 120; i++)
            host.RunFrame(1.0 / 60.0);
        var engine = Time(frames, () => host.RunFrame(1.0 / 60.0));

        using var plain = new PlainScene(host.World);
        var raw = Time(frames, plain.DrawFrame);

        var bare = Time(frames, () =>
        {
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.Black);
            EndDrawing();
        });

        Console.WriteLine($"window {GetScreenWidth()}x{GetScreenHeight()}, {frames} frames each, medians:");
        Console.WriteLine($"  game scene through the engine : {engine:0.000} ms");
        Console.WriteLine($"  same meshes and texts, plain  : {raw:0.000} ms  ({plain.MeshCount} meshes, {plain.TextCount} texts)");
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

    /// <summary>What the engine drew in its last frame, copied out once and drawn again with raylib alone.</summary>
    private sealed class PlainScene : IDisposable
    {
        private readonly List<(Mesh Mesh, Quorvel.Engine.Material Surface, Matrix4x4 Model)> items = new();
        private readonly List<(string Text, Vector2 At, int Size, Raylib_cs.Color Color)> texts = new();
        private readonly LitShader shader;
        private readonly Font font;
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
            var scale = Widget.UiScale(screen);
            var codepoints = string.Concat(TowerDropGame.AllTexts()).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
            var file = FontFile();
            var sizes = new List<int>();
            foreach (var t in world.FindComponents<TextWidget>())
            {
                if (t.Text.Length == 0)
                    continue;
                var size = (int)MathF.Round(t.FontSize * scale);
                sizes.Add(size);
                var rect = t.RectOn(screen);
                texts.Add((t.Text, rect.Center - new Vector2(size * 0.3f * t.Text.Length, size / 2f), size, Raylib_cs.Color.White));
            }
            font = file is null ? GetFontDefault() : LoadFontEx(file, sizes.DefaultIfEmpty(32).Max(), codepoints, codepoints.Length);
        }

        public int MeshCount => items.Count;

        public int TextCount => texts.Count;

        public void DrawFrame()
        {
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(26, 30, 51, 255));
            shader.BeginFrame(eye, new Vector3(0.5f, 0.6f, 0.75f), new Vector3(0.07f, 0.08f, 0.14f), SceneRenderer.FogRange);
            BeginMode3D(view);
            foreach (var (mesh, surface, model) in items)
            {
                shader.Use(surface);
                DrawMesh(mesh, shader.Material, Matrix4x4.Transpose(model));
            }
            EndMode3D();
            foreach (var (text, at, size, color) in texts)
                DrawTextEx(font, text, at, size, 0, color);
            EndDrawing();
        }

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
            shader.Dispose();
        }
    }
}
