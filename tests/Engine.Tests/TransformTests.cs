/*
 * Checks how a Transform combines its local position, rotation and scale with those of its
 * parents, and how SetParent converts between local and world poses. Most expected values are
 * worked out by hand from the parent that Parent() builds, whose uneven scale and quarter turn
 * make a wrong order of operations visible. The last test covers cached world poses: it reads a
 * grandchild's pose, changes something above it, then compares the new readings with a plain walk
 * down the chain of local values.
 */
using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;

namespace Quorvel.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no objects carry over between
    /// cases.
    /// </summary>
    private readonly World world = new HeadlessHost(HeadlessHost.FakeServices()).World;

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The absolute dot product is the cosine of half the angle between the rotations, so this
    /// limit lets through about half a degree.
    /// </summary>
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
        // Turns about the same axis add up: 90 + 30 = 120 degrees.
        Near(Yaw(120), child.Transform.Rotation);
        // Scales multiply per axis: (2·0.5, 3·1, 4·1) = (1, 3, 4).
        Near(new Vector3(1, 3, 4), child.Transform.LossyScale);
        Near(child.Transform.Position, Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorld));
        // The point method and the matrix must agree, and the inverse must bring the point back
        // through the uneven scale.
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
        // To keep its world scale the object takes (2,6,8) / (2,3,4) = (1,2,2) as its local scale.
        Near(new Vector3(1, 2, 2), o.Transform.LocalScale);

        o.Transform.SetParent(null);

        Assert.Null(o.Parent);
        Assert.DoesNotContain(o.Transform, parent.Transform.Children);
        // With no parent, local and world poses are the same, so the local values must come back
        // to those set at the start.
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
        // The kept local (1,0,0) is scaled to (2,0,0), turned to (0,0,-2) and added to the
        // parent's (1,2,3), which gives (1,2,1).
        Near(new Vector3(1, 2, 1), o.Transform.Position);
    }

    [Fact]
    public void AnObjectCannotBecomeAChildOfItsOwnDescendant()
    {
        var top = world.CreateObject("Top");
        var middle = world.CreateObject("Middle", top);
        var bottom = world.CreateObject("Bottom", middle);

        // Bottom is two levels down, so checking only direct children would miss this loop. A
        // refused call must also leave the parent unchanged.
        Assert.Throws<InvalidOperationException>(() => top.Transform.SetParent(bottom.Transform));
        Assert.Throws<InvalidOperationException>(() => top.Transform.SetParent(top.Transform));
        Assert.Null(top.Parent);
    }

    // Each change is made after the grandchild's world pose has been read (and so cached).
    public static TheoryData<string> ChangesAboveAGrandchild => new()
    {
        "top moves", "top turns", "top grows", "middle moves", "middle turns", "middle grows",
        "middle is set a world position", "middle is hung elsewhere", "middle is let loose", "grandchild is hung elsewhere",
    };

    [Theory]
    [MemberData(nameof(ChangesAboveAGrandchild))]
    public void AWorldPoseReadBeforeAChangeAboveItIsReadAnewAfterIt(string change)
    {
        var top = Parent();
        var middle = world.CreateObject("Middle", top);
        middle.Transform.LocalPosition = new Vector3(0, 1, 2);
        middle.Transform.LocalRotation = Yaw(30);
        var other = world.CreateObject("Other");
        other.Transform.LocalPosition = new Vector3(-4, 0, 1);
        other.Transform.LocalScale = new Vector3(1, 2, 1);
        var grandchild = world.CreateObject("Grandchild", middle);
        grandchild.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Reads the four values that are compared at the end, so that a stale copy of any of them
        // would be caught.
        _ = (grandchild.Transform.Position, grandchild.Transform.Rotation, grandchild.Transform.LossyScale, grandchild.Transform.LocalToWorld);

        // A name without a case here would change nothing and test nothing, so an entry added to
        // the data needs its own case.
        switch (change)
        {
            case "top moves": top.Transform.LocalPosition += new Vector3(0, 5, 0); break;
            case "top turns": top.Transform.RotateAboutUp(45); break;
            case "top grows": top.Transform.LocalScale *= 2; break;
            case "middle moves": middle.Transform.LocalPosition += new Vector3(1, 0, 0); break;
            case "middle turns": middle.Transform.LocalRotation = Yaw(-60); break;
            case "middle grows": middle.Transform.LocalScale = new Vector3(3, 1, 1); break;
            // The setter has to turn a world position into a local one under top; the walk below
            // uses the local value it stored.
            case "middle is set a world position": middle.Transform.Position = new Vector3(9, 9, 9); break;
            case "middle is hung elsewhere": middle.Transform.SetParent(other.Transform, keepWorldPose: false); break;
            case "middle is let loose": middle.Transform.SetParent(null, keepWorldPose: false); break;
            case "grandchild is hung elsewhere": grandchild.Transform.SetParent(other.Transform, keepWorldPose: false); break;
        }

        // What the chain gives when walked by hand.
        var expectedPosition = Vector3.Zero;
        var expectedRotation = Quaternion.Identity;
        var expectedScale = Vector3.One;
        var chain = new List<Transform>();
        // Climbs from the grandchild to the root, inserting at the front so that the list runs
        // from the root down.
        for (var t = grandchild.Transform; t is not null; t = t.Parent)
            chain.Insert(0, t);
        foreach (var t in chain)
        {
            // Uses the rotation and scale gathered from the ancestors only, so it must come before
            // this link's own are added. With top unchanged, middle's (0,1,2) scales to (0,3,8),
            // turns to (8,3,0) and lands at (9,5,3).
            expectedPosition += Vector3.Transform(t.LocalPosition * expectedScale, expectedRotation);
            // The right-hand rotation is applied first, so the parent's goes on the left;
            // normalizing keeps rounding from building up.
            expectedRotation = Quaternion.Normalize(expectedRotation * t.LocalRotation);
            // Multiplied per axis without regard to rotation, the same rule LossyScale follows.
            expectedScale *= t.LocalScale;
        }
        Near(expectedPosition, grandchild.Transform.Position);
        Near(expectedRotation, grandchild.Transform.Rotation);
        Near(expectedScale, grandchild.Transform.LossyScale);
        Near(expectedPosition, Vector3.Transform(Vector3.Zero, grandchild.Transform.LocalToWorld));
        Near(grandchild.Transform.TransformPoint(Vector3.UnitX), Vector3.Transform(Vector3.UnitX, grandchild.Transform.LocalToWorld));
    }
}
