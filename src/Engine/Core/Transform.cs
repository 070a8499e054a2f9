using System.Numerics;

namespace Quorvel.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// from the parent chain and cached: setting a local value, or a change of parent, marks this transform
/// and everything below it as out of date, and the next read of a world value recomputes the chain
/// from the nearest transform that is still up to date. Scale is combined per axis (no shear).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // The world pose as of the last read. A transform that is up to date has every ancestor up to date,
    // so one out of date has all its descendants out of date too, and marking can stop there.
    private bool stale = true;
    private bool matrixStale = true;
    private Vector3 position;
    private Quaternion rotation;
    private Vector3 lossyScale;
    private Matrix4x4 localToWorld;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkStale();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkStale();
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return position;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return rotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>The scale in world space, combined per axis along the parent chain.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return lossyScale;
        }
    }

    /// <summary>Rotation about the object's own up axis, in degrees, read from the local rotation.</summary>
    public float LocalYaw => YawOf(LocalRotation);

    /// <summary>Rotation about the world's up axis, in degrees, read from the world rotation.</summary>
    public float Yaw => YawOf(Rotation);

    // Where the rotation turns the forward axis, measured from +Z toward +X.
    private static float YawOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the object about its own up axis by <paramref name="degrees"/>.</summary>
    public void RotateAboutUp(float degrees)
    {
        LocalRotation = Quaternion.Normalize(LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(
            scale.X == 0 ? 0 : unrotated.X / scale.X,
            scale.Y == 0 ? 0 : unrotated.Y / scale.Y,
            scale.Z == 0 ? 0 : unrotated.Z / scale.Z);
    }

    /// <summary>
    /// Local-to-world matrix (row-vector convention of System.Numerics), built from the world pose so
    /// that it maps points exactly as <see cref="TransformPoint"/> does. Chaining the parents' matrices
    /// instead would shear a rotated child of a non-uniformly scaled parent, and what is drawn would
    /// no longer match the colliders.
    /// </summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            if (matrixStale)
            {
                localToWorld = Matrix4x4.CreateScale(lossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
                matrixStale = false;
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the root when null).
    /// With <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        MarkStale();
        SceneObject.World.HierarchyChanged();
        SceneObject.RefreshActivity();

        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }

        SceneObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
        MarkStale();
        SceneObject.World.HierarchyChanged();
        SceneObject.RefreshActivity();
    }

    private void MarkStale()
    {
        if (stale)
            return;
        stale = true;
        matrixStale = true;
        for (var i = 0; i < children.Count; i++)
            children[i].MarkStale();
    }

    /// <summary>Brings the cached world pose up to date, parents first.</summary>
    private void Refresh()
    {
        if (!stale)
            return;
        var parent = Parent;
        if (parent is null)
        {
            position = localPosition;
            rotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            parent.Refresh();
            position = parent.position + Vector3.Transform(localPosition * parent.lossyScale, parent.rotation);
            rotation = Quaternion.Normalize(parent.rotation * localRotation);
            lossyScale = parent.lossyScale * localScale;
        }
        stale = false;
        matrixStale = true;
    }
}
