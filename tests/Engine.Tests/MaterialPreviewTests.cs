using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Tests;

/// <summary>
/// The CPU picture of a ball wearing a material: shaped, lit and patterned as the scene draws the ball,
/// checked by what a player would see in it.
/// </summary>
public sealed class MaterialPreviewTests
{
    private const int Size = 64;
    private static readonly Color SkyTop = new(0.85f, 0.9f, 1f);
    private static readonly Color SkyBottom = new(0.3f, 0.4f, 0.6f);
    private static readonly Color Orange = new(1f, 0.55f, 0.1f);
    private static readonly Color White = new(1f, 1f, 1f);

    public static TheoryData<string, Material> Materials => new()
    {
        { "plain", new Material("plain", Orange) },
        { "glossy", new Material("glossy", Orange, gloss: 0.9f) },
        { "matte", new Material("matte", Orange, gloss: 0f) },
        { "stripes", new Material("stripes", Orange, SurfacePattern.Stripes, White) },
        { "checker", new Material("checker", Orange, SurfacePattern.Checker, White) },
        { "bands", new Material("bands", Orange, SurfacePattern.Bands, White, patternScale: 2f) },
        { "metal", new Material("metal", Orange, gloss: 0.8f, metal: 0.6f) },
        { "glowing", new Material("glowing", new Color(0.2f, 0.1f, 0.4f), patternColor: new Color(0.3f, 1f, 0.9f), emission: 1f) },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void ABallFillsThePictureOpaqueInsideTransparentOutsideWithSoftEdges(string name, Material material)
    {
        var picture = MaterialPreview.Sphere(name, material, Size, SkyTop, SkyBottom);

        Assert.Equal((Size, Size, Size * Size * 4), (picture.Width, picture.Height, picture.Rgba.Length));
        foreach (var (x, y) in new[] { (0, 0), (Size - 1, 0), (0, Size - 1), (Size - 1, Size - 1), (8, 8) })
            Assert.Equal(0, Alpha(picture, x, y));
        Assert.Equal(255, Alpha(picture, Size / 2, Size / 2));
        // The ball reaches the picture's edges but for a pixel or two, on every side.
        Assert.Equal(255, Alpha(picture, 3, Size / 2));
        Assert.Equal(255, Alpha(picture, Size / 2, Size - 4));
        Assert.Equal(0, Alpha(picture, Size / 2, 0));

        // Along the silhouette the coverage is blended, not cut: some pixels are only partly opaque.
        var partial = 0;
        for (var i = 0; i < Size * Size; i++)
        {
            var a = picture.Rgba[i * 4 + 3];
            if (a is > 20 and < 235)
                partial++;
        }
        Assert.True(partial > Size, $"{partial} partly covered pixels: the edge is not anti-aliased");
    }

    [Theory]
    [MemberData(nameof(Materials))]
    public void TheSideTowardTheKeyLightIsBrighterThanTheShadowSide(string name, Material material)
    {
        var picture = MaterialPreview.Sphere(name, material, Size, SkyTop, SkyBottom);

        // Upper right faces the light (KeyDirection leans +x, +y, +z); lower left faces away. Taken
        // over patches, so that a pattern's stripe does not decide it.
        var lit = PatchLuminance(picture, 0.45f, -0.45f);
        var shadow = PatchLuminance(picture, -0.45f, 0.45f);
        Assert.True(lit > shadow + 0.08f, $"lit side {lit:0.000}, shadow side {shadow:0.000}");
    }

    [Theory]
    [InlineData(SurfacePattern.Stripes)]
    [InlineData(SurfacePattern.Checker)]
    [InlineData(SurfacePattern.Bands)]
    public void APatternShowsOnTheBall(SurfacePattern pattern)
    {
        var plain = MaterialPreview.Sphere("plain", new Material("plain", Orange), Size, SkyTop, SkyBottom);
        var patterned = MaterialPreview.Sphere("patterned", new Material("patterned", Orange, pattern, White), Size, SkyTop, SkyBottom);

        var differing = 0;
        for (var i = 0; i < plain.Rgba.Length; i++)
        {
            if (Math.Abs(plain.Rgba[i] - patterned.Rgba[i]) > 40)
                differing++;
        }
        Assert.True(differing > Size * Size / 20, $"only {differing} bytes differ");
    }

    [Fact]
    public void BandsRunAroundTheBallAndADoubledScaleDoublesThem()
    {
        var dark = new Color(0.1f, 0.1f, 0.5f);
        int Crossings(float scale, bool vertical)
        {
            var picture = MaterialPreview.Sphere("bands", new Material("bands", dark, SurfacePattern.Bands, White, gloss: 0f, patternScale: scale), 256, SkyTop, SkyBottom);
            // Along a line through the middle of the ball, how often the colour turns from one band to the other.
            var count = 0;
            var last = -1;
            for (var i = 72; i < 184; i++)
            {
                var (x, y) = vertical ? (128, i) : (i, 128);
                var band = picture.Rgba[(y * 256 + x) * 4] > 128 ? 1 : 0;
                if (last >= 0 && band != last)
                    count++;
                last = band;
            }
            return count;
        }

        var down = Crossings(1f, vertical: true);
        Assert.True(down >= 2, $"{down} band edges from top to bottom");
        Assert.Equal(0, Crossings(1f, vertical: false));
        Assert.InRange(Crossings(2f, vertical: true), 2 * down - 1, 2 * down + 1);
    }

    [Fact]
    public void EmissionBrightensTheCoreOfTheBallAndMetalMirrorsTheSky()
    {
        var violet = new Color(0.3f, 0.15f, 0.5f);
        var glow = new Color(0.3f, 1f, 0.9f);
        var plain = MaterialPreview.Sphere("plain", new Material("plain", violet, patternColor: glow, gloss: 0f), Size, SkyTop, SkyBottom);
        var glowing = MaterialPreview.Sphere("glowing", new Material("glowing", violet, patternColor: glow, gloss: 0f, emission: 0.8f), Size, SkyTop, SkyBottom);
        Assert.True(PatchLuminance(glowing, 0, 0) > PatchLuminance(plain, 0, 0) + 0.3f);
        // Strongest where the ball faces the eye: the glow adds less near the silhouette.
        var edgeGain = PatchLuminance(glowing, -0.8f, 0f) - PatchLuminance(plain, -0.8f, 0f);
        var coreGain = PatchLuminance(glowing, 0, 0) - PatchLuminance(plain, 0, 0);
        Assert.True(edgeGain < coreGain * 0.7f, $"core +{coreGain:0.000}, edge +{edgeGain:0.000}");

        // A white mirror shows the sky: the top of the ball the sky's top colour, the bottom its bottom
        // colour; a coloured metal mirrors it in its own colour.
        var white = new Color(1f, 1f, 1f);
        var mirror = MaterialPreview.Sphere("mirror", new Material("mirror", white, gloss: 0f, metal: 1f), Size, SkyTop, SkyBottom);
        var top = Pixel(mirror, 0, -0.55f);
        var bottom = Pixel(mirror, 0, 0.55f);
        Assert.True(top.B > top.R && bottom.B > bottom.R, $"a white mirror does not show the blue sky: top {top}, bottom {bottom}");
        var red = new Color(0.9f, 0.1f, 0.1f);
        var redTop = Pixel(MaterialPreview.Sphere("red", new Material("red", red, gloss: 0f, metal: 1f), Size, SkyTop, SkyBottom), 0, -0.55f);
        Assert.True(redTop.R > redTop.B, $"a red metal mirrors the sky without its red: {redTop}");
        Assert.True(top.G > bottom.G + 0.2f, $"top {top} is not the lighter sky over bottom {bottom}");
    }

    [Fact]
    public void NewTermsAtZeroLeaveThePictureAsBefore()
    {
        var before = MaterialPreview.Sphere("a", new Material("a", Orange, SurfacePattern.Stripes, White, 0.5f), Size, SkyTop, SkyBottom);
        var same = MaterialPreview.Sphere("b", new Material("b", Orange, SurfacePattern.Stripes, White, 0.5f, patternScale: 1f, emission: 0f, metal: 0f), Size, SkyTop, SkyBottom);
        var changed = MaterialPreview.Sphere("c", new Material("c", Orange, SurfacePattern.Stripes, White, 0.5f, patternScale: 1f, emission: 0f, metal: 0.01f), Size, SkyTop, SkyBottom);

        Assert.Equal(before.Rgba, same.Rgba);
        Assert.NotEqual(before.Rgba, changed.Rgba);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(513)]
    [InlineData(-64)]
    public void APreviewOutside8To512PixelsIsRefused(int size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => MaterialPreview.Sphere("x", new Material("x", Orange), size, SkyTop, SkyBottom));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void APatternScaleMustBePositive(float scale)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Material("stone", Orange, patternScale: scale));
        Assert.Contains("stone", e.Message);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void EmissionAndMetalAreKeptBetween0And1(float given, float kept)
    {
        var material = new Material("m", Orange, emission: given, metal: given);
        Assert.Equal((kept, kept), (material.Emission, material.Metal));
    }

    private static int Alpha(Picture p, int x, int y) => p.Rgba[(y * p.Width + x) * 4 + 3];

    /// <summary>The colour at a point of the ball given as a share of its radius from the centre (y down).</summary>
    private static Color Pixel(Picture p, float fx, float fy)
    {
        var x = (int)(p.Width / 2f + fx * (p.Width / 2f - 1));
        var y = (int)(p.Height / 2f + fy * (p.Height / 2f - 1));
        var at = (y * p.Width + x) * 4;
        return Color.FromBytes(p.Rgba[at], p.Rgba[at + 1], p.Rgba[at + 2], p.Rgba[at + 3]);
    }

    /// <summary>The mean luminance of a patch a fifth of the ball across, centred as <see cref="Pixel"/> says.</summary>
    private static float PatchLuminance(Picture p, float fx, float fy)
    {
        var sum = 0f;
        var count = 0;
        for (var dy = -0.1f; dy <= 0.1f; dy += 0.025f)
        {
            for (var dx = -0.1f; dx <= 0.1f; dx += 0.025f)
            {
                var c = Pixel(p, fx + dx, fy + dy);
                sum += 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
                count++;
            }
        }
        return sum / count;
    }
}
