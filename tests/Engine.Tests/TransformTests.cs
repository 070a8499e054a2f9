using System.Numerics;

namespace Quorvel.Engine.Tests;

public class TransformTests
{
    private readonly World world = new HeadlessHost(HeadlessHost.FakeServices()).World;

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void Near(Quaternion expected, Quaternion actual) =>
        // q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    private SceneObject Parent()
    {
        var parent = world.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Yaw(90);
        parent.Transform.LocalScale = new Vector3(2, 3, 4);
        return parent;
    }

    [Fact]
    public void AChildsWorldPoseGoesThroughItsParent()
    {
        var parent = Parent();
        var child = world.CreateObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(1, 1, 0);
        child.Transform.LocalRotation = Yaw(30);
        child.Transform.LocalScale = new Vector3(0.5f, 1, 1);

        // Scaled by (2,3,4) to (2,3,0); a quarter turn about up takes +X to -Z.
        Near(new Vector3(1, 5, 1), child.Transform.Position);
        Near(Yaw(120), child.Transform.Rotation);
        Near(new Vector3(1, 3, 4), child.Transform.LossyScale);
        Near(child.Transform.Position, Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorld));
        Near(child.Transform.TransformPoint(new Vector3(1, 2, 3)), Vector3.Transform(new Vector3(1, 2, 3), child.Transform.LocalToWorld));
        Near(new Vector3(1, 2, 3), child.Transform.InverseTransformPoint(child.Transform.TransformPoint(new Vector3(1, 2, 3))));
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseBothWays()
    {
        var parent = Parent();
        var o = world.CreateObject("Loose");
        o.Transform.LocalPosition = new Vector3(5, -1, 2);
        o.Transform.LocalRotation = Yaw(-45);
        o.Transform.LocalScale = new Vector3(2, 6, 8);

        o.Transform.SetParent(parent.Transform);

        Assert.Same(parent, o.Parent);
        Near(new Vector3(5, -1, 2), o.Transform.Position);
        Near(Yaw(-45), o.Transform.Rotation);
        Near(new Vector3(2, 6, 8), o.Transform.LossyScale);
        Near(new Vector3(1, 2, 2), o.Transform.LocalScale);

        o.Transform.SetParent(null);

        Assert.Null(o.Parent);
        Assert.DoesNotContain(o.Transform, parent.Transform.Children);
        Near(new Vector3(5, -1, 2), o.Transform.LocalPosition);
        Near(Yaw(-45), o.Transform.LocalRotation);
        Near(new Vector3(2, 6, 8), o.Transform.LocalScale);
    }

    [Fact]
    public void SetParentWithoutKeepingThePoseKeepsTheLocalOne()
    {
        var parent = Parent();
        var o = world.CreateObject("Loose");
        o.Transform.LocalPosition = new Vector3(1, 0, 0);

        o.Transform.SetParent(parent.Transform, keepWorldPose: false);

        Near(new Vector3(1, 0, 0), o.Transform.LocalPosition);
        Near(new Vector3(1, 2, 1), o.Transform.Position);
    }

    [Fact]
    public void AnObjectCannotBecomeAChildOfItsOwnDescendant()
    {
        var top = world.CreateObject("Top");
        var middle = world.CreateObject("Middle", top);
        var bottom = world.CreateObject("Bottom", middle);

        Assert.Throws<InvalidOperationException>(() => top.Transform.SetParent(bottom.Transform));
        Assert.Throws<InvalidOperationException>(() => top.Transform.SetParent(top.Transform));
        Assert.Null(top.Parent);
    }
}
