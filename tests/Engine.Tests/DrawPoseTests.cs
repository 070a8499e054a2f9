using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Tests;

/// <summary>
/// Where a mesh is drawn between fixed steps: with the body it belongs to, on its own object or above
/// it, so a falling ball's look moves smoothly with the ball.
/// </summary>
public sealed class DrawPoseTests
{
    // Frames of one and a half steps: after the first, the frame is half-way to the next step.
    private readonly HeadlessHost host = new(HeadlessHost.FakeServices(), frameSeconds: 0.03);

    private World World => host.World;

    public enum Holder
    {
        /// <summary>The body is on the renderer's own object.</summary>
        Own,

        /// <summary>On its parent.</summary>
        Parent,

        /// <summary>On its grandparent, with an object between them.</summary>
        Grandparent,
    }

    [Theory]
    [InlineData(Holder.Own)]
    [InlineData(Holder.Parent)]
    [InlineData(Holder.Grandparent)]
    public void AnInterpolatedMeshIsDrawnWhereItsBodyIsBetweenSteps(Holder holder)
    {
        var (body, look) = Ball(holder);
        host.RunFrames(5);
        var blend = World.Physics.InterpolationFactor;
        Assert.InRange(blend, 0.1f, 0.9f);
        Assert.True(body.Velocity.Y < -0.5f, "the ball should be falling");

        var drawn = look.DrawMatrix(blend);

        var shift = body.InterpolatedPosition(blend) - body.Transform.Position;
        Assert.True(shift.Y > 1e-3f, "between steps the falling ball is drawn above where the last step put it");
        AssertNear(look.Transform.Position + shift, drawn.Translation);
        // Only the place moves: the turn and the size stay the object's.
        var expected = look.Transform.LocalToWorld;
        expected.Translation = drawn.Translation;
        Assert.Equal(expected, drawn);
    }

    [Theory]
    [InlineData("not interpolated")]
    [InlineData("body disabled")]
    [InlineData("no body")]
    public void OtherwiseTheMeshIsDrawnAtItsTransform(string setup)
    {
        var (body, look) = Ball(Holder.Parent);
        host.RunFrames(5);
        switch (setup)
        {
            case "not interpolated":
                look.Interpolate = false;
                break;
            case "body disabled":
                body.Enabled = false;
                break;
            default:
                World.Destroy(body);
                host.RunFrame();
                break;
        }

        Assert.Equal(look.Transform.LocalToWorld, look.DrawMatrix(0.5f));
    }

    [Fact]
    public void ABodyMovedByCodeIsDrawnWhereItWasPutWithItsLook()
    {
        var (body, look) = Ball(Holder.Parent);
        host.RunFrames(5);

        body.Transform.Position = new Vector3(3, 10, 0);

        AssertNear(new Vector3(3, 10, 0) + LookOffset, look.DrawMatrix(World.Physics.InterpolationFactor).Translation);
    }

    private static readonly Vector3 LookOffset = new(0, 0.1f, 0);

    /// <summary>A falling ball and the renderer that draws it, placed as <paramref name="holder"/> says.</summary>
    private (Rigidbody Body, MeshRenderer Look) Ball(Holder holder)
    {
        var ball = World.CreateObject("Ball");
        ball.Transform.Position = new Vector3(1, 5, 0);
        var body = ball.AddComponent<Rigidbody>();
        var lookObject = ball;
        if (holder != Holder.Own)
        {
            var between = holder == Holder.Grandparent ? World.CreateObject("Turn", ball) : ball;
            between.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            lookObject = World.CreateObject("Look", between);
            lookObject.Transform.LocalPosition = Vector3.Transform(LookOffset, Quaternion.Inverse(between.Transform.Rotation));
            lookObject.Transform.LocalScale = new Vector3(1.2f, 0.8f, 1.2f);
        }
        var look = lookObject.AddComponent<MeshRenderer>();
        look.Shape = new SphereShape(0.25f);
        look.Interpolate = true;
        return (body, look);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, drawn at {actual}");
}
