using System.Numerics;
using Quorvel.Engine.Core;

namespace Quorvel.Engine.Physics;

/// <summary>
/// A body moved by the physics world. A dynamic body (not kinematic) falls by gravity when
/// <see cref="UseGravity"/> is set, takes the forces added since the last step, moves by semi-implicit
/// Euler (velocity first, then position) and is pushed out of solid colliders, losing the part of its
/// velocity that points into the surface; it never bounces by itself. Its shape is the first enabled
/// <see cref="SphereCollider"/> on the same object; a body without one moves but touches nothing.
/// <para>A kinematic body is left where code puts it, keeps its velocity unused, drops forces added to it
/// and makes no contacts; its colliders still stand in the way of dynamic bodies.</para>
/// <para>The transform is the body's position: moving the object between steps moves the body.</para>
/// <para><see cref="Constraints"/> hold a dynamic body on a line or a plane: a frozen axis keeps the
/// position code gave it, whatever gravity, forces or contacts do; contacts push only along the free axes.</para>
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool isKinematic;

    /// <summary>Whether the world's gravity pulls this body (when it is dynamic).</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>
    /// A kinematic body is not moved by the physics and makes no contacts. Turning a body kinematic
    /// ends its contacts, so each of them can begin again once it is dynamic again.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            if (value && InWorld)
                World.Physics.ForgetContacts(this);
        }
    }

    /// <summary>Units per second, in world space. Frozen axes keep no speed of their own.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>World axes along which the physics never moves the body (code still may).</summary>
    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>1 on each axis the physics may move the body along, 0 on a frozen one.</summary>
    internal Vector3 FreeAxes => new(
        (Constraints & RigidbodyConstraints.FreezePositionX) == 0 ? 1f : 0f,
        (Constraints & RigidbodyConstraints.FreezePositionY) == 0 ? 1f : 0f,
        (Constraints & RigidbodyConstraints.FreezePositionZ) == 0 ? 1f : 0f);

    /// <summary>Greater than zero; divides the forces.</summary>
    public float Mass
    {
        get => mass;
        set => mass = value > 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The mass must be a positive number.");
    }

    /// <summary>The forces added since the last step; applied and cleared by the next one.</summary>
    public Vector3 PendingForce { get; private set; }

    /// <summary>The world position before the last fixed step.</summary>
    public Vector3 PreviousPosition { get; internal set; }

    /// <summary>The world position after the last fixed step.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>True while the body is registered with the physics world (enabled on an active object).</summary>
    public bool InWorld { get; internal set; }

    /// <summary>
    /// Adds a continuous force for the next step: the velocity changes by force × step ÷ mass.
    /// Forces added before a step add up.
    /// </summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    /// <summary>
    /// The position between the last two fixed steps: 0 gives <see cref="PreviousPosition"/>, 1 gives
    /// <see cref="Position"/>. Drawing passes <see cref="PhysicsWorld.InterpolationFactor"/>.
    /// </summary>
    public Vector3 InterpolatedPosition(float t) => Vector3.Lerp(PreviousPosition, Position, t);

    /// <summary>
    /// Where to draw the body at <paramref name="t"/> (<see cref="PhysicsWorld.InterpolationFactor"/>):
    /// between its last two fixed steps, unless code has moved it since the last one, in which case it is
    /// drawn where it now is, so a body put somewhere by hand never shows at its old place or half-way.
    /// </summary>
    public Vector3 DrawPosition(float t)
    {
        var now = Transform.Position;
        return Vector3.DistanceSquared(now, Position) > MovedByCodeDistance * MovedByCodeDistance ? now : InterpolatedPosition(t);
    }

    // Farther than this from where the last step left it, the body was moved by code.
    private const float MovedByCodeDistance = 1e-3f;

    internal void ClearForce() => PendingForce = Vector3.Zero;

    protected internal override void OnEnable() => World.Physics.Add(this);

    protected internal override void OnDisable() => World.Physics.Remove(this);
}

/// <summary>World axes along which the physics may not move a body.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
}
