using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests;

/// <summary>The downward probe: the first still solid top straight below a point, whatever its shape.</summary>
public sealed class CastDownTests
{
    private readonly HeadlessHost host = new(HeadlessHost.FakeServices(), frameSeconds: 0.02);

    private World World => host.World;

    // Kind, the probe's x, z, the top it must find (null: none within reach).
    [Theory]
    [InlineData("box", 1f, 0f, 0f)]
    [InlineData("box", 2.5f, 0f, null)]
    [InlineData("cylinder", 1f, 1f, 0f)]
    [InlineData("sphere", 1f, 0f, 0f)]
    [InlineData("sphere", 1.6f, 0f, -0.2f)] // off the crown the ball's surface is lower
    [InlineData("sector", 1f, 0f, 0f)] // at angle 90, inside 30..150
    [InlineData("sector", 0f, 1f, null)] // at angle 0, outside the sector
    [InlineData("sector", 0.2f, 0f, null)] // within the inner radius
    public void FindsTheTopOfEachShapeUnderThePoint(string kind, float x, float z, float? top)
    {
        Platform(kind);
        host.RunFrame();

        var found = World.Physics.CastDown(new Vector3(x, 3, z), 10, out var hit);

        Assert.Equal(top is not null, found);
        if (top is { } y)
        {
            Assert.Equal(y, hit.Point.Y, 0.01f);
            Assert.Equal(3 - y, hit.Distance, 0.01f);
            Assert.Equal(new Vector2(x, z), new Vector2(hit.Point.X, hit.Point.Z));
        }
    }

    [Fact]
    public void TheNearestOfStackedTopsWinsAndATurnSinceTheLastStepCounts()
    {
        var lower = Platform("sector");
        lower.Transform.Position = new Vector3(0, -2.1f, 0);
        var upper = Platform("sector");
        host.RunFrame();

        Assert.True(World.Physics.CastDown(new Vector3(1, 3, 0), 10, out var hit));
        Assert.Same(upper, hit.Collider.SceneObject);

        // The upper sector turned away from the point, with no step since: the probe sees the lower one.
        upper.Transform.RotateAboutUp(180);
        Assert.True(World.Physics.CastDown(new Vector3(1, 3, 0), 10, out hit));
        Assert.Same(lower, hit.Collider.SceneObject);
        Assert.Equal(-2f, hit.Point.Y, 0.01f);
        Assert.False(World.Physics.CastDown(new Vector3(1, 3, 0), 4, out _));
    }

    [Fact]
    public void SensorsAndCollidersCarriedByABodyAreNotSurfaces()
    {
        var sensor = Platform("box");
        sensor.GetComponent<BoxCollider>()!.IsSensor = true;
        var ball = World.CreateObject("Ball");
        ball.Transform.Position = new Vector3(1, 1, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        host.RunFrame();

        Assert.False(World.Physics.CastDown(new Vector3(1, 3, 0), 10, out _));
    }

    [Fact]
    public void AProbeMakesNoGarbage()
    {
        Platform("sector");
        Platform("box").Transform.Position = new Vector3(0, -3, 0);
        host.RunFrame();
        World.Physics.CastDown(new Vector3(1, 3, 0), 10, out _);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            World.Physics.CastDown(new Vector3(1, 3, i % 2), 10, out _);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A platform whose top face is at y = 0 under (1, 0, 0).</summary>
    private SceneObject Platform(string kind) => PhysicsTests.Platform(World, kind);
}
