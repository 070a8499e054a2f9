using System.Numerics;
using Quorvel.Engine.Core;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The world's small analytic rigid-body layer, stepped once per fixed step after FixedUpdate.
/// <para>A step: every collider takes its pose from its object; every dynamic body gains gravity and its
/// pending forces in velocity, then moves in sub-steps short enough (at most half its radius each) that
/// a fast ball cannot pass through a thin slab; after each sub-step it is pushed out of every solid
/// collider it sinks into, and the part of its velocity pointing into that surface is removed, both only
/// along the axes its <see cref="Rigidbody.Constraints"/> leave free. Kinematic bodies stay where code puts them.</para>
/// <para>Only a dynamic body's own sphere touches things: it touches every collider except those of
/// dynamic bodies. Dynamic bodies do not meet each other (the game has one moving ball), and a dynamic
/// body's other colliders are ignored.</para>
/// <para>Touching: a sphere touches a collider when its surface is within <see cref="ContactTolerance"/>
/// of it or inside it, in any sub-step of the step; for a sensor this is an overlap. A ball resting on a
/// platform sinks a little under gravity in every step and is pushed back, so it keeps touching. A contact
/// begins in the first step its pair touches after a step in which it did not; it is reported once, after
/// all bodies have moved, through <see cref="Component.OnCollisionEnter"/> to the started, active and
/// enabled components of both objects (the ball's object first). A pair ends when it stops touching,
/// when the body turns kinematic, or when either collider or the body leaves the world; it can then
/// begin again.</para>
/// <para>Everything runs in list order (registration order), so the same inputs give the same run.</para>
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    /// <summary>How far apart (in world units) a sphere and a surface still count as touching.</summary>
    public const float ContactTolerance = 1e-3f;

    /// <summary>The most sub-steps a body moves in within one step; beyond that the sub-steps grow longer.</summary>
    public const int MaxSubsteps = 64;

    // A sub-step moves a sphere by at most this share of its radius.
    private const float SubstepShareOfRadius = 0.5f;

    // The shortest sub-step length, for spheres of (almost) no radius.
    private const float MinSubstepLength = 0.005f;

    private readonly World world;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Contact> begun = new();
    private List<Contact> touching = new();
    private List<Contact> touchingNow = new();
    private bool stepping;

    internal PhysicsWorld(World world)
    {
        this.world = world;
    }

    /// <summary>Acceleration of the bodies that use gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The bodies in the world, in the order they entered it.</summary>
    public IReadOnlyList<Rigidbody> Bodies => bodies;

    /// <summary>The colliders in the world, in the order they entered it.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>How many pairs touched in the last step (and are still in the world).</summary>
    public int TouchingCount => touching.Count;

    /// <summary>
    /// How far the frame is past the last fixed step, as a share of a step (0 to 1): what drawing passes
    /// to <see cref="Rigidbody.InterpolatedPosition"/>.
    /// </summary>
    public float InterpolationFactor =>
        world.Time.FixedDeltaTime > 0 ? Math.Clamp((float)(world.Time.Accumulator / world.Time.FixedDeltaTime), 0f, 1f) : 1f;

    /// <summary>Whether the two colliders touched in the last step (either order).</summary>
    public bool AreTouching(Collider a, Collider b)
    {
        foreach (var contact in touching)
        {
            if ((contact.Sphere == a && contact.Other == b) || (contact.Sphere == b && contact.Other == a))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The first solid surface straight below <paramref name="origin"/> within <paramref name="maxDistance"/>:
    /// what a shadow falls on. Only still colliders count (no sensor, none carried by a body), so the ball
    /// never finds itself. Poses are read from the objects now, not from the last step, so a tower turned
    /// this frame is seen where it is drawn.
    /// </summary>
    public bool CastDown(Vector3 origin, float maxDistance, out DownHit hit)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.IsSensor || collider.AttachedRigidbody is not null)
                continue;
            collider.RefreshPose();
            var centre = collider.WorldCenter;
            var reach = collider.BoundingRadius;
            var dx = origin.X - centre.X;
            var dz = origin.Z - centre.Z;
            if (dx * dx + dz * dz > reach * reach || centre.Y - reach > origin.Y || origin.Y - (centre.Y + reach) > best)
                continue;
            if (March(collider, origin, best, out var distance))
            {
                best = distance;
                found = true;
                hit = new DownHit(origin - new Vector3(0, distance, 0), distance, collider);
            }
        }
        return found;
    }

    // Sphere tracing: the signed distance is a step that cannot pass the surface, so the walk down stops
    // on it; a ray grazing an edge runs out of steps and counts as a miss, which for a shadow is harmless.
    private static bool March(Collider collider, Vector3 origin, float limit, out float distance)
    {
        const int steps = 48;
        const float touch = 2e-3f;
        var start = Vector3.Transform(origin - collider.WorldCenter, collider.InverseRotation);
        var down = Vector3.Transform(-Vector3.UnitY, collider.InverseRotation);
        distance = 0;
        for (var i = 0; i < steps; i++)
        {
            var d = collider.SignedDistance(start + down * distance, out _, out _);
            if (d <= touch)
                return true;
            distance += d;
            if (distance > limit)
                return false;
        }
        return false;
    }

    /// <summary>Runs one physics step of <paramref name="deltaTime"/> seconds and reports the contacts that began.</summary>
    public void Step(float deltaTime)
    {
        if (stepping)
            throw new InvalidOperationException("The physics world cannot step from inside its own step or contact callbacks.");
        stepping = true;
        try
        {
            for (var i = 0; i < colliders.Count; i++)
                colliders[i].RefreshPose();

            touchingNow.Clear();
            for (var i = 0; i < bodies.Count; i++)
                Move(bodies[i], deltaTime);

            begun.Clear();
            foreach (var contact in touchingNow)
            {
                if (IndexOf(touching, contact.Sphere, contact.Other) < 0)
                    begun.Add(contact);
            }
            (touching, touchingNow) = (touchingNow, touching);
            touchingNow.Clear();

            // Callbacks may change the world (turn the ball kinematic, switch colliders off): the list of
            // contacts to report is fixed by now and only read.
            foreach (var contact in begun)
            {
                Deliver(contact.Sphere.SceneObject, new Collision(contact.Other, contact.OtherBody, contact.Normal, contact.Point));
                Deliver(contact.Other.SceneObject, new Collision(contact.Sphere, contact.Body, -contact.Normal, contact.Point));
            }
            begun.Clear();
        }
        finally
        {
            stepping = false;
        }
    }

    internal void Add(Rigidbody body)
    {
        if (body.InWorld)
            return;
        body.InWorld = true;
        var position = body.Transform.Position;
        body.PreviousPosition = position;
        body.Position = position;
        bodies.Add(body);
    }

    internal void Remove(Rigidbody body)
    {
        if (!body.InWorld)
            return;
        body.InWorld = false;
        bodies.Remove(body);
        ForgetContacts(body);
    }

    internal void Add(Collider collider)
    {
        if (collider.InWorld)
            return;
        collider.InWorld = true;
        colliders.Add(collider);
    }

    internal void Remove(Collider collider)
    {
        if (!collider.InWorld)
            return;
        collider.InWorld = false;
        colliders.Remove(collider);
        for (var i = touching.Count - 1; i >= 0; i--)
        {
            if (touching[i].Sphere == collider || touching[i].Other == collider)
                touching.RemoveAt(i);
        }
    }

    internal void ForgetContacts(Rigidbody body)
    {
        for (var i = touching.Count - 1; i >= 0; i--)
        {
            if (touching[i].Body == body)
                touching.RemoveAt(i);
        }
    }

    private void Move(Rigidbody body, float deltaTime)
    {
        var position = body.Transform.Position;
        if (body.IsKinematic)
        {
            // Code places a kinematic body: it is drawn where it is put, never on the way there.
            body.PreviousPosition = position;
            body.Position = position;
            body.ClearForce();
            return;
        }

        body.PreviousPosition = position;
        var free = body.FreeAxes;
        var velocity = body.Velocity;
        if (body.UseGravity)
            velocity += Gravity * deltaTime;
        velocity += body.PendingForce * deltaTime / body.Mass;
        velocity *= free;
        body.ClearForce();

        var sphere = ShapeOf(body);
        if (sphere is null)
        {
            position += velocity * deltaTime;
        }
        else
        {
            var radius = sphere.WorldRadius;
            var offset = sphere.WorldCenter - position;
            var travel = velocity.Length() * deltaTime;
            var limit = SubstepShareOfRadius * MathF.Max(radius, MinSubstepLength);
            var substeps = travel > limit ? (int)MathF.Min(MathF.Ceiling(travel / limit), MaxSubsteps) : 1;
            var h = deltaTime / substeps;
            var center = position + offset;
            for (var s = 0; s < substeps; s++)
            {
                center += velocity * h;
                Collide(body, sphere, radius, free, ref center, ref velocity);
            }
            position = center - offset;
        }
        // Exactly where code put it on the frozen axes, free of rounding in the sub-steps.
        var start = body.PreviousPosition;
        position = new Vector3(free.X == 0 ? start.X : position.X, free.Y == 0 ? start.Y : position.Y, free.Z == 0 ? start.Z : position.Z);

        body.Velocity = velocity;
        body.Transform.Position = position;
        body.Position = position;
    }

    private void Collide(Rigidbody body, SphereCollider sphere, float radius, Vector3 free, ref Vector3 center, ref Vector3 velocity)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var other = colliders[i];
            var reach = other.BoundingRadius + radius + ContactTolerance;
            var fromOther = center - other.WorldCenter;
            if (fromOther.LengthSquared() > reach * reach)
                continue;
            // The body's own colliders, and those of other dynamic bodies, are not met.
            if (other.StepBody is { IsKinematic: false })
                continue;

            var local = Vector3.Transform(fromOther, other.InverseRotation);
            var separation = other.SignedDistance(local, out var localPoint, out var localNormal) - radius;
            if (separation > ContactTolerance)
                continue;

            var normal = Vector3.Transform(localNormal, other.WorldRotation);
            Touch(body, sphere, other, normal, other.WorldCenter + Vector3.Transform(localPoint, other.WorldRotation));
            if (separation < 0 && !other.IsSensor && !sphere.IsSensor)
                PushOut(normal, -separation, radius, free, ref center, ref velocity);
        }
    }

    /// <summary>
    /// Moves the sphere out of a surface by <paramref name="depth"/> along <paramref name="normal"/> and
    /// takes away the speed into it, both within the free axes: the smallest change along them that
    /// clears the surface to first order. A body free on every axis goes straight out along the normal;
    /// one held on a vertical line rises or drops until it clears, and a surface it meets side-on (no
    /// vertical part to the normal) cannot push it at all.
    /// </summary>
    private static void PushOut(Vector3 normal, float depth, float radius, Vector3 free, ref Vector3 center, ref Vector3 velocity)
    {
        var along = normal * free;
        var reach = Vector3.Dot(normal, along);
        if (reach < MinPushReach)
            return;
        // Near side-on the first-order push grows without bound; a sub-step never needs more than the radius.
        var push = MathF.Min(depth / reach, MathF.Max(depth, radius));
        center += along * push;
        var into = Vector3.Dot(velocity, normal);
        if (into < 0)
            velocity -= along * (into / reach);
    }

    // Below this share of the normal along the free axes a surface is met side-on and pushes nothing.
    private const float MinPushReach = 0.01f;

    private void Touch(Rigidbody body, SphereCollider sphere, Collider other, Vector3 normal, Vector3 point)
    {
        // The first touch of the step gives the normal and point reported.
        if (IndexOf(touchingNow, sphere, other) >= 0)
            return;
        touchingNow.Add(new Contact(body, sphere, other, other.StepBody, normal, point));
    }

    private static SphereCollider? ShapeOf(Rigidbody body)
    {
        var components = body.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SphereCollider { InWorld: true } sphere)
                return sphere;
        }
        return null;
    }

    private static int IndexOf(List<Contact> contacts, Collider sphere, Collider other)
    {
        for (var i = 0; i < contacts.Count; i++)
        {
            if (contacts[i].Sphere == sphere && contacts[i].Other == other)
                return i;
        }
        return -1;
    }

    private static void Deliver(SceneObject target, Collision collision)
    {
        if (!target.IsAlive)
            return;
        // Checked one by one: an earlier callback may have destroyed or switched off what follows.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.Updatable)
                component.OnCollisionEnter(collision);
        }
    }

    private readonly record struct Contact(
        Rigidbody Body, SphereCollider Sphere, Collider Other, Rigidbody? OtherBody, Vector3 Normal, Vector3 Point);
}
