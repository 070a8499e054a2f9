using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.Raylib.Rendering;
using Quorvel.Engine.Raylib.Ui;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Engine.Testing;
using Quorvel.Engine.Widgets;
using Quorvel.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Quorvel.Engine.Rendering.Camera;
using EngineColor = Quorvel.Engine.Rendering.Color;

namespace Quorvel.Bench;

/// <summary>
/// The game scene played by the built-in player in a 540×960 window with the swap interval set to 0,
/// timed in rounds of four loops, the order rotated each round so that drift of the machine lands on
/// all alike: the engine's whole frame; the same world ticked the same way and drawn by plain raylib
/// calls from what it holds that frame (meshes, shader, sky, panels, texts and images); the engine's frame with
/// the swap done here, to time its CPU work apart from the swap; and a bare clear and swap, the floor.
/// </summary>
public static class WindowBench
{
    private const int FramesPerLoop = 30;
    private const double Frame = 1.0 / 60.0;

    public static void Run(BenchPlan plan)
    {
        if (!Display.IsAvailable())
        {
            Report.Skipped("window engine / plain raylib", "no display (set DISPLAY)");
            Report.Skipped("window engine CPU per frame", "no display (set DISPLAY)");
            return;
        }
        using var host = GameWindow.Open();
        // Off in the engine's loops as well, so that both sides draw the same pixels: the edge pass is a
        // look of the game, not the cost of the drawing layer.
        host.SmoothEdges = false;
        // Past the countdown and into the fall, the fonts and meshes made.
        for (var i = 0; i < 240; i++)
            host.RunFrame(Frame);
        var world = host.World;
        using var plain = new PlainDrawing(world);
        using var split = new EngineFrameSplit(world);

        var cpu = new List<double>(plan.WindowRounds * FramesPerLoop);
        var plainCpu = new List<double>(plan.WindowRounds * FramesPerLoop);
        var loops = new (string Name, Action Frame)[]
        {
            ("engine", () => host.RunFrame(Frame)),
            ("plain", () =>
            {
                var start = Stopwatch.GetTimestamp();
                world.Tick(Frame);
                plain.Draw();
                plainCpu.Add((plain.SwapStartedAt - start) * 1000.0 / Stopwatch.Frequency);
            }),
            ("split", () => cpu.Add(split.Run(Frame))),
            ("bare", () =>
            {
                BeginDrawing();
                ClearBackground(Raylib_cs.Color.Black);
                EndDrawing();
            }),
        };
        var perRound = loops.ToDictionary(l => l.Name, _ => new List<double>());
        var levelBefore = BenchWorlds.LevelOf(world);
        for (var round = 0; round < plan.WindowRounds; round++)
        {
            for (var k = 0; k < loops.Length; k++)
            {
                var (name, frame) = loops[(round + k) % loops.Length];
                var clock = Stopwatch.StartNew();
                for (var i = 0; i < FramesPerLoop; i++)
                    frame();
                perRound[name].Add(clock.Elapsed.TotalMilliseconds / FramesPerLoop);
            }
        }
        var levelAfter = BenchWorlds.LevelOf(world);

        var ratios = perRound["engine"].Zip(perRound["plain"], (e, p) => e / p).ToArray();
        var engine = Report.Median(perRound["engine"]);
        var raw = Report.Median(perRound["plain"]);
        var bare = Report.Median(perRound["bare"]);
        var size = $"{GetScreenWidth()}x{GetScreenHeight()}";
        Report.Line(
            $"window {size} engine / plain raylib, frame of play",
            Report.Number(Report.Median(ratios), "0.000"),
            "<= 1.05",
            $"engine {Report.Number(engine, "0.00")} ms, plain {Report.Number(raw, "0.00")} ms, bare swap {Report.Number(bare, "0.00")} ms a frame; "
            + $"range {Report.Number(ratios.Min(), "0.00")} to {Report.Number(ratios.Max(), "0.00")}; median of {plan.WindowRounds} rounds of {FramesPerLoop} frames; "
            + $"{plain.MeshCount} meshes, {plain.WidgetCount} widgets; levels {levelBefore} to {levelAfter}");
        Report.Line(
            "window engine CPU per frame (tick and drawing, not the swap)",
            $"{Report.Number(Report.Median(cpu), "0.000")} ms",
            "<= 0.5 ms",
            $"{Report.Number(Report.Median(cpu) / 0.5, "0.00")} of target; plain raylib ticking and drawing the same {Report.Number(Report.Median(plainCpu), "0.000")} ms "
            + $"({Report.Number(Report.Median(cpu) / Report.Median(plainCpu), "0.00")}x); 99th percentile {Report.Number(Report.Percentile(cpu, 0.99), "0.000")} ms; "
            + $"whole frame with its swap {Report.Number(Report.Median(perRound["split"]), "0.00")} ms");
    }

    /// <summary>
    /// The engine's frame as its host runs it (tick, scene, widgets) with renderers of its own and the
    /// swap done here, so that the time up to the swap is the engine's CPU work.
    /// </summary>
    private sealed class EngineFrameSplit : IDisposable
    {
        private readonly World world;
        private readonly PictureTextures pictures;
        private readonly SceneRenderer scene;
        private readonly WidgetRenderer widgets;

        public EngineFrameSplit(World world)
        {
            this.world = world;
            pictures = new PictureTextures(world.Services.Log, world.Services.Assets);
            scene = new SceneRenderer(world.Services.Log, pictures);
            widgets = new WidgetRenderer(world.Services.Log, TowerDropGame.AllTexts(), pictures);
        }

        /// <summary>One frame; the milliseconds up to the swap.</summary>
        public double Run(double delta)
        {
            var start = Stopwatch.GetTimestamp();
            world.Tick(delta);
            BeginDrawing();
            var w = GetScreenWidth();
            var h = GetScreenHeight();
            scene.Draw(world, w, h);
            widgets.Draw(world, w, h);
            var beforeSwap = Stopwatch.GetTimestamp();
            EndDrawing();
            return (beforeSwap - start) * 1000.0 / Stopwatch.Frequency;
        }

        public void Dispose()
        {
            scene.Dispose();
            widgets.Dispose();
            pictures.Dispose();
        }
    }

    /// <summary>
    /// Draws what the world holds this frame with raylib alone: the sky, every live mesh renderer lit by
    /// the same shader, the soft discs (shadow, marks), every shown panel, button face, text (with its
    /// soft shadow) and image. Meshes and fonts are made once; the rest is read from the world each
    /// frame, as the engine reads it. Left to the engine alone: particle bursts and the draw order.
    /// </summary>
    private sealed class PlainDrawing : IDisposable
    {
        private readonly World world;
        private readonly LitShader shader;
        private readonly PictureTextures pictures;
        private readonly Dictionary<MeshShape, Mesh> meshes = new();
        private readonly Dictionary<int, Font> fonts = new();
        private readonly int[] codepoints;
        private readonly string? fontFile;
        private readonly List<MeshRenderer> renderers = new();
        private readonly List<Widget> widgets = new();
        private readonly List<EngineCamera> cameras = new();
        private readonly List<SkyRenderer> skies = new();
        private readonly List<DiscRenderer> discs = new();
        private readonly Mesh discMesh = MeshFactory.Upload(MeshFactory.Disc());

        public PlainDrawing(World world)
        {
            this.world = world;
            shader = new LitShader(world.Services.Log);
            pictures = new PictureTextures(world.Services.Log, world.Services.Assets);
            codepoints = string.Concat(TowerDropGame.AllTexts()).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
            fontFile = FontFile();
        }

        public int MeshCount => meshes.Count;

        public int WidgetCount { get; private set; }

        /// <summary>When the last frame's drawing was done and its swap began (a stopwatch timestamp).</summary>
        public long SwapStartedAt { get; private set; }

        public void Draw()
        {
            BeginDrawing();
            var width = GetScreenWidth();
            var height = GetScreenHeight();
            var sky = First(skies, s => s.Enabled && s.Material is not null)?.Material;
            var top = sky is null ? new Vector3(0.5f, 0.6f, 0.75f) : Rgb(sky.Top);
            var bottom = sky is null ? new Vector3(0.07f, 0.08f, 0.14f) : Rgb(sky.Bottom);
            ClearBackground(Bytes(bottom));
            if (sky is not null)
            {
                var picture = sky.Picture;
                DrawTexturePro(pictures.Get(picture), SceneRenderer.CoverSource(picture.Width, picture.Height, width, height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            if (First(cameras, c => c.Enabled) is { } camera)
            {
                var view = SceneRenderer.ViewOf(camera);
                shader.BeginFrame(view.Position, top, bottom, SceneRenderer.FogRange);
                BeginMode3D(view);
                DrawMeshes();
                DrawDiscs(view.Position);
                EndMode3D();
            }
            DrawWidgets(new Vector2(width, height));
            SwapStartedAt = Stopwatch.GetTimestamp();
            EndDrawing();
        }

        private T? First<T>(List<T> found, Func<T, bool> usable) where T : class
        {
            world.FindComponents(found);
            foreach (var item in found)
            {
                if (usable(item))
                    return item;
            }
            return null;
        }

        private static readonly (float, float)[] Corners = [(-1, -1), (1, -1), (-1, 1), (1, 1)];

        /// <summary>The soft round marks (the ball's shadow, splats) as the engine draws them: the disc mesh, the same shader, no depth writes.</summary>
        private void DrawDiscs(Vector3 eye)
        {
            world.FindComponents(discs);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var disc in discs)
            {
                var coverage = disc.Color.A * disc.Opacity;
                if (!disc.IsActiveAndEnabled || !(coverage > 0f) || !(disc.Radius > 0f))
                    continue;
                shader.UseDisc(disc.Color, coverage, disc.Softness, disc.Lit);
                DrawMesh(discMesh, shader.Material, Matrix4x4.Transpose(DiscDrawer.Model(disc.Transform.LocalToWorld, disc.Radius, eye)));
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        private void DrawMeshes()
        {
            var blend = world.Physics.InterpolationFactor;
            world.FindComponents(renderers);
            foreach (var r in renderers)
            {
                if (!r.IsActiveAndEnabled || r.Shape is not { } shape || r.Material is not { } surface)
                    continue;
                if (!meshes.TryGetValue(shape, out var mesh))
                    meshes[shape] = mesh = MeshFactory.Create(shape);
                shader.Use(surface);
                DrawMesh(mesh, shader.Material, Matrix4x4.Transpose(r.DrawMatrix(blend)));
            }
        }

        private void DrawWidgets(Vector2 screen)
        {
            var scale = Widget.UiScale(screen, world.Ui.ReferenceSize);
            world.FindComponents(widgets);
            var shown = 0;
            foreach (var widget in widgets)
            {
                if (!widget.IsActiveAndEnabled)
                    continue;
                var opacity = widget.DrawnOpacity;
                var rect = widget.DrawnRectOn(screen);
                if (opacity <= 0 || rect.Size.X <= 0 || rect.Size.Y <= 0)
                    continue;
                shown++;
                var area = new Rectangle(rect.Min, rect.Size);
                switch (widget)
                {
                    case PanelWidget panel:
                        DrawRectangleRounded(area, Roundness(panel.CornerRadius * scale, rect.Size), 0, Bytes(panel.Color, opacity));
                        break;
                    case ButtonWidget button:
                        DrawRectangleRounded(area, Roundness(button.CornerRadius * scale, rect.Size), 0, Bytes(button.Color, opacity));
                        break;
                    case TextWidget text when text.Text.Length > 0:
                        var size = Math.Max(1, (int)MathF.Round(text.FontSize * scale));
                        var font = FontOf(size);
                        var measured = MeasureTextEx(font, text.Text, size, 0);
                        var at = rect.Center - measured / 2;
                        if (text.Shadow.A > 0)
                        {
                            // The engine's soft shadow: four faint copies round the offset point.
                            var offset = text.ShadowOffset * scale;
                            var spread = MathF.Max(1f, scale);
                            var soft = Bytes(text.Shadow, opacity * WidgetLook.ShadowLayerOpacity);
                            foreach (var (dx, dy) in Corners)
                                DrawTextEx(font, text.Text, at + offset + new Vector2(dx * spread, dy * spread), size, 0, soft);
                        }
                        DrawTextEx(font, text.Text, at, size, 0, Bytes(text.Color, opacity));
                        break;
                    case ImageWidget image when pictures.TryGet(image.Picture, out var texture):
                        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), area, Vector2.Zero, 0, Bytes(image.Tint, opacity));
                        break;
                }
            }
            WidgetCount = shown;
        }

        private Font FontOf(int size)
        {
            if (!fonts.TryGetValue(size, out var font))
                fonts[size] = font = fontFile is null ? GetFontDefault() : LoadFontEx(fontFile, size, codepoints, codepoints.Length);
            return font;
        }

        private static float Roundness(float radius, Vector2 size) => Math.Clamp(2 * radius / MathF.Max(1, MathF.Min(size.X, size.Y)), 0, 1);

        private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

        private static Raylib_cs.Color Bytes(Vector3 c) => new((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)255);

        private static Raylib_cs.Color Bytes(EngineColor c, float opacity) =>
            new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * opacity * 255));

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
            foreach (var mesh in meshes.Values)
                UnloadMesh(mesh);
            UnloadMesh(discMesh);
            var fallback = GetFontDefault().Texture.Id;
            foreach (var font in fonts.Values)
            {
                if (font.Texture.Id != fallback)
                    UnloadFont(font);
            }
            pictures.Dispose();
            shader.Dispose();
        }
    }
}

/// <summary>The game scene with the built-in player in a 540×960 window, the swap interval 0.</summary>
internal static class GameWindow
{
    /// <summary>The open window; the caller checks <see cref="Display.IsAvailable"/> first.</summary>
    public static RaylibHost Open()
    {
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
        // Said outright rather than left to the driver's default: raylib sets the swap interval to 1
        // when the vsync state is set and to 0 when it is cleared again.
        SetWindowState(ConfigFlags.VSyncHint);
        ClearWindowState(ConfigFlags.VSyncHint);
        SetTargetFPS(0);
        return host;
    }
}
