using System.Numerics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;

namespace Quorvel.Scenes;

/// <summary>
/// The backgrounds of the skybox catalog, painted in code: a vertical gradient from a light top to a
/// deeper bottom, soft clouds of value noise, a sun's glow or a field of stars. Each skybox has two
/// related looks, for odd and for even levels, and a picture of both for its window entry.
/// </summary>
public static class SkyLooks
{
    /// <summary>A sky picture's size: the reference screen's shape, drawn scaled to cover the window.</summary>
    public const int SkyWidth = 288;
    public const int SkyHeight = 512;

    public const int EntryWidth = 150;
    public const int EntryHeight = 200;

    /// <summary>How one look is painted. Positions are fractions of the picture, y down.</summary>
    public sealed record Look(
        string Name,
        Color Top,
        Color Bottom,
        float Clouds = 0f,
        Color? CloudColor = null,
        int Stars = 0,
        Vector2? Glow = null,
        Color? GlowColor = null,
        int Seed = 1);

    /// <summary>The skyboxes: an id (as the catalog names it) and its looks for odd and even levels.</summary>
    public static IReadOnlyList<(string Id, Look Odd, Look Even)> All { get; } = new (string, Look, Look)[]
    {
        ("default",
            new Look("SkyDefault1", Hex(0xDDEEFF), Hex(0x86B8EE), Clouds: 0.45f, Seed: 11),
            new Look("SkyDefault2", Hex(0xD9F5F0), Hex(0x7DCFC4), Clouds: 0.4f, Seed: 12)),
        ("sunset",
            new Look("SkySunset1", Hex(0xFFE3D8), Hex(0xF6A58F), Clouds: 0.3f, Glow: new Vector2(0.72f, 0.7f), GlowColor: Hex(0xFFF6E0), Seed: 21),
            new Look("SkySunset2", Hex(0xFFF2D6), Hex(0xF5C978), Clouds: 0.3f, Glow: new Vector2(0.28f, 0.74f), GlowColor: Hex(0xFFFBEA), Seed: 22)),
        ("lavender",
            new Look("SkyLavender1", Hex(0xEAE2FF), Hex(0xA996E8), Clouds: 0.5f, Seed: 31),
            new Look("SkyLavender2", Hex(0xFFE0EE), Hex(0xEE9CC0), Clouds: 0.5f, Seed: 32)),
        ("meadow",
            new Look("SkyMeadow1", Hex(0xF4FBE6), Hex(0xA6D77F), Clouds: 0.35f, Glow: new Vector2(0.25f, 0.16f), GlowColor: Hex(0xFFFFF2), Seed: 41),
            new Look("SkyMeadow2", Hex(0xE6F7EE), Hex(0x8FD1B0), Clouds: 0.35f, Glow: new Vector2(0.75f, 0.14f), GlowColor: Hex(0xFFFFF2), Seed: 42)),
        ("night",
            new Look("SkyNight1", Hex(0x161C42), Hex(0x3C4290), Clouds: 0.18f, CloudColor: Hex(0x8A7CE0), Stars: 170, Seed: 51),
            new Look("SkyNight2", Hex(0x1E1442), Hex(0x5C3C8C), Clouds: 0.2f, CloudColor: Hex(0xD07CC8), Stars: 170, Seed: 52)),
        ("aurora",
            new Look("SkyAurora1", Hex(0x0E2236), Hex(0x1E6A76), Clouds: 0.55f, CloudColor: Hex(0x7CF2C0), Stars: 120, Seed: 61),
            new Look("SkyAurora2", Hex(0x181C46), Hex(0x2C7288), Clouds: 0.55f, CloudColor: Hex(0xF29CD8), Stars: 120, Seed: 62)),
    };

    public static string PictureName(string id) => "SkyPicture_" + id;

    /// <summary>
    /// Registers every look as a sky material (painted when first shown) and every skybox's entry
    /// picture, once per asset store.
    /// </summary>
    public static void Register(IAssets assets)
    {
        if (assets.Get<SkyMaterial>(All[0].Odd.Name) is not null)
            return;
        foreach (var (id, odd, even) in All)
        {
            assets.Register(odd.Name, Material(odd));
            assets.Register(even.Name, Material(even));
            assets.Register(PictureName(id), EntryPicture(PictureName(id), odd, even));
        }
    }

    public static SkyMaterial Material(Look look) =>
        new(look.Name, look.Top, look.Bottom, () => Paint(look.Name, look, SkyWidth, SkyHeight));

    /// <summary>The look painted at a size; the same look at any size shows the same clouds and stars.</summary>
    public static Picture Paint(string name, Look look, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        var colors = new Vector3[width * height];
        Fill(colors, look, width, height);
        AddStars(colors, look, width, height);
        Store(colors, rgba, width, height, look.Seed, mask: null);
        return new Picture(name, width, height, rgba);
    }

    /// <summary>
    /// A window entry's picture: the odd look above a diagonal, the even one below it, parted by a
    /// thin white line, on a card with rounded corners. Painted when the window first shows it.
    /// </summary>
    public static Picture EntryPicture(string name, Look odd, Look even) => new(name, EntryWidth, EntryHeight, () => PaintEntry(odd, even));

    private static byte[] PaintEntry(Look odd, Look even)
    {
        const int w = EntryWidth, h = EntryHeight;
        var first = new Vector3[w * h];
        var second = new Vector3[w * h];
        Fill(first, odd, w, h);
        AddStars(first, odd, w, h);
        Fill(second, even, w, h);
        AddStars(second, even, w, h);
        var colors = new Vector3[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Signed distance in pixels from the diagonal from the bottom left to the top right.
                var d = ((x + 0.5f) / w + (y + 0.5f) / h - 1f) * (w * h) / MathF.Sqrt(w * w + h * h);
                var t = Math.Clamp(d + 0.5f, 0f, 1f);
                var i = y * w + x;
                var c = Vector3.Lerp(first[i], second[i], t);
                var line = Math.Clamp(1.6f - MathF.Abs(d), 0f, 1f);
                colors[i] = Vector3.Lerp(c, Vector3.One, line * 0.9f);
            }
        }
        var rgba = new byte[w * h * 4];
        Store(colors, rgba, w, h, odd.Seed, RoundedCorners(w, h, 18f));
        return rgba;
    }

    private static void Fill(Vector3[] colors, Look look, int width, int height)
    {
        var top = Rgb(look.Top);
        var bottom = Rgb(look.Bottom);
        var cloud = look.CloudColor is { } cc ? Rgb(cc) : Vector3.One;
        var glowColor = look.GlowColor is { } gc ? Rgb(gc) : Vector3.One;
        var aspect = (float)width / height;
        for (var y = 0; y < height; y++)
        {
            var v = (y + 0.5f) / height;
            // Eased, so the light top holds a little longer before it deepens.
            var c = Vector3.Lerp(top, bottom, v * v * (3 - 2 * v));
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width;
                var color = c;
                if (look.Clouds > 0)
                {
                    // Stretched sideways, as clouds are; two shapes of noise so they do not tile.
                    var n = Fbm(u * aspect * 3.2f, v * 6.5f, look.Seed);
                    var amount = SmoothStep(0.5f, 0.85f, n) * look.Clouds;
                    color = Vector3.Lerp(color, cloud, amount);
                }
                if (look.Glow is { } glow)
                {
                    var d = Vector2.Distance(new Vector2(u * aspect, v), new Vector2(glow.X * aspect, glow.Y));
                    var halo = MathF.Exp(-d * d / 0.02f) * 0.85f + MathF.Exp(-d * d / 0.0012f) * 0.6f;
                    color = Vector3.Lerp(color, glowColor, Math.Clamp(halo, 0f, 1f));
                }
                colors[y * width + x] = color;
            }
        }
    }

    /// <summary>Stars as soft dots, larger and brighter ones rarer, fewer toward the lighter bottom.</summary>
    private static void AddStars(Vector3[] colors, Look look, int width, int height)
    {
        var random = new Random(look.Seed * 7919);
        var scale = width / (float)SkyWidth;
        for (var s = 0; s < look.Stars; s++)
        {
            var u = (float)random.NextDouble();
            var v = (float)Math.Pow(random.NextDouble(), 1.6);
            var size = 0.5f + 1.4f * (float)Math.Pow(random.NextDouble(), 3);
            var brightness = 0.45f + 0.55f * (float)random.NextDouble();
            var radius = MathF.Max(0.55f, size * scale);
            var cx = u * width;
            var cy = v * height;
            var reach = (int)MathF.Ceiling(radius + 1);
            for (var y = (int)cy - reach; y <= (int)cy + reach; y++)
            {
                if (y < 0 || y >= height)
                    continue;
                for (var x = (int)cx - reach; x <= (int)cx + reach; x++)
                {
                    if (x < 0 || x >= width)
                        continue;
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                    var a = Math.Clamp(radius + 0.5f - d, 0f, 1f) * brightness * (1 - v * 0.6f);
                    ref var c = ref colors[y * width + x];
                    c = Vector3.Lerp(c, new Vector3(1f, 0.98f, 0.92f), a);
                }
            }
        }
    }

    /// <summary>Bytes from colours, with a faint dither so that the gradients show no bands.</summary>
    private static void Store(Vector3[] colors, byte[] rgba, int width, int height, int seed, float[]? mask)
    {
        for (var i = 0; i < width * height; i++)
        {
            var dither = (Hash(i % width, i / width, seed + 97) - 0.5f) / 255f;
            var c = colors[i];
            rgba[i * 4] = Byte(c.X + dither);
            rgba[i * 4 + 1] = Byte(c.Y + dither);
            rgba[i * 4 + 2] = Byte(c.Z + dither);
            rgba[i * 4 + 3] = mask is null ? (byte)255 : Byte(mask[i]);
        }
    }

    /// <summary>How much of each pixel lies inside a rectangle with rounded corners.</summary>
    private static float[] RoundedCorners(int width, int height, float radius)
    {
        var mask = new float[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var qx = MathF.Max(MathF.Abs(px - width / 2f) - (width / 2f - radius), 0);
                var qy = MathF.Max(MathF.Abs(py - height / 2f) - (height / 2f - radius), 0);
                var outside = MathF.Sqrt(qx * qx + qy * qy) - radius;
                mask[y * width + x] = Math.Clamp(0.5f - outside, 0f, 1f);
            }
        }
        return mask;
    }

    /// <summary>Four octaves of value noise, 0 to 1.</summary>
    private static float Fbm(float x, float y, int seed)
    {
        var sum = 0f;
        var amplitude = 0.5f;
        var norm = 0f;
        for (var o = 0; o < 4; o++)
        {
            sum += amplitude * ValueNoise(x, y, seed + o * 131);
            norm += amplitude;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f + 5.3f;
            amplitude *= 0.5f;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, float y, int seed)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        var sx = fx * fx * (3 - 2 * fx);
        var sy = fy * fy * (3 - 2 * fy);
        var a = Hash(xi, yi, seed);
        var b = Hash(xi + 1, yi, seed);
        var c = Hash(xi, yi + 1, seed);
        var d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>A repeatable number from 0 to 1 for a lattice point.</summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 144269504);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
