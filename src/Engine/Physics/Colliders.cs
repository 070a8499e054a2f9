using System.Numerics;
using Quorvel.Engine.Core;

namespace Quorvel.Engine.Physics;

/// <summary>
/// A shape in the physics world, posed by its object at the start of every fixed step (so objects may
/// move and turn between steps) and scaled by the object's <see cref="Transform.LossyScale"/> by the rule
/// each shape states. A collider is in the world while it is enabled on an active object.
/// <para>A sensor reports contacts but pushes nothing. A solid collider stops dynamic spheres.</para>
/// <para><see cref="Center"/> is an offset in the object's local frame (scaled and turned with it).</para>
/// </summary>
public abstract class Collider : Component
{
    // Below this a length counts as zero when a direction is taken from it.
    private protected const float Epsilon = 1e-6f;

    private protected Collider() { }

    /// <summary>Reports contacts without pushing.</summary>
    public bool IsSensor { get; set; }

    /// <summary>The shape's centre in the object's local frame.</summary>
    public Vector3 Center { get; set; }

    /// <summary>True while the collider is registered with the physics world.</summary>
    public bool InWorld { get; internal set; }

    /// <summary>The body on this object or the nearest ancestor that has one in the world, or null.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = SceneObject.Transform; t is not null; t = t.Parent)
            {
                var components = t.SceneObject.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Rigidbody { IsAlive: true, InWorld: true } body)
                        return body;
                }
            }
            return null;
        }
    }

    // The pose of the current step, set by RefreshPose.
    internal Vector3 WorldCenter;
    internal Quaternion WorldRotation = Quaternion.Identity;
    internal Quaternion InverseRotation = Quaternion.Identity;

    /// <summary>The radius of a ball around <see cref="WorldCenter"/> that holds the whole scaled shape.</summary>
    internal float BoundingRadius;

    private Rigidbody? stepBody;
    private bool stepBodyKnown;

    /// <summary>The attached body as of the current step, looked up the first time a step needs it.</summary>
    internal Rigidbody? StepBody
    {
        get
        {
            if (!stepBodyKnown)
            {
                stepBody = AttachedRigidbody;
                stepBodyKnown = true;
            }
            return stepBody;
        }
    }

    /// <summary>Takes the world pose from the object's (cached) transform and the scaled measures from its lossy scale.</summary>
    internal void RefreshPose()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var rotation = t.Rotation;
        WorldCenter = t.Position + Vector3.Transform(Center * scale, rotation);
        // A root's rotation is whatever code set; the inverse below needs a unit quaternion.
        WorldRotation = Quaternion.Normalize(rotation);
        InverseRotation = Quaternion.Conjugate(WorldRotation);
        ApplyScale(Vector3.Abs(scale));
        stepBodyKnown = false;
    }

    /// <summary>
    /// The signed distance from <paramref name="local"/> (relative to the centre, in the collider's
    /// unscaled local axes) to the solid's surface: positive outside, negative inside. Gives the nearest
    /// surface point and the surface's outward unit normal there, in the same frame.
    /// </summary>
    internal abstract float SignedDistance(Vector3 local, out Vector3 point, out Vector3 normal);

    /// <summary>Sets the scaled measures and <see cref="BoundingRadius"/> for a scale with no negative axis.</summary>
    private protected abstract void ApplyScale(Vector3 scale);

    protected internal sealed override void OnEnable() => World.Physics.Add(this);

    protected internal sealed override void OnDisable() => World.Physics.Remove(this);

    private protected static float CheckedLength(float value, string name) =>
        value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "The length must be zero or more.");

    /// <summary>
    /// The distance from a point outside a solid to its nearest surface point, with the outward normal;
    /// false when the point is on or inside the surface (within <c>Epsilon</c>).
    /// </summary>
    private protected static bool Outside(Vector3 local, Vector3 nearest, out float distance, out Vector3 point, out Vector3 normal)
    {
        var outside = local - nearest;
        var distanceSquared = outside.LengthSquared();
        point = nearest;
        if (distanceSquared > Epsilon * Epsilon)
        {
            distance = MathF.Sqrt(distanceSquared);
            normal = outside / distance;
            return true;
        }
        distance = 0;
        normal = Vector3.UnitY;
        return false;
    }

    /// <summary>Picks the shallowest face of a point inside a solid; ties keep the earlier face.</summary>
    private protected static void Shallower(float depth, Vector3 normal, ref float bestDepth, ref Vector3 bestNormal)
    {
        if (depth < bestDepth)
        {
            bestDepth = depth;
            bestNormal = normal;
        }
    }
}

/// <summary>A ball. Scale rule: the radius times the largest of the three axis scales.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => radius = CheckedLength(value, nameof(value));
    }

    /// <summary>The radius in the world, as of the current step.</summary>
    internal float WorldRadius;

    private protected override void ApplyScale(Vector3 scale)
    {
        WorldRadius = radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        BoundingRadius = WorldRadius;
    }

    internal override float SignedDistance(Vector3 local, out Vector3 point, out Vector3 normal)
    {
        var length = local.Length();
        normal = length > Epsilon ? local / length : Vector3.UnitY;
        point = normal * WorldRadius;
        return length - WorldRadius;
    }
}

/// <summary>An axis-aligned box in the object's frame. Scale rule: each side times its axis scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 half;

    public Vector3 Size
    {
        get => size;
        set => size = new Vector3(
            CheckedLength(value.X, nameof(value)), CheckedLength(value.Y, nameof(value)), CheckedLength(value.Z, nameof(value)));
    }

    private protected override void ApplyScale(Vector3 scale)
    {
        half = size * scale * 0.5f;
        BoundingRadius = half.Length();
    }

    internal override float SignedDistance(Vector3 local, out Vector3 point, out Vector3 normal)
    {
        if (Outside(local, Vector3.Clamp(local, -half, half), out var distance, out point, out normal))
            return distance;

        // Inside: out through the nearest face, the top and bottom first on a tie.
        var depth = float.MaxValue;
        normal = Vector3.UnitY;
        Shallower(half.Y - MathF.Abs(local.Y), local.Y >= 0 ? Vector3.UnitY : -Vector3.UnitY, ref depth, ref normal);
        Shallower(half.X - MathF.Abs(local.X), local.X >= 0 ? Vector3.UnitX : -Vector3.UnitX, ref depth, ref normal);
        Shallower(half.Z - MathF.Abs(local.Z), local.Z >= 0 ? Vector3.UnitZ : -Vector3.UnitZ, ref depth, ref normal);
        point = local + normal * depth;
        return -depth;
    }
}

/// <summary>
/// A solid cylinder around the object's local Y axis, centred on <see cref="Collider.Center"/>.
/// Scale rule: the radius times the larger of the X and Z scales, the height times the Y scale.
/// </summary>
public sealed class CylinderCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private float scaledRadius;
    private float halfHeight;

    public float Radius
    {
        get => radius;
        set => radius = CheckedLength(value, nameof(value));
    }

    public float Height
    {
        get => height;
        set => height = CheckedLength(value, nameof(value));
    }

    private protected override void ApplyScale(Vector3 scale)
    {
        scaledRadius = radius * MathF.Max(scale.X, scale.Z);
        halfHeight = height * scale.Y * 0.5f;
        BoundingRadius = MathF.Sqrt(scaledRadius * scaledRadius + halfHeight * halfHeight);
    }

    internal override float SignedDistance(Vector3 local, out Vector3 point, out Vector3 normal)
    {
        var rho = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        var radial = rho > Epsilon ? new Vector3(local.X / rho, 0, local.Z / rho) : Vector3.UnitZ;
        var nearest = radial * MathF.Min(rho, scaledRadius) + new Vector3(0, Math.Clamp(local.Y, -halfHeight, halfHeight), 0);
        if (Outside(local, nearest, out var distance, out point, out normal))
            return distance;

        var depth = float.MaxValue;
        normal = Vector3.UnitY;
        Shallower(halfHeight - local.Y, Vector3.UnitY, ref depth, ref normal);
        Shallower(halfHeight + local.Y, -Vector3.UnitY, ref depth, ref normal);
        Shallower(scaledRadius - rho, radial, ref depth, ref normal);
        point = local + normal * depth;
        return -depth;
    }
}

/// <summary>
/// The slab of a ring platform: the part of a flat ring between <see cref="InnerRadius"/> and
/// <see cref="OuterRadius"/>, from y = −Thickness/2 to +Thickness/2 in the object's frame, covering the
/// angles from <see cref="StartAngle"/> through StartAngle + <see cref="Sweep"/> (degrees, mod 360).
/// A local point (x, z) lies at the angle atan2(x, z): 0 on local +Z, 90 on local +X, so turning the
/// object with <see cref="Transform.RotateAboutUp"/> by a moves a point at φ to world angle φ + a.
/// A sweep of 360 or more is a whole ring; an inner radius of 0 with a whole ring is a disc.
/// <para>Scale rule: both radii times the X scale, the thickness times the Y scale (the Z scale is
/// not used: platforms are scaled evenly across, so the ring stays round).</para>
/// <para>The solid has a top and a bottom face, an outer and an inner curved wall and, unless the ring
/// is whole, two flat end caps; the nearest point is found on whichever of them is nearest.</para>
/// </summary>
public sealed class AnnulusSectorCollider : Collider
{
    private float innerRadius = 0.5f;
    private float outerRadius = 1f;
    private float thickness = 0.2f;
    private float startAngle;
    private float sweep = 360f;

    // Angles, from the properties.
    private float startNormalized;
    private bool whole = true;
    private Vector2 startDirection;
    private Vector2 startOutward;
    private Vector2 endDirection;
    private Vector2 endOutward;
    private Vector2 middleDirection;

    // Scaled measures, from the pose.
    private float inner;
    private float outer;
    private float halfThickness;

    public AnnulusSectorCollider()
    {
        UpdateAngles();
    }

    /// <summary>The radius of the inner wall; 0 for a disc or a pie slice. The smaller radius counts as the inner one.</summary>
    public float InnerRadius
    {
        get => innerRadius;
        set => innerRadius = CheckedLength(value, nameof(value));
    }

    public float OuterRadius
    {
        get => outerRadius;
        set => outerRadius = CheckedLength(value, nameof(value));
    }

    public float Thickness
    {
        get => thickness;
        set => thickness = CheckedLength(value, nameof(value));
    }

    /// <summary>Degrees from local +Z toward local +X where the sector begins; any value, taken mod 360.</summary>
    public float StartAngle
    {
        get => startAngle;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The angle must be a finite number.");
            startAngle = value;
            UpdateAngles();
        }
    }

    /// <summary>Degrees the sector covers from its start, 0 to 360; 360 or more is a whole ring.</summary>
    public float Sweep
    {
        get => sweep;
        set
        {
            sweep = CheckedLength(value, nameof(value));
            UpdateAngles();
        }
    }

    /// <summary>The angle of a local point as this collider measures it: atan2(x, z) in degrees, in [0, 360).</summary>
    public static float AngleOf(float x, float z)
    {
        var degrees = MathF.Atan2(x, z) * (180f / MathF.PI);
        if (degrees < 0)
            degrees += 360f;
        return degrees >= 360f ? 0f : degrees;
    }

    /// <summary>Whether a local angle in degrees lies within the sector, ends included.</summary>
    public bool CoversAngle(float degrees)
    {
        if (whole)
            return true;
        var fromStart = (degrees - startNormalized) % 360f;
        if (fromStart < 0)
            fromStart += 360f;
        return fromStart <= sweep;
    }

    private void UpdateAngles()
    {
        whole = sweep >= 360f;
        startNormalized = startAngle % 360f;
        if (startNormalized < 0)
            startNormalized += 360f;
        var start = startNormalized * (MathF.PI / 180f);
        var end = (startNormalized + MathF.Min(sweep, 360f)) * (MathF.PI / 180f);
        var middle = (start + end) * 0.5f;
        // (x, z) of a direction at an angle, and the outward normals of the end caps: the start cap faces
        // toward smaller angles, the end cap toward larger ones.
        startDirection = new Vector2(MathF.Sin(start), MathF.Cos(start));
        startOutward = new Vector2(-MathF.Cos(start), MathF.Sin(start));
        endDirection = new Vector2(MathF.Sin(end), MathF.Cos(end));
        endOutward = new Vector2(MathF.Cos(end), -MathF.Sin(end));
        middleDirection = new Vector2(MathF.Sin(middle), MathF.Cos(middle));
    }

    private protected override void ApplyScale(Vector3 scale)
    {
        inner = MathF.Min(innerRadius, outerRadius) * scale.X;
        outer = MathF.Max(innerRadius, outerRadius) * scale.X;
        halfThickness = thickness * scale.Y * 0.5f;
        BoundingRadius = MathF.Sqrt(outer * outer + halfThickness * halfThickness);
    }

    internal override float SignedDistance(Vector3 local, out Vector3 point, out Vector3 normal)
    {
        // The solid is a flat region of the (x, z) plane times an interval of y, so its nearest point is
        // the nearest point of the region combined with the nearest y.
        var p = new Vector2(local.X, local.Z);
        var rho = p.Length();
        var radial = rho > Epsilon ? p / rho : middleDirection;
        var inRange = rho <= Epsilon ? inner <= 0 || whole : CoversAngle(AngleOf(p.X, p.Y));

        Vector2 nearest;
        var insideRegion = false;
        if (inRange)
        {
            if (rho < inner)
                nearest = radial * inner;
            else if (rho > outer)
                nearest = radial * outer;
            else
            {
                nearest = p;
                insideRegion = true;
            }
        }
        else
        {
            // Outside the angles the nearest point lies on one of the two radial edges.
            var onStart = startDirection * Math.Clamp(Vector2.Dot(p, startDirection), inner, outer);
            var onEnd = endDirection * Math.Clamp(Vector2.Dot(p, endDirection), inner, outer);
            nearest = Vector2.DistanceSquared(p, onEnd) < Vector2.DistanceSquared(p, onStart) ? onEnd : onStart;
        }

        var y = Math.Clamp(local.Y, -halfThickness, halfThickness);
        var surface = new Vector3(nearest.X, y, nearest.Y);
        if ((!insideRegion || MathF.Abs(local.Y) > halfThickness) && Outside(local, surface, out var distance, out point, out normal))
            return distance;

        // Inside (or on the surface): out through the nearest face. Faces in tie order: top, bottom,
        // outer wall, inner wall, start cap, end cap.
        var depth = float.MaxValue;
        normal = Vector3.UnitY;
        Shallower(halfThickness - local.Y, Vector3.UnitY, ref depth, ref normal);
        Shallower(halfThickness + local.Y, -Vector3.UnitY, ref depth, ref normal);
        Shallower(outer - rho, new Vector3(radial.X, 0, radial.Y), ref depth, ref normal);
        if (inner > 0)
            Shallower(rho - inner, new Vector3(-radial.X, 0, -radial.Y), ref depth, ref normal);
        if (!whole)
        {
            CapDepth(p, startDirection, startOutward, ref depth, ref normal);
            CapDepth(p, endDirection, endOutward, ref depth, ref normal);
        }
        point = local + normal * depth;
        return -depth;
    }

    /// <summary>An end cap is a way out of an inside point when the point lies beside it.</summary>
    private void CapDepth(Vector2 p, Vector2 direction, Vector2 outward, ref float depth, ref Vector3 normal)
    {
        var along = Vector2.Dot(p, direction);
        var capDepth = -Vector2.Dot(p, outward);
        // The slack lets a point lying on the cap itself find it.
        if (along >= inner - Epsilon && along <= outer + Epsilon && capDepth > -Epsilon)
            Shallower(capDepth, new Vector3(outward.X, 0, outward.Y), ref depth, ref normal);
    }
}
