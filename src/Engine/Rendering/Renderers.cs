using Quorvel.Engine.Core;

namespace Quorvel.Engine.Rendering;

/// <summary>Draws a shape with a material at its object's pose while the object is active.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape? Shape { get; set; }

    public Material? Material { get; set; }

    /// <summary>Drawn between fixed steps at the interpolated pose of this body, when set (the moving ball).</summary>
    public bool Interpolate { get; set; }
}

/// <summary>A viewpoint. The drawing backend uses the first active, enabled camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>The point the camera looks at, relative to its own position; it keeps this offset as it moves.</summary>
    public System.Numerics.Vector3 LookOffset { get; set; } = new(0, 0, -1);

    public Color Background { get; set; } = new(0.1f, 0.12f, 0.2f);
}

/// <summary>
/// A short burst of particles played at the object's position. The engine keeps the burst's start time;
/// the drawing backend shows it.
/// </summary>
public sealed class ParticleEffect : Component
{
    public Color Color { get; set; } = new(1, 1, 1);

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
