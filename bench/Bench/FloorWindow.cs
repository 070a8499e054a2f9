using System.Globalization;
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.Raylib.Rendering;
using Quorvel.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = Quorvel.Engine.Rendering.Camera;

namespace Quorvel.Bench;

/// <summary>
/// The floor under the game's window figures: a raylib program of the bench's own, in a window of its
/// own flags (no multisampling, the swap interval 0), run as a child process of the bench since one
/// process holds one window. "bare" clears and swaps; "scene" ticks the game world the way the headless
/// host does and draws its meshes with raylib's default material and shader (no engine shader, no
/// sky, no widgets, no edge pass). Prints the window's screen and the same frame line as the game's
/// --verbose, so that both are read alike.
/// </summary>
public static class FloorWindow
{
    /// <summary>The hidden first argument that makes the bench this program.</summary>
    public const string Argument = "--floor";

    /// <summary>The kinds of floor: a bare clear and swap, and the world's meshes in raylib's default shading.</summary>
    public static readonly string[] Kinds = ["bare", "scene", "screen"];

    /// <summary>Runs the floor program: KIND WxH FRAMES; its exit code, 2 for arguments it does not take.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count != 3 || !Kinds.Contains(args[0]) || !Desktop.CommandLine.TryParseWindow(args[1], out var size)
            || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 2)
        {
            Console.Error.WriteLine($"bench: {Argument} needs {string.Join("|", Kinds)} WxH FRAMES (at least 2)");
            return 2;
        }
        if (!Display.IsAvailable())
        {
            Console.Error.WriteLine($"bench: {Display.NoDisplayMessage}");
            return 2;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(0);
        InitWindow(size.Width, size.Height, "Tower Drop bench floor");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("bench: the floor's window did not open");
            return 1;
        }
        // raylib sets the swap interval to 1 when the vsync state is set and to 0 when it is cleared:
        // said outright rather than left to the driver's default.
        SetWindowState(ConfigFlags.VSyncHint);
        ClearWindowState(ConfigFlags.VSyncHint);
        SetTargetFPS(0);
        var monitor = GetCurrentMonitor();
        Console.WriteLine($"screen: {GetMonitorWidth(monitor)}x{GetMonitorHeight(monitor)}, window {GetScreenWidth()}x{GetScreenHeight()}");
        try
        {
            if (args[0] != "screen")
                Console.WriteLine(Frames(args[0] == "scene", frames).Line());
        }
        finally
        {
            CloseWindow();
        }
        return 0;
    }

    private static FrameStatistics Frames(bool scene, int frames)
    {
        var statistics = new FrameStatistics(frames);
        using var meshes = scene ? new DefaultShading() : null;
        for (var i = 0; i < frames; i++)
        {
            meshes?.Tick();
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(18, 20, 36, 255));
            meshes?.Draw();
            EndDrawing();
            statistics.FrameEnded();
        }
        return statistics;
    }

    /// <summary>The game scene under the built-in player, its live meshes drawn by raylib's default material.</summary>
    private sealed class DefaultShading : IDisposable
    {
        private readonly HeadlessHost host = BenchWorlds.GameScene(autoplay: true);
        private readonly Dictionary<MeshShape, Mesh> meshes = new();
        private readonly List<MeshRenderer> renderers = new();
        private readonly List<EngineCamera> cameras = new();
        private Raylib_cs.Material material = LoadMaterialDefault();

        public DefaultShading()
        {
            // Past the countdown and into the fall, as the game's own runs are for most of their frames.
            host.RunFrames(240);
        }

        public void Tick() => host.RunFrame();

        public unsafe void Draw()
        {
            var world = host.World;
            world.FindComponents(cameras);
            var camera = cameras.FirstOrDefault(c => c.Enabled);
            if (camera is null)
                return;
            BeginMode3D(SceneRenderer.ViewOf(camera));
            var blend = world.Physics.InterpolationFactor;
            world.FindComponents(renderers);
            foreach (var r in renderers)
            {
                if (!r.IsActiveAndEnabled || r.Shape is not { } shape || r.Material is not { } surface)
                    continue;
                if (!meshes.TryGetValue(shape, out var mesh))
                    meshes[shape] = mesh = MeshFactory.Create(shape);
                var c = surface.Color;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
                DrawMesh(mesh, material, Matrix4x4.Transpose(r.DrawMatrix(blend)));
            }
            EndMode3D();
        }

        public void Dispose()
        {
            foreach (var mesh in meshes.Values)
                UnloadMesh(mesh);
            // The default material's shader and texture are raylib's own: only its map array is freed.
            unsafe
            {
                MemFree(material.Maps);
            }
        }
    }
}
