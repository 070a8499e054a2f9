using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Rendering;

/// <summary>Draws a shape with a material at its object's pose while the object is active.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape? Shape { get; set; }

    public Material? Material { get; set; }

    /// <summary>
    /// When set, drawn between fixed steps at the interpolated pose of the nearest body on this object or
    /// above it (the moving ball, or a look hung under it).
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>
    /// The world matrix to draw at, <paramref name="blend"/> of the way from the last fixed step to the
    /// next (<see cref="PhysicsWorld.InterpolationFactor"/>). With <see cref="Interpolate"/> set and a body
    /// in the world on this object or an ancestor, the pose moves with that body's
    /// <see cref="Rigidbody.DrawPosition"/>; otherwise it is the transform's.
    /// </summary>
    public Matrix4x4 DrawMatrix(float blend)
    {
        var model = Transform.LocalToWorld;
        if (!Interpolate)
            return model;
        // Walked only for the few interpolated renderers; the nearest body moves this one.
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Rigidbody>() is not { } body)
                continue;
            if (!body.InWorld)
                break;
            var drawn = body.DrawPosition(blend);
            model.Translation = ReferenceEquals(o, SceneObject) ? drawn : model.Translation + (drawn - body.Transform.Position);
            break;
        }
        return model;
    }
}

/// <summary>
/// The backdrop of the scene while its object is active and it is enabled: the drawing backend shows
/// the first such sky's picture behind everything, instead of the camera's background.
/// </summary>
public sealed class SkyRenderer : Component
{
    public SkyMaterial? Material { get; set; }
}

/// <summary>A viewpoint. The drawing backend uses the first active, enabled camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>The point the camera looks at, relative to its own position; it keeps this offset as it moves.</summary>
    public System.Numerics.Vector3 LookOffset { get; set; } = new(0, 0, -1);

    /// <summary>The hue of the gradient behind the scene while no <see cref="SkyRenderer"/> shows a sky.</summary>
    public Color Background { get; set; } = new(0.1f, 0.12f, 0.2f);

    /// <summary>
    /// Added to the eye and the point looked at when the view is drawn, and nowhere else: a shake that
    /// moves the picture without moving the camera's object (which keeps its place by its own rule).
    /// </summary>
    public System.Numerics.Vector3 ShakeOffset { get; set; }

    /// <summary>The vertical field of view drawn with, in degrees: <see cref="FieldOfView"/> kept to what a lens can be.</summary>
    public float DrawnFieldOfView => Math.Clamp(FieldOfView, 1f, 170f);

    /// <summary>The eye, the point looked at and the up direction the view is drawn with, the shake included.</summary>
    public (Vector3 Eye, Vector3 Target, Vector3 Up) View
    {
        get
        {
            var eye = Transform.Position + ShakeOffset;
            var look = LookOffset;
            if (!(look.LengthSquared() > 1e-8f))
                look = -Vector3.UnitZ;
            // Straight down (or up) the view has no sideways direction of its own: take the world's back.
            var up = MathF.Abs(Vector3.Normalize(look).Y) > 0.9999f ? -Vector3.UnitZ : Vector3.UnitY;
            return (eye, eye + look, up);
        }
    }

    /// <summary>
    /// Where <paramref name="point"/> is drawn on a screen of <paramref name="screen"/> pixels, in pixels
    /// from the top-left corner (y downwards), by the same perspective the backend draws with; null for
    /// a point level with or behind the eye, which has no place on the screen.
    /// </summary>
    public Vector2? WorldToScreen(Vector3 point, Vector2 screen)
    {
        var (eye, target, up) = View;
        var view = Matrix4x4.CreateLookAt(eye, target, up);
        var aspect = MathF.Max(screen.X, 1f) / MathF.Max(screen.Y, 1f);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(DrawnFieldOfView * MathF.PI / 180f, aspect, 0.01f, 1000f);
        var clip = Vector4.Transform(new Vector4(point, 1f), view * projection);
        if (!(clip.W > 1e-4f))
            return null;
        return new Vector2((clip.X / clip.W + 1f) / 2f * screen.X, (1f - clip.Y / clip.W) / 2f * screen.Y);
    }

    /// <summary>
    /// The camera the scene is drawn from: the first live, enabled camera on an active object, or null.
    /// <paramref name="scratch"/> is a list the caller keeps, so asking every frame makes no garbage.
    /// </summary>
    public static Camera? Active(World world, List<Camera> scratch)
    {
        var first = world.FindComponent<Camera>();
        if (first is null || first.Enabled)
            return first;
        world.FindComponents(scratch);
        Camera? found = null;
        foreach (var camera in scratch)
        {
            if (camera.Enabled)
            {
                found = camera;
                break;
            }
        }
        scratch.Clear();
        return found;
    }
}

/// <summary>
/// A flat round mark in the object's local XZ plane (facing its local up), its edge fading out: a
/// blob shadow, a splat, a glow on the ground. Drawn after the solid meshes, blended over them and
/// lifted a hair off the surface it lies on so it never flickers into it; scaled by the object's scale.
/// </summary>
public sealed class DiscRenderer : Component
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>The colour; its alpha times <see cref="Opacity"/> is how much it covers at the centre.</summary>
    public Color Color { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>0 to 1: the outer part of the radius over which the mark fades to nothing (0 a hard edge, 1 a soft blob).</summary>
    public float Softness { get; set; } = 0.6f;

    /// <summary>0 to 1, for fading the mark in and out without touching its colour.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Whether the mark is lit by the scene's light (a splat of paint) or not (a shadow, a glow).</summary>
    public bool Lit { get; set; }
}

/// <summary>
/// A short burst of particles played at the object's position. The engine keeps the burst's start time;
/// the drawing backend shows it.
/// </summary>
public sealed class ParticleEffect : Component
{
    public Color Color { get; set; } = new(1, 1, 1);

    /// <summary>When set, each particle takes a colour between <see cref="Color"/> and this one (confetti, shards in two reds).</summary>
    public Color? SecondColor { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Spark;

    /// <summary>Units per second squared that pull the particles down while they fly (0: they fly straight).</summary>
    public float Gravity { get; set; }

    /// <summary>The size of one particle, in units (a spark's radius, a shard's or a confetti piece's half length).</summary>
    public float Size { get; set; } = 0.06f;

    public int Count { get; set; } = 16;

    /// <summary>Seconds a burst lasts.</summary>
    public float Duration { get; set; } = 0.4f;

    public float Speed { get; set; } = 2f;

    /// <summary>Unscaled time of the last Play, or a negative value before the first.</summary>
    public double PlayedAt { get; private set; } = -1;

    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayedAt = World.Time.UnscaledTime;
        PlayCount++;
    }

    public bool IsPlaying => PlayedAt >= 0 && World.Time.UnscaledTime - PlayedAt < Duration;
}

/// <summary>What a particle of a burst looks like.</summary>
public enum ParticleShape
{
    /// <summary>A small shiny ball that shrinks as it flies.</summary>
    Spark,

    /// <summary>A sharp tumbling splinter.</summary>
    Shard,

    /// <summary>A flat tumbling paper square.</summary>
    Confetti,
}
