using System.Numerics;
using System.Runtime.InteropServices;
using Quorvel.Engine.Core;
using Quorvel.Engine.Raylib.Rendering;
using Quorvel.Engine.Raylib.Ui;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Quorvel.Engine.Rendering.Color;
using Material = Quorvel.Engine.Rendering.Material;
using RayColor = Raylib_cs.Color;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Draws the 3D scene of the world from its active camera: the sky of the first active
/// <see cref="SkyRenderer"/> behind everything (or else a vertical gradient of the camera's background),
/// every active mesh renderer lit by <see cref="LitShader"/>, then the round marks of the disc renderers
/// blended over them, then the particle bursts. The view is moved by the camera's shake. Meshes are built
/// once per distinct shape, a sky's texture once per sky. Nothing is allocated per frame.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Behind the scene when no camera is live.</summary>
    public static readonly Color DefaultBackground = new(0.1f, 0.12f, 0.2f);

    /// <summary>Distances from the eye where the fog into the background starts and is full.</summary>
    public static readonly Vector2 FogRange = new(12f, 40f);

    private readonly MeshCache meshes;
    private readonly LitShader shader;
    private readonly ParticleDrawer particles;
    private readonly DiscDrawer discs;
    private EdgeSmoothing? smoothing;
    private readonly PictureTextures pictures;
    private readonly ILog log;
    private readonly List<Camera> cameras = new();
    private readonly List<SkyRenderer> skies = new();
    private readonly HashSet<SkyMaterial> brokenSkies = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<DrawItem> items = new();
    private bool disposed;

    /// <param name="pictures">The textures of the pictures, shared with the widgets; the caller disposes them.</param>
    public SceneRenderer(ILog log, PictureTextures pictures)
    {
        this.log = log;
        this.pictures = pictures;
        meshes = new MeshCache(log);
        shader = new LitShader(log);
        particles = new ParticleDrawer();
        discs = new DiscDrawer();
    }

    /// <summary>
    /// Whether the scene is drawn through <see cref="EdgeSmoothing"/>. Only where <see cref="Draw"/>
    /// draws to the window itself: the pass has an off-screen picture of its own, and they do not nest.
    /// </summary>
    public bool SmoothEdges { get; set; }

    /// <summary>Distinct shapes uploaded so far.</summary>
    public int MeshCount => meshes.Count;

    public void Draw(World world, int width, int height)
    {
        if (disposed)
            throw new ObjectDisposedException(nameof(SceneRenderer));
        if (SmoothEdges && width > 0 && height > 0)
        {
            smoothing ??= new EdgeSmoothing(log);
            if (smoothing.IsAvailable)
            {
                smoothing.Begin(width, height);
                DrawScene(world, width, height);
                smoothing.End();
                return;
            }
        }
        DrawScene(world, width, height);
    }

    private void DrawScene(World world, int width, int height)
    {
        var camera = ActiveCamera(world);
        var sky = ActiveSky(world);
        var (top, bottom) = sky is null ? Gradient(camera?.Background ?? DefaultBackground) : (Rgb(sky.Top), Rgb(sky.Bottom));
        ClearBackground(ToBytes(bottom));
        if (sky is null || !DrawSky(sky, width, height))
            DrawRectangleGradientV(0, 0, width, height, ToBytes(top), ToBytes(bottom));
        if (camera is null)
            return;

        var view = ViewOf(camera);
        var eye = view.Position;
        shader.BeginFrame(eye, top, bottom, FogRange);
        BeginMode3D(view);
        var frustum = ViewFrustum.Of(eye, view.Target, view.Up, view.FovY, width / (float)Math.Max(1, height), (float)Rlgl.GetCullDistanceNear(), (float)Rlgl.GetCullDistanceFar());
        DrawRenderers(world, eye, frustum);
        discs.Draw(world, shader, eye);
        particles.Draw(world, shader);
        EndMode3D();
    }

    /// <summary>The raylib view of a camera: from its position along its look offset, both moved by its shake.</summary>
    public static Camera3D ViewOf(Camera camera)
    {
        var (eye, target, up) = camera.View;
        return new Camera3D(eye, target, up, camera.DrawnFieldOfView, CameraProjection.Perspective);
    }

    private void DrawRenderers(World world, Vector3 eye, ViewFrustum frustum)
    {
        world.FindComponents(renderers);
        var blend = world.Physics.InterpolationFactor;
        items.Clear();
        foreach (var renderer in renderers)
        {
            if (!renderer.IsActiveAndEnabled || renderer.Shape is not { } shape || renderer.Material is not { } surface)
                continue;
            if (!meshes.TryGet(shape, out var mesh, out var bounds))
                continue;
            var model = renderer.DrawMatrix(blend);
            if (!frustum.MaySee(Vector3.Transform(bounds.Centre, model), bounds.Radius * LargestScale(model)))
                continue;
            items.Add(new DrawItem(Vector3.DistanceSquared(eye, model.Translation), mesh, surface, model));
        }
        renderers.Clear();

        // Nearest first, so that hidden surfaces fail the depth test before they are shaded.
        var span = CollectionsMarshal.AsSpan(items);
        SortNearestFirst(span);
        foreach (ref readonly var item in span)
        {
            shader.Use(item.Surface);
            DrawMesh(item.Mesh, shader.Material, Matrix4x4.Transpose(item.Model));
        }
        items.Clear();
    }

    // How much a model matrix stretches a length at most: the longest of its axes.
    private static float LargestScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    private readonly record struct DrawItem(float Distance, Mesh Mesh, Material Surface, Matrix4x4 Model);

    /// <summary>An insertion sort: a scene holds a few dozen renderers, mostly in last frame's order.</summary>
    private static void SortNearestFirst(Span<DrawItem> span)
    {
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && span[j].Distance > item.Distance)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    private Camera? ActiveCamera(World world) => Camera.Active(world, cameras);

    /// <summary>The sky of the first enabled sky renderer on an active object that has one.</summary>
    private SkyMaterial? ActiveSky(World world)
    {
        var first = world.FindComponent<SkyRenderer>();
        if (first is null)
            return null;
        if (first is { Enabled: true, Material: { } material })
            return material;
        world.FindComponents(skies);
        SkyMaterial? found = null;
        foreach (var sky in skies)
        {
            if (sky is { Enabled: true, Material: { } m })
            {
                found = m;
                break;
            }
        }
        skies.Clear();
        return found;
    }

    /// <summary>
    /// Draws the sky's picture over the window, covering it; false when the picture could not be
    /// painted (reported once), so that its colours' gradient stands in.
    /// </summary>
    private bool DrawSky(SkyMaterial sky, int width, int height)
    {
        if (brokenSkies.Contains(sky))
            return false;
        Picture picture;
        try
        {
            picture = sky.Picture;
        }
        catch (InvalidOperationException e)
        {
            brokenSkies.Add(sky);
            log.Error($"scene: {e.Message}; its colours' gradient is shown instead");
            return false;
        }
        var texture = pictures.Get(picture);
        // The sky covers the window and hides what is under it: drawn without blending, which on a
        // software renderer spares a read of every pixel behind it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(
            texture,
            CoverSource(picture.Width, picture.Height, width, height),
            new Rectangle(0, 0, width, height),
            Vector2.Zero,
            0f,
            RayColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return true;
    }

    /// <summary>
    /// The part of a picture that covers a window of the given size at one scale, keeping the picture's
    /// aspect: all of it along one axis, centred along the other with the overflow cut off evenly.
    /// </summary>
    public static Rectangle CoverSource(float pictureWidth, float pictureHeight, float windowWidth, float windowHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || windowWidth <= 0 || windowHeight <= 0)
            return new Rectangle(0, 0, MathF.Max(pictureWidth, 0), MathF.Max(pictureHeight, 0));
        var scale = MathF.Max(windowWidth / pictureWidth, windowHeight / pictureHeight);
        var width = MathF.Min(pictureWidth, windowWidth / scale);
        var height = MathF.Min(pictureHeight, windowHeight / scale);
        return new Rectangle((pictureWidth - width) / 2, (pictureHeight - height) / 2, width, height);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>The background's colour lifted toward a pale sky at the top and deepened at the bottom.</summary>
    private static (Vector3 Top, Vector3 Bottom) Gradient(Color background)
    {
        var c = new Vector3(background.R, background.G, background.B);
        var top = Vector3.Lerp(c, new Vector3(0.62f, 0.72f, 0.86f), 0.38f) * 1.1f;
        var bottom = c * 0.7f;
        return (Vector3.Clamp(top, Vector3.Zero, Vector3.One), Vector3.Clamp(bottom, Vector3.Zero, Vector3.One));
    }

    private static RayColor ToBytes(Vector3 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.Y * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.Z * 255f), 0f, 255f),
        (byte)255);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        particles.Dispose();
        discs.Dispose();
        smoothing?.Dispose();
        meshes.Dispose();
        shader.Dispose();
    }
}
