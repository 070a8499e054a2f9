using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Raylib.Rendering;
using Quorvel.Engine.Rendering;
using Camera = Quorvel.Engine.Rendering.Camera;
using Color = Quorvel.Engine.Rendering.Color;
using Material = Quorvel.Engine.Rendering.Material;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>Meshes wholly out of view are left undrawn; anything of which a part may show is drawn.</summary>
public sealed class ViewFrustumTests
{
    // From z = 10 towards the origin, 60 degrees high, on a square screen, depths 0.1 to 100.
    private static readonly ViewFrustum View = ViewFrustum.Of(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY, 60f, 1f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, true)] // in the middle
    [InlineData(0f, 0f, 12f, 0.5f, false)] // behind the eye
    [InlineData(0f, 0f, 10.3f, 0.5f, true)] // round the eye itself
    [InlineData(8f, 0f, 0f, 0.5f, false)] // beyond the right edge (half the view is 5.77 wide there)
    [InlineData(8f, 0f, 0f, 2.5f, true)] // its centre out, its side in
    [InlineData(0f, -8f, 0f, 0.5f, false)] // below
    [InlineData(0f, 6.2f, 0f, 0.5f, true)] // straddling the top edge
    [InlineData(0f, 0f, -95f, 1f, false)] // beyond the far depth
    [InlineData(0f, 0f, -89f, 0.5f, true)] // far but before it
    public void ASphereIsSeenUnlessItLiesWhollyOutsideOnePlane(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, View.MaySee(new Vector3(x, y, z), radius));
    }

    [Theory]
    [InlineData(2f)] // a wide screen sees further to the sides
    [InlineData(0.5f)]
    public void TheSidesFollowTheScreensShape(float aspect)
    {
        var view = ViewFrustum.Of(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY, 60f, aspect, 0.1f, 100f);
        // Half the height seen at the origin is tan(30°) × 10; the width is that times the aspect.
        var halfWidth = MathF.Tan(MathF.PI / 6) * 10 * aspect;

        Assert.True(view.MaySee(new Vector3(halfWidth - 0.2f, 0, 0), 0.1f));
        Assert.False(view.MaySee(new Vector3(halfWidth + 0.3f, 0, 0), 0.1f));
    }
}

/// <summary>The scene renderer's culling never hides what shows: a mesh whose centre is out of view but whose body reaches in is drawn.</summary>
[Collection(HiddenWindow.Name)]
public sealed class CullingDrawTests
{
    private const int Size = 64;

    [HiddenWindow.Fact]
    public void ALongSlabWhoseCentreIsOutOfViewStillShowsItsEnd()
    {
        var log = new MemoryLog();
        var world = new HeadlessHost(HeadlessHost.FakeServices(log: log)).World;
        var slab = world.CreateObject("Slab");
        // Twenty units long, its centre twelve to the right: only its left end comes into view.
        slab.Transform.Position = new Vector3(12f, 0, 0);
        var look = slab.AddComponent<MeshRenderer>();
        look.Shape = new BoxShape(new Vector3(20f, 1f, 1f));
        look.Material = new Material("white", new Color(1f, 1f, 1f));
        var eye = world.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 0, 8f);
        var camera = eye.AddComponent<Camera>();
        camera.LookOffset = new Vector3(0, 0, -8f);
        camera.FieldOfView = 60f;
        camera.Background = new Color(0f, 0f, 0f);

        var frame = HiddenWindow.Render(world, log, Size, Size)[0];

        // The end at x = 2 sits right of the middle; the right edge of the picture shows the slab.
        var at = (Size / 2 * Size + Size - 3) * 4;
        Assert.True(frame[at] > 100 && frame[at + 1] > 100, $"the slab's end is missing: ({frame[at]}, {frame[at + 1]}, {frame[at + 2]})");
        var left = (Size / 2 * Size + 2) * 4;
        Assert.True(frame[left] < 100, "the left of the picture shows only the background");
    }
}
