/*
 * Draws small UI pictures pixel by pixel from plain maths and puts them in the asset store under
 * fixed names, which image widgets then use as their picture. Register walks the Pictures table:
 * an icon row pairs a name with a yes-or-no test on a point in the unit square, and a platform row
 * pairs one with a surface colour function. PaintIcon turns such a test into alpha, and the tests
 * are built from the helpers Ring, Box, RoundBox, Segment and Angle. Names is computed from
 * Pictures, and static initialisers run in textual order, so Pictures must stay above it.
 */
using System.Numerics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;

namespace Quorvel.Scenes;

/// <summary>
/// The game's one set of icons, drawn in code: white shapes on transparency (tinted by the widget)
/// in unit coordinates (0 to 1, y downwards), and the tutorial's small platforms in the colours the
/// tower uses. Every screen takes its icons from here.
/// </summary>
public static class UiIcons
{
    /// <summary>
    /// These strings are the keys in the asset store, so a new one also needs a row in Pictures, or
    /// Register stores nothing under it.
    /// </summary>
    public const string Play = "PlayIcon";
    public const string Pause = "PauseIcon";
    public const string Back = "BackIcon";
    public const string Gear = "GearIcon";
    public const string Question = "QuestionIcon";
    public const string Door = "DoorIcon";
    public const string SpeakerOn = "SpeakerOnIcon";
    public const string SpeakerOff = "SpeakerOffIcon";
    public const string EyeSide = "EyeSideIcon";
    public const string EyeAbove = "EyeAboveIcon";
    public const string Stopwatch = "StopwatchIcon";
    public const string Skins = "SkinsIcon";
    public const string Skyboxes = "SkyboxesIcon";
    public const string Lock = "LockIcon";
    public const string DragTurn = "DragTurnIcon";
    public const string CalmPlatform = "CalmPlatformPicture";
    public const string EnemyPlatform = "EnemyPlatformPicture";
    public const string FinishPlatform = "FinishPlatformPicture";

    /// <summary>
    /// Pixels per side. The shapes are in unit coordinates, so another value changes the sharpness
    /// and the painting cost but not the proportions.
    /// </summary>
    private const int IconSize = 96;

    /// <summary>Each picture by name and how it is made (painted when first shown, or ahead when asked).</summary>
    private static readonly (string Name, Func<string, Picture> Make)[] Pictures =
    [
        (Play, n => Icon(n, IsPlay)),
        (Pause, n => Icon(n, IsPause)),
        (Back, n => Icon(n, IsBackArrow)),
        (Gear, n => Icon(n, IsGear)),
        (Question, n => Icon(n, IsQuestion)),
        (Door, n => Icon(n, IsDoor)),
        (SpeakerOn, n => Icon(n, p => IsSpeaker(p) || IsWaves(p))),
        (SpeakerOff, n => Icon(n, p => IsSpeaker(p) || IsCross(p))),
        (EyeSide, n => Icon(n, p => IsEye(p, new Vector2(0.5f, 0.5f), 1f))),
        (EyeAbove, n => Icon(n, p => IsEye(p, new Vector2(0.5f, 0.66f), 0.75f) || IsDownArrow(p))),
        (Stopwatch, n => Icon(n, IsStopwatch)),
        (Skins, n => Icon(n, IsStripedBall)),
        (Skyboxes, n => Icon(n, IsFramedLandscape)),
        (Lock, n => Icon(n, IsLock)),
        (DragTurn, n => Icon(n, IsDragTurn)),
        (CalmPlatform, n => Platform(n, (_, _) => Color.FromBytes(72, 146, 214))),
        (EnemyPlatform, n => Platform(n, (x, y) =>
            ((int)MathF.Floor((x + y) / 14f) & 1) == 0 ? Color.FromBytes(226, 46, 46) : Color.FromBytes(90, 10, 16))),
        (FinishPlatform, n => Platform(n, (x, y) =>
            (((int)(x / 16f) + (int)(y / 16f)) & 1) == 0 ? Color.FromBytes(70, 196, 96) : Color.FromBytes(236, 248, 236))),
    ];

    /// <summary>Every picture <see cref="Register"/> makes, by name.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Pictures, p => p.Name);

    /// <summary>Registers the pictures once per asset store; later scene builds find them there.</summary>
    public static void Register(IAssets assets)
    {
        // The gear stands for the whole set, because the loop below registers the rows together. A
        // picture already stored under that name makes this return before adding any of them.
        if (assets.Get<Picture>(Gear) is not null)
            return;
        // For an icon, make only wraps the paint function; for a platform it computes the pixels
        // here and now.
        foreach (var (name, make) in Pictures)
            assets.Register(name, make(name));
    }

    /// <summary>A white shape on transparency, its edges smoothed by sampling each pixel four by four; painted when first shown.</summary>
    internal static Picture Icon(string name, Func<Vector2, bool> inside) => new(name, IconSize, IconSize, () => PaintIcon(inside));

    /// <summary>
    /// Calls the test 16 times per pixel, 96 × 96 × 16 = 147,456 calls an icon, so a test should
    /// stay cheap. The result is four bytes per pixel, rows from the top down.
    /// </summary>
    private static byte[] PaintIcon(Func<Vector2, bool> inside)
    {
        const int samples = 4;
        var rgba = new byte[IconSize * IconSize * 4];
        for (var y = 0; y < IconSize; y++)
        {
            for (var x = 0; x < IconSize; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        // Samples sit in the middle of their sub-cells: in pixel 0 at 0.125,
                        // 0.375, 0.625 and 0.875, then divided by the icon size, so p stays
                        // strictly between 0 and 1.
                        var p = new Vector2((x + (sx + 0.5f) / samples) / IconSize, (y + (sy + 0.5f) / samples) / IconSize);
                        if (inside(p))
                            hits++;
                    }
                }
                var i = (y * IconSize + x) * 4;
                // White even where alpha is 0, so a filter that mixes neighbouring pixels finds no
                // dark colour at the edges.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                // Multiply before dividing, since this is integer arithmetic: 8 hits of 16 give
                // 127 and 16 give 255, whereas hits / 16 first would be 0 for anything short of
                // full cover.
                rgba[i + 3] = (byte)(hits * 255 / (samples * samples));
            }
        }
        return rgba;
    }

    /// <summary>A platform seen from the side: a slab with rounded ends and a lighter top edge.</summary>
    private static Picture Platform(string name, Func<float, float, Color> surface)
    {
        // The slab covers x 2 to 190 and y 8 to 54, leaving a clear margin around it. Math.Clamp
        // below throws if its lower bound passes the upper one, so height must stay at least top +
        // 2 × radius + 2.
        const int width = 192, height = 56, radius = 18, top = 8;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The nearest point of an inner rectangle (x 20 to 172, y 26 to 36). The distance
                // to it less the radius is negative inside the slab and positive outside, which
                // rounds the corners.
                var cx = Math.Clamp(x + 0.5f, radius + 2, width - radius - 2);
                var cy = Math.Clamp(y + 0.5f, top + radius, height - radius - 2);
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) - radius;
                // A ramp one pixel wide: d = -0.5 is opaque, 0 is half, 0.5 is clear. The straight
                // sides fall on pixel borders and stay crisp; only the curves get partial alpha.
                var alpha = Math.Clamp(0.5f - d, 0f, 1f);
                var c = surface(x, y);
                // Light from above: the upper rows brighter, the lower ones a little darker.
                var shade = y < top + 8 ? 1.18f : y > height - 14 ? 0.8f : 1f;
                var i = (y * width + x) * 4;
                // The clamp matters in the bright rows: 236 × 1.18 is about 278, which does not
                // fit in a byte.
                rgba[i] = (byte)Math.Clamp(c.R * 255 * shade, 0, 255);
                rgba[i + 1] = (byte)Math.Clamp(c.G * 255 * shade, 0, 255);
                rgba[i + 2] = (byte)Math.Clamp(c.B * 255 * shade, 0, 255);
                rgba[i + 3] = (byte)(alpha * 255);
            }
        }
        return new Picture(name, width, height, rgba);
    }

    /// <summary>
    /// Radians from -π to π. Y is negated because it grows downwards, so right is 0, up is positive
    /// and down is negative.
    /// </summary>
    private static float Angle(Vector2 d) => MathF.Atan2(-d.Y, d.X);

    /// <summary>
    /// The thickness straddles the radius: radius 0.3 with thickness 0.08 covers distances 0.26 to
    /// 0.34.
    /// </summary>
    private static bool Ring(Vector2 p, Vector2 centre, float radius, float thickness)
    {
        var r = Vector2.Distance(p, centre);
        return r > radius - thickness / 2 && r < radius + thickness / 2;
    }

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    /// <summary>
    /// A stroke with round ends that reach half the thickness beyond a and b. The two ends must
    /// differ: equal ones make t 0 / 0, which is NaN, and no point would match.
    /// </summary>
    private static bool Segment(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) < thickness / 2;
    }

    private static bool IsPlay(Vector2 p)
    {
        // Left edge at x 0.3, tip at (0.82, 0.5), corners at y 0.2 and 0.8.
        if (p.X < 0.3f || p.X > 0.82f)
            return false;
        // The half height shrinks evenly from 0.3 at the left edge to 0 at the tip; at x 0.56 it
        // is 0.15, so y runs from 0.35 to 0.65.
        return MathF.Abs(p.Y - 0.5f) <= (0.82f - p.X) / 0.52f * 0.3f;
    }

    private static bool IsPause(Vector2 p) =>
        RoundBox(p, new Vector2(0.355f, 0.5f), new Vector2(0.08f, 0.28f), 0.04f) || RoundBox(p, new Vector2(0.645f, 0.5f), new Vector2(0.08f, 0.28f), 0.04f);

    private static bool IsBackArrow(Vector2 p) =>
        Segment(p, new Vector2(0.24f, 0.5f), new Vector2(0.78f, 0.5f), 0.12f)
        || Segment(p, new Vector2(0.24f, 0.5f), new Vector2(0.48f, 0.26f), 0.12f)
        || Segment(p, new Vector2(0.24f, 0.5f), new Vector2(0.48f, 0.74f), 0.12f);

    /// <summary>
    /// The half extents include the rounding, so the radius must not exceed the smaller of them.
    /// With half (0.08, 0.28) and radius 0.04, the corner itself gives q = (0.04, 0.04), length
    /// 0.057, and is left out.
    /// </summary>
    private static bool RoundBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) <= radius;
    }

    private static bool IsGear(Vector2 p)
    {
        var d = p - new Vector2(0.5f);
        var r = d.Length();
        // The cosine peaks eight times a turn, giving a tooth every 45 degrees with one pointing
        // right. The threshold 0.1 makes teeth about 21 degrees wide and gaps about 24.
        var tooth = MathF.Cos(Angle(d) * 8) > 0.1f;
        return r > 0.13f && r < (tooth ? 0.42f : 0.32f);
    }

    private static bool IsQuestion(Vector2 p)
    {
        var centre = new Vector2(0.5f, 0.33f);
        var d = p - centre;
        // In degrees, with the seam at ±180 on the left. The hook test needs its second half, a <
        // -175, to carry the stroke just past that seam.
        var a = Angle(d) * 180 / MathF.PI;
        // The hook: from the left round over the top to below the right side.
        var hook = Ring(p, centre, 0.16f, 0.1f) && (a > -70 || a < -175);
        var stem = Segment(p, new Vector2(0.5f, 0.49f), new Vector2(0.5f, 0.62f), 0.1f);
        // Joins the hook's open end, near (0.55, 0.48), to the stem, which starts under the ring's
        // centre.
        var neck = Segment(p, new Vector2(0.55f, 0.46f), new Vector2(0.5f, 0.52f), 0.1f);
        var dot = Vector2.Distance(p, new Vector2(0.5f, 0.8f)) < 0.065f;
        return hook || stem || neck || dot;
    }

    private static bool IsDoor(Vector2 p)
    {
        // The cut-out reaches the same bottom as the outer box, so the frame has no lower bar; the
        // floor strip closes it.
        var frame = Box(p, 0.24f, 0.12f, 0.72f, 0.9f) && !Box(p, 0.3f, 0.18f, 0.66f, 0.9f);
        // The leaf stands open towards the viewer: narrower at the hinge side, a knob cut out.
        var leaf = p.X >= 0.3f && p.X <= 0.58f && p.Y >= 0.18f + (p.X - 0.3f) * 0.2f && p.Y <= 0.9f - (p.X - 0.3f) * 0.1f;
        // Taken out of the finished union, since the leaf would otherwise fill it.
        var knob = Vector2.Distance(p, new Vector2(0.52f, 0.54f)) < 0.035f;
        var floor = Box(p, 0.14f, 0.87f, 0.84f, 0.93f);
        return (frame || leaf || floor) && !knob;
    }

    private static bool IsSpeaker(Vector2 p)
    {
        var body = Box(p, 0.14f, 0.39f, 0.3f, 0.61f);
        // Runs from 0 at the body's right edge to 1 at x 0.5. The half height starts at 0.11,
        // equal to the body's, so the two join without a step, and widens to 0.3.
        var t = (p.X - 0.3f) / 0.2f;
        var half = 0.11f + t * 0.19f;
        var cone = t >= 0 && t <= 1 && MathF.Abs(p.Y - 0.5f) <= half;
        return body || cone;
    }

    private static bool IsWaves(Vector2 p)
    {
        var d = p - new Vector2(0.5f, 0.5f);
        // The absolute angle keeps a wedge 45 degrees above and below the rightward axis, cutting
        // two rings down to arcs.
        var a = MathF.Abs(Angle(d)) * 180 / MathF.PI;
        return a < 45 && (Ring(p, new Vector2(0.5f, 0.5f), 0.16f, 0.07f) || Ring(p, new Vector2(0.5f, 0.5f), 0.3f, 0.07f));
    }

    private static bool IsCross(Vector2 p) =>
        Segment(p, new Vector2(0.6f, 0.38f), new Vector2(0.84f, 0.62f), 0.08f) || Segment(p, new Vector2(0.6f, 0.62f), new Vector2(0.84f, 0.38f), 0.08f);

    private static bool IsEye(Vector2 p, Vector2 centre, float scale)
    {
        // Works in the eye's own units: dividing by scale enlarges the offset, so 0.75 draws a
        // smaller eye. At scale 1 the almond is 0.8 wide and 0.4 high.
        var q = (p - centre) / scale;
        // The almond: where two large circles above and below the centre overlap.
        var almond = Vector2.Distance(q, new Vector2(0, 0.3f)) < 0.5f && Vector2.Distance(q, new Vector2(0, -0.3f)) < 0.5f;
        // The same overlap with smaller circles; removing it leaves the outline. Its half height,
        // 0.13, equals the pupil's radius, so the pupil just meets the lids.
        var inner = Vector2.Distance(q, new Vector2(0, 0.3f)) < 0.43f && Vector2.Distance(q, new Vector2(0, -0.3f)) < 0.43f;
        return (almond && !inner) || q.Length() < 0.13f;
    }

    /// <summary>
    /// Ends at about y 0.4, clear of the smaller eye it is paired with, whose top is at 0.51.
    /// </summary>
    private static bool IsDownArrow(Vector2 p) =>
        Segment(p, new Vector2(0.5f, 0.06f), new Vector2(0.5f, 0.34f), 0.08f)
        || Segment(p, new Vector2(0.38f, 0.24f), new Vector2(0.5f, 0.36f), 0.08f)
        || Segment(p, new Vector2(0.62f, 0.24f), new Vector2(0.5f, 0.36f), 0.08f);

    private static bool IsStopwatch(Vector2 p)
    {
        var centre = new Vector2(0.5f, 0.56f);
        var face = Ring(p, centre, 0.3f, 0.08f);
        // The ring's top is at y 0.22, so the crown floats 0.02 above it, about two pixels.
        var crown = Box(p, 0.44f, 0.1f, 0.56f, 0.2f);
        var hand = Segment(p, centre, new Vector2(0.5f, 0.38f), 0.07f) || Segment(p, centre, new Vector2(0.63f, 0.56f), 0.07f);
        return face || crown || hand;
    }

    /// <summary>A ball with a band round it and a highlight: the ball skins.</summary>
    private static bool IsStripedBall(Vector2 p)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var r = Vector2.Distance(p, centre);
        if (r > 0.36f)
            return false;
        // Measured vertically from a line through the centre that drops 0.35 per unit to the
        // right. Band and highlight are holes, so whatever is behind the icon shows through.
        var band = MathF.Abs(p.Y - 0.5f - (p.X - 0.5f) * 0.35f) < 0.06f;
        var highlight = Vector2.Distance(p, new Vector2(0.38f, 0.36f)) < 0.07f;
        return !(band || highlight);
    }

    /// <summary>A framed picture of hills under a sun: the backgrounds.</summary>
    private static bool IsFramedLandscape(Vector2 p)
    {
        var frame = Box(p, 0.12f, 0.2f, 0.88f, 0.8f) && !Box(p, 0.19f, 0.27f, 0.81f, 0.73f);
        var sun = Vector2.Distance(p, new Vector2(0.64f, 0.4f)) < 0.07f;
        // A tent with its peak at (0.38, 0.48) and its foot from x 0.16 to 0.6; the box clips it
        // to the frame's opening. The far hill works alike, with its peak at (0.66, 0.59).
        var hill = p.Y > 0.73f - 0.25f * MathF.Max(0, 1 - MathF.Abs(p.X - 0.38f) / 0.22f) && Box(p, 0.19f, 0.27f, 0.81f, 0.73f);
        var far = p.Y > 0.73f - 0.14f * MathF.Max(0, 1 - MathF.Abs(p.X - 0.66f) / 0.2f) && Box(p, 0.19f, 0.27f, 0.81f, 0.73f);
        return frame || sun || hill || far;
    }

    /// <summary>A padlock: a shackle over a body with a keyhole.</summary>
    private static bool IsLock(Vector2 p)
    {
        // Cut at y 0.48, just inside the body's top at 0.46, so no gap shows. The lower part of
        // the ring has to go, as it would cover the top of the keyhole, which is only taken out of
        // the body.
        var shackle = Ring(p, new Vector2(0.5f, 0.4f), 0.17f, 0.09f) && p.Y < 0.48f;
        var body = Box(p, 0.24f, 0.46f, 0.76f, 0.86f);
        var hole = Vector2.Distance(p, new Vector2(0.5f, 0.62f)) < 0.06f || Box(p, 0.475f, 0.62f, 0.525f, 0.75f);
        return shackle || (body && !hole);
    }

    /// <summary>A fingertip over a two-headed arrow: drag sideways to turn the tower.</summary>
    private static bool IsDragTurn(Vector2 p)
    {
        var tip = Vector2.Distance(p, new Vector2(0.5f, 0.3f)) < 0.13f;
        var shaft = Segment(p, new Vector2(0.14f, 0.7f), new Vector2(0.86f, 0.7f), 0.08f);
        // Both strokes of a head start at the shaft's end, so the three round caps coincide in one
        // point of the arrow.
        var heads = Segment(p, new Vector2(0.14f, 0.7f), new Vector2(0.3f, 0.56f), 0.08f)
            || Segment(p, new Vector2(0.14f, 0.7f), new Vector2(0.3f, 0.84f), 0.08f)
            || Segment(p, new Vector2(0.86f, 0.7f), new Vector2(0.7f, 0.56f), 0.08f)
            || Segment(p, new Vector2(0.86f, 0.7f), new Vector2(0.7f, 0.84f), 0.08f);
        return tip || shaft || heads;
    }
}
