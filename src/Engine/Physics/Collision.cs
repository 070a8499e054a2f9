using System.Numerics;
using Quorvel.Engine.Core;

namespace Quorvel.Engine.Physics;

/// <summary>
/// What <see cref="Component.OnCollisionEnter"/> is told about a contact that has just begun, seen from
/// the object receiving it: everything here describes the other side. A value, so that a contact costs
/// no garbage and a copy kept by a callback never changes under it.
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider collider, Rigidbody? rigidbody, Vector3 normal, Vector3 point)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        Normal = normal;
        Point = point;
    }

    /// <summary>The other object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.SceneObject.Transform;

    /// <summary>The other object's collider that was touched.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's body, or null for a collider without one.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>Unit vector from the other surface toward the receiving object.</summary>
    public Vector3 Normal { get; }

    /// <summary>The point of contact in world space (on the surface of the collider the ball touched).</summary>
    public Vector3 Point { get; }

    public override string ToString() => $"contact with {Collider}";
}

/// <summary>What <see cref="PhysicsWorld.CastDown"/> found: the surface point, how far below the origin it lies, and whose it is.</summary>
public readonly record struct DownHit(Vector3 Point, float Distance, Collider Collider);
