using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Desktop;

/// <summary>
/// The game's window icon, painted in code: a glossy orange ball falling onto a blue ring with a red
/// arc, on a rounded sky-blue square.
/// </summary>
public static class WindowIcon
{
    public const int Size = 64;

    // Sub-samples a side, so the shapes' edges are smooth at this small size.
    private const int Samples = 4;

    private static readonly Vector4 SkyTop = Rgb(0x8F, 0xD3, 0xF5);
    private static readonly Vector4 SkyBottom = Rgb(0x4F, 0xA8, 0xE0);
    private static readonly Vector4 RingBlue = Rgb(0x2F, 0x6F, 0xD8);
    private static readonly Vector4 RingShade = Rgb(0x1F, 0x4C, 0x9E);
    private static readonly Vector4 ArcRed = Rgb(0xE5, 0x3B, 0x3B);
    private static readonly Vector4 BallOrange = Rgb(0xFF, 0x8A, 0x1E);
    private static readonly Vector4 BallDeep = Rgb(0xC8, 0x4E, 0x08);

    public static Picture Create() => new("window icon", Size, Size, Paint);

    private static byte[] Paint()
    {
        var rgba = new byte[Size * Size * 4];
        for (var py = 0; py < Size; py++)
        {
            for (var px = 0; px < Size; px++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // In the unit square, y down.
                        var p = new Vector2((px + (sx + 0.5f) / Samples) / Size, (py + (sy + 0.5f) / Samples) / Size);
                        var c = Shade(p);
                        // Premultiplied, so that edge samples do not darken the average.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= Samples * Samples;
                var at = (py * Size + px) * 4;
                var alpha = sum.W;
                rgba[at] = Byte(alpha > 0 ? sum.X / alpha : 0);
                rgba[at + 1] = Byte(alpha > 0 ? sum.Y / alpha : 0);
                rgba[at + 2] = Byte(alpha > 0 ? sum.Z / alpha : 0);
                rgba[at + 3] = Byte(alpha);
            }
        }
        return rgba;
    }

    /// <summary>The colour at a point of the icon (0 to 1 across and down), alpha 0 outside the rounded square.</summary>
    private static Vector4 Shade(Vector2 p)
    {
        if (!InRoundedSquare(p, 0.03f, 0.2f))
            return Vector4.Zero;
        var color = Vector4.Lerp(SkyTop, SkyBottom, p.Y);

        // The ring, seen from a little above: an elliptical band, its near half thicker for its wall.
        var ring = new Vector2((p.X - 0.5f) / 0.36f, (p.Y - 0.72f) / 0.13f);
        var reach = ring.Length();
        var wall = ring.Y > 0 ? 0.35f : 0f;
        if (reach is > 0.62f and < 1f || (ring.Y > 0 && reach >= 1f && new Vector2(ring.X, ring.Y - wall).Length() < 1f && MathF.Abs(ring.X) < 1f))
        {
            var onTop = reach < 1f;
            // The red arc: the part of the ring to the right, where the ball must not land.
            var angle = MathF.Atan2(ring.Y, ring.X);
            var red = angle is > -1.1f and < 0.5f;
            color = red ? (onTop ? ArcRed : ArcRed * 0.7f) : (onTop ? RingBlue : RingShade);
            color.W = 1f;
        }

        // The ball, above the ring's gap, lit from the upper left with a highlight.
        var ballCentre = new Vector2(0.46f, 0.36f);
        const float radius = 0.17f;
        var d = (p - ballCentre) / radius;
        if (d.LengthSquared() < 1f)
        {
            var z = MathF.Sqrt(1f - d.LengthSquared());
            var normal = new Vector3(d.X, -d.Y, z);
            var light = Vector3.Normalize(new Vector3(-0.5f, 0.7f, 0.6f));
            var diffuse = MathF.Max(Vector3.Dot(normal, light), 0f);
            color = Vector4.Lerp(BallDeep, BallOrange, 0.25f + 0.75f * diffuse);
            var half = Vector3.Normalize(light + Vector3.UnitZ);
            var shine = MathF.Pow(MathF.Max(Vector3.Dot(normal, half), 0f), 40f);
            color = Vector4.Lerp(color, Vector4.One, shine * 0.9f);
            color.W = 1f;
        }
        else if (((p - new Vector2(0.46f, 0.12f)) / new Vector2(0.06f, 0.12f)).LengthSquared() < 1f && p.Y < ballCentre.Y)
        {
            // A faint streak above it: it is falling.
            color = Vector4.Lerp(color, Vector4.One, 0.35f);
        }
        return color;
    }

    private static bool InRoundedSquare(Vector2 p, float margin, float corner)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - margin - corner);
        return Vector2.Max(q, Vector2.Zero).Length() <= corner;
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
