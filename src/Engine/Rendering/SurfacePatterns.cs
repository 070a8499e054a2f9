using System.Numerics;

namespace Quorvel.Engine.Rendering;

/// <summary>
/// The shapes of the <see cref="SurfacePattern"/>s over a surface's texture coordinates (local units,
/// already multiplied by <see cref="Material.PatternScale"/>). The drawing backend's shader and
/// <see cref="MaterialPreview"/> both take these numbers, so the two draw the same pattern.
/// </summary>
public static class SurfacePatterns
{
    /// <summary>Diagonal stripes, along u + v.</summary>
    public const float StripesPerUnit = 2f;

    /// <summary>Checker squares along u and along v.</summary>
    public const float CheckerPerUnitU = 1f;

    public const float CheckerPerUnitV = 1.25f;

    /// <summary>
    /// Bands along v: on the ball (radius 0.25, v from 0 at the top to π/4 at the bottom) about three
    /// pairs of rings from pole to pole.
    /// </summary>
    public const float BandsPerUnit = 4f;

    /// <summary>
    /// How much of the pattern colour shows at texture coordinate <paramref name="uv"/>, 0 to 1, given how
    /// far the coordinates move over one pixel (<paramref name="perPixelX"/> sideways,
    /// <paramref name="perPixelY"/> down): the shader's fwidth, which softens the pattern's edges over
    /// about a pixel and blurs bands finer than a pixel into a blend.
    /// </summary>
    public static float Weight(SurfacePattern pattern, Vector2 uv, Vector2 perPixelX, Vector2 perPixelY)
    {
        switch (pattern)
        {
            case SurfacePattern.Stripes:
                return Square((uv.X + uv.Y) * StripesPerUnit, (MathF.Abs(perPixelX.X + perPixelX.Y) + MathF.Abs(perPixelY.X + perPixelY.Y)) * StripesPerUnit);
            case SurfacePattern.Checker:
                var a = Square(uv.X * CheckerPerUnitU, (MathF.Abs(perPixelX.X) + MathF.Abs(perPixelY.X)) * CheckerPerUnitU);
                var b = Square(uv.Y * CheckerPerUnitV, (MathF.Abs(perPixelX.Y) + MathF.Abs(perPixelY.Y)) * CheckerPerUnitV);
                return a + b - 2f * a * b;
            case SurfacePattern.Bands:
                return Square(uv.Y * BandsPerUnit, (MathF.Abs(perPixelX.Y) + MathF.Abs(perPixelY.Y)) * BandsPerUnit);
            default:
                return 0f;
        }
    }

    /// <summary>
    /// A square wave of period 1, 1 on the half about each whole number, its edges softened over
    /// <paramref name="width"/> (the change of <paramref name="x"/> over a pixel); where that nears half a
    /// period the wave gives way to its mean, so that far-off bands blend instead of shimmering.
    /// </summary>
    public static float Square(float x, float width)
    {
        var t = MathF.Abs(x - MathF.Floor(x) - 0.5f) * 2f;
        var square = SmoothStep(0.5f - width, 0.5f + width, t);
        return square + (0.5f - square) * SmoothStep(0.2f, 0.5f, width);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        if (!(edge1 > edge0))
            return x < edge0 ? 0f : 1f;
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
