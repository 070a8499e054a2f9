using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Rendering;
using Camera = Quorvel.Engine.Rendering.Camera;
using Color = Quorvel.Engine.Rendering.Color;
using Material = Quorvel.Engine.Rendering.Material;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>
/// The sky behind the scene covers the window whatever its shape, and the scene's shader lights a ball
/// as the CPU preview of its material does (drawn in a hidden window when a display is reachable).
/// </summary>
[Collection(HiddenWindow.Name)]
public sealed class SkyDrawingTests
{
    [Theory]
    [InlineData(512, 512, 540, 960, 112, 0, 288, 512)] // tall window: the sides are cut
    [InlineData(512, 512, 960, 540, 0, 112, 512, 288)] // wide window: top and bottom are cut
    [InlineData(512, 512, 300, 300, 0, 0, 512, 512)] // same shape, smaller: all of it
    [InlineData(270, 480, 540, 960, 0, 0, 270, 480)] // same shape, larger: all of it, scaled up
    [InlineData(1024, 512, 100, 100, 256, 0, 512, 512)]
    [InlineData(300, 600, 600, 600, 0, 150, 300, 300)]
    [InlineData(400, 300, 541, 961, 115.5f, 0, 169, 300)]
    public void ASkyPictureCoversTheWindowKeepingItsAspectAndCentred(
        float pictureWidth, float pictureHeight, float windowWidth, float windowHeight, float x, float y, float width, float height)
    {
        var source = SceneRenderer.CoverSource(pictureWidth, pictureHeight, windowWidth, windowHeight);

        Assert.Equal(x, source.X, 0.5f);
        Assert.Equal(y, source.Y, 0.5f);
        Assert.Equal(width, source.Width, 0.5f);
        Assert.Equal(height, source.Height, 0.5f);
        // What is shown has the window's shape, lies in the picture, and leaves equal margins.
        Assert.Equal(windowWidth / windowHeight, source.Width / source.Height, 0.005f);
        Assert.Equal(pictureWidth - source.X - source.Width, source.X, 0.01f);
        Assert.Equal(pictureHeight - source.Y - source.Height, source.Y, 0.01f);
    }

    private const int Size = 96;
    private static readonly Color SkyTop = new(0.95f, 0.85f, 0.65f);
    private static readonly Color SkyBottom = new(0.45f, 0.25f, 0.5f);
    private static readonly Color SkyPaint = Color.FromBytes(40, 170, 90);

    public static TheoryData<string, Material> Balls => new()
    {
        { "glossy", new Material("glossy", new Color(1f, 0.6f, 0.1f), gloss: 0.8f) },
        { "matte", new Material("matte", new Color(0.3f, 0.6f, 1f), gloss: 0f) },
        { "bands", new Material("bands", new Color(1f, 0.45f, 0.1f), SurfacePattern.Bands, new Color(1f, 1f, 1f), 0.6f) },
        { "dense bands", new Material("dense bands", new Color(0.2f, 0.5f, 1f), SurfacePattern.Bands, new Color(1f, 0.9f, 0.2f), 0.6f, patternScale: 2f) },
        { "metal", new Material("metal", new Color(0.85f, 0.7f, 0.3f), gloss: 0.9f, metal: 0.7f) },
        { "glowing", new Material("glowing", new Color(0.2f, 0.1f, 0.5f), patternColor: new Color(0.4f, 1f, 0.9f), gloss: 0.5f, emission: 1f) },
    };

    [HiddenWindow.Theory]
    [MemberData(nameof(Balls))]
    public void TheSceneDrawsABallAsItsPreviewShowsItOverTheSky(string name, Material material)
    {
        var log = new MemoryLog();
        var world = new HeadlessHost(HeadlessHost.FakeServices(log: log)).World;
        BallInFront(world, material);
        var sky = world.CreateObject("Sky").AddComponent<SkyRenderer>();
        sky.Material = new SkyMaterial("meadow", SkyTop, SkyBottom, () => Plain(SkyPaint));

        var drawn = Render(world, log)[0];
        var preview = MaterialPreview.Sphere(name, material, Size, SkyTop, SkyBottom).Rgba;

        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
        // Behind the ball, the sky's own picture, not a gradient of its colours.
        Assert.Equal(new byte[] { 40, 170, 90 }, drawn.AsSpan(0, 3).ToArray());
        Assert.Equal(new byte[] { 40, 170, 90 }, drawn.AsSpan((Size * Size - 1) * 4, 3).ToArray());

        // Inside the silhouette every drawn pixel is the preview's colour there, but for the mesh's facets
        // (its normals are interpolated across flat triangles) and a pattern's edge falling a pixel off on them.
        // Nor is either one lighter or darker overall.
        var (worst, at, bias) = Departure(drawn, preview, inside: 0.95f);
        Assert.True(worst <= 8, $"{name}: the scene's ball departs from its preview by {worst} at {at}");
        Assert.True(MathF.Abs(bias) < 1.5f, $"{name}: the scene's ball is {bias:+0.00;-0.00} lighter than its preview on average");
    }

    [HiddenWindow.Fact]
    public void ANewSkyShowsOnTheNextFrameAndABrokenOneFallsBackToItsColoursReportedOnce()
    {
        var log = new MemoryLog();
        var world = new HeadlessHost(HeadlessHost.FakeServices(log: log)).World;
        BallInFront(world, new Material("ball", new Color(1f, 0.6f, 0.1f)));
        var sky = world.CreateObject("Sky").AddComponent<SkyRenderer>();
        sky.Material = new SkyMaterial("meadow", SkyTop, SkyBottom, () => Plain(SkyPaint));
        var stormTop = Color.FromBytes(200, 210, 230);
        var stormBottom = Color.FromBytes(20, 30, 60);
        var storm = new SkyMaterial("storm", stormTop, stormBottom, () => throw new InvalidDataException("no clouds"));

        var frames = Render(world, log, frames: 3, beforeFrame: frame =>
        {
            if (frame == 1)
                sky.Material = storm;
        });

        Assert.Equal(new byte[] { 40, 170, 90 }, frames[0].AsSpan(0, 3).ToArray());
        // The storm's own colours, top to bottom, where its picture would be.
        AssertNear(stormTop, frames[1], 0, 0);
        AssertNear(stormBottom, frames[1], 0, Size - 1);
        AssertNear(stormTop, frames[2], Size - 1, 0);
        var error = Assert.Single(log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
        Assert.Contains("storm", error);
    }

    private static void AssertNear(Color expected, byte[] rgba, int x, int y)
    {
        var at = (y * Size + x) * 4;
        var shown = Color.FromBytes(rgba[at], rgba[at + 1], rgba[at + 2]);
        Assert.True(
            MathF.Abs(shown.R - expected.R) < 0.03f && MathF.Abs(shown.G - expected.G) < 0.03f && MathF.Abs(shown.B - expected.B) < 0.03f,
            $"({x}, {y}) shows {shown}, not {expected}");
    }

    /// <summary>A ball at the origin filling the view of a camera far off on +Z, as the preview sees it.</summary>
    private static void BallInFront(World world, Material material)
    {
        const float distance = 10f;
        var ball = world.CreateObject("Ball").AddComponent<MeshRenderer>();
        ball.Shape = new SphereShape(MaterialPreview.SphereRadius);
        ball.Material = material;
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, distance);
        var view = camera.AddComponent<Camera>();
        view.LookOffset = -Vector3.UnitZ;
        // The silhouette, seen in perspective, a pixel inside the edges as in the preview.
        var r = MaterialPreview.SphereRadius;
        var halfHeight = r / MathF.Sqrt(distance * distance - r * r) * (Size / 2f) / (Size / 2f - 1f);
        view.FieldOfView = 2f * MathF.Atan(halfHeight) * 180f / MathF.PI;
    }

    private static Picture Plain(Color c)
    {
        var rgba = new byte[16 * 16 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = (byte)MathF.Round(c.R * 255);
            rgba[i + 1] = (byte)MathF.Round(c.G * 255);
            rgba[i + 2] = (byte)MathF.Round(c.B * 255);
            rgba[i + 3] = 255;
        }
        return new Picture("plain", 16, 16, rgba);
    }

    private static List<byte[]> Render(World world, MemoryLog log, int frames = 1, Action<int>? beforeFrame = null) =>
        HiddenWindow.Render(world, log, Size, Size, frames, beforeFrame);

    /// <summary>
    /// How far, at most, a colour byte of <paramref name="drawn"/> lies outside the range of the preview's
    /// bytes at the same pixel and its eight neighbours, and where; and the mean of drawn minus preview.
    /// Both within a share of the ball's radius.
    /// </summary>
    private static (int Worst, (int X, int Y) At, float Bias) Departure(byte[] drawn, byte[] preview, float inside)
    {
        var centre = Size / 2f;
        var radius = centre - 1f;
        var worst = 0;
        var at = (0, 0);
        long sum = 0;
        var count = 0;
        for (var y = 1; y < Size - 1; y++)
        {
            for (var x = 1; x < Size - 1; x++)
            {
                var dx = (x + 0.5f - centre) / radius;
                var dy = (y + 0.5f - centre) / radius;
                if (dx * dx + dy * dy > inside * inside)
                    continue;
                for (var c = 0; c < 3; c++)
                {
                    int low = 255, high = 0;
                    for (var ny = y - 1; ny <= y + 1; ny++)
                    {
                        for (var nx = x - 1; nx <= x + 1; nx++)
                        {
                            var v = preview[(ny * Size + nx) * 4 + c];
                            low = Math.Min(low, v);
                            high = Math.Max(high, v);
                        }
                    }
                    var d = drawn[(y * Size + x) * 4 + c];
                    var off = d < low ? low - d : d > high ? d - high : 0;
                    if (off > worst)
                        (worst, at) = (off, (x, y));
                    sum += d - preview[(y * Size + x) * 4 + c];
                    count++;
                }
            }
        }
        return (worst, at, sum / (float)count);
    }
}
