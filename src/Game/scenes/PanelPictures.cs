using System.Numerics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;

namespace Quorvel.Scenes;

/// <summary>
/// The icons of the game's panels, white on transparency so a widget's tint colours them: pause bars,
/// the speaker with and without waves, the eye from the side and from above, the back arrow.
/// Each is a shape in unit coordinates (0 to 1, y downwards), sampled four by four per pixel.
/// </summary>
public static class PanelPictures
{
    public const string Pause = "PauseIcon";
    public const string SoundOn = "SoundOnIcon";
    public const string SoundOff = "SoundOffIcon";
    public const string ViewSide = "ViewSideIcon";
    public const string ViewAbove = "ViewAboveIcon";
    public const string Back = "BackIcon";

    /// <summary>Registers the icons once per asset store; a later scene load finds them there.</summary>
    public static void RegisterOnce(IAssets assets)
    {
        if (assets.Get<Picture>(Pause) is not null)
            return;
        assets.Register(Pause, Draw(Pause, PauseBars));
        assets.Register(SoundOn, Draw(SoundOn, p => Speaker(p) || Waves(p)));
        assets.Register(SoundOff, Draw(SoundOff, p => Speaker(p) || Cross(p)));
        assets.Register(ViewSide, Draw(ViewSide, p => Eye(p, new Vector2(0.5f, 0.5f), 0.38f)));
        assets.Register(ViewAbove, Draw(ViewAbove, p => Eye(p, new Vector2(0.5f, 0.66f), 0.3f) || DownArrow(p)));
        assets.Register(Back, Draw(Back, BackArrow));
    }

    internal static Picture Draw(string name, Func<Vector2, bool> inside) => MenuPictures.Icon(name, inside);

    private static bool PauseBars(Vector2 p) =>
        RoundBox(p, new Vector2(0.355f, 0.5f), new Vector2(0.08f, 0.28f), 0.04f) || RoundBox(p, new Vector2(0.645f, 0.5f), new Vector2(0.08f, 0.28f), 0.04f);

    private static bool Speaker(Vector2 p)
    {
        if (p.X >= 0.14f && p.X <= 0.32f && MathF.Abs(p.Y - 0.5f) <= 0.12f)
            return true;
        // The cone widens from the box to the mouth.
        if (p.X < 0.3f || p.X > 0.52f)
            return false;
        var half = 0.12f + (p.X - 0.3f) / 0.22f * 0.2f;
        return MathF.Abs(p.Y - 0.5f) <= half;
    }

    private static bool Waves(Vector2 p)
    {
        var d = p - new Vector2(0.52f, 0.5f);
        var r = d.Length();
        if (d.X <= 0 || MathF.Abs(d.Y) > d.X * 1.1f)
            return false;
        return r is >= 0.13f and <= 0.2f || r is >= 0.27f and <= 0.34f;
    }

    private static bool Cross(Vector2 p)
    {
        var c = p - new Vector2(0.74f, 0.5f);
        if (MathF.Abs(c.X) > 0.14f || MathF.Abs(c.Y) > 0.14f)
            return false;
        return MathF.Abs(c.X - c.Y) < 0.07f || MathF.Abs(c.X + c.Y) < 0.07f;
    }

    /// <summary>An almond (two circle arcs) with a round pupil cut out of its middle and a dot in it.</summary>
    private static bool Eye(Vector2 p, Vector2 centre, float halfWidth)
    {
        var d = p - centre;
        var height = halfWidth * 0.62f;
        // Circles through the corners (±halfWidth, 0) and the top or bottom point (0, ∓height).
        var r = (halfWidth * halfWidth + height * height) / (2 * height);
        var upper = (d - new Vector2(0, r - height)).Length() <= r;
        var lower = (d + new Vector2(0, r - height)).Length() <= r;
        if (!(upper && lower))
            return false;
        var fromPupil = d.Length();
        return fromPupil >= height * 0.8f || fromPupil <= height * 0.45f;
    }

    private static bool DownArrow(Vector2 p)
    {
        if (MathF.Abs(p.X - 0.5f) <= 0.05f && p.Y >= 0.08f && p.Y <= 0.3f)
            return true;
        // The head: a triangle pointing down, from y 0.24 to 0.4.
        if (p.Y < 0.24f || p.Y > 0.4f)
            return false;
        return MathF.Abs(p.X - 0.5f) <= (0.4f - p.Y) / 0.16f * 0.14f;
    }

    private static bool BackArrow(Vector2 p)
    {
        if (p.X >= 0.4f && p.X <= 0.8f && MathF.Abs(p.Y - 0.5f) <= 0.07f)
            return true;
        // The head: a triangle pointing left, from x 0.18 to 0.46.
        if (p.X < 0.18f || p.X > 0.46f)
            return false;
        return MathF.Abs(p.Y - 0.5f) <= (p.X - 0.18f) / 0.28f * 0.26f;
    }

    private static bool RoundBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) <= radius;
    }
}
