using System.Numerics;

namespace Quorvel.Engine.Rendering;

/// <summary>
/// A procedural shape, in the object's local frame, that a renderer draws. Shapes are described, not
/// tessellated, here: the drawing backend builds and caches the meshes.
/// </summary>
public abstract record MeshShape;

/// <summary>A cylinder about local Y, centred on the origin.</summary>
public sealed record CylinderShape(float Radius, float Height) : MeshShape;

public sealed record SphereShape(float Radius) : MeshShape;

public sealed record BoxShape(Vector3 Size) : MeshShape;

/// <summary>
/// Ring sectors of one slab, between y = −Thickness/2 and +Thickness/2. Angles in degrees, measured
/// from local +Z toward local +X (the same sense as a turn about the up axis).
/// </summary>
public sealed record RingSectorsShape(float InnerRadius, float OuterRadius, float Thickness, IReadOnlyList<AngleSpan> Sectors) : MeshShape;

/// <summary>An arc from <see cref="Start"/> through <see cref="Start"/> + <see cref="Sweep"/> degrees.</summary>
public readonly record struct AngleSpan(float Start, float Sweep)
{
    /// <summary>Whether the angle (degrees, any range) lies on this arc.</summary>
    public bool Contains(float angle)
    {
        var offset = Normalize(angle - Start);
        return offset <= Sweep;
    }

    /// <summary>An angle brought into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        var a = degrees % 360f;
        return a < 0 ? a + 360f : a;
    }
}
