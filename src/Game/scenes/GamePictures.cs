using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;

namespace Quorvel.Scenes;

/// <summary>The game's icons, drawn in code and registered by name.</summary>
public static class GamePictures
{
    public const string PlayIcon = "PlayIcon";

    public static void Register(IAssets assets) => assets.Register(PlayIcon, Play(128));

    /// <summary>A white right-pointing triangle on transparency, its edges smoothed.</summary>
    internal static Picture Play(int size)
    {
        var rgba = new byte[size * size * 4];
        // Corners of the triangle, in pixels: left top, left bottom, right middle.
        float ax = size * 0.30f, ay = size * 0.20f, by = size * 0.80f, cx = size * 0.82f, cy = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Signed distances to the three edges (positive inside).
                var left = px - ax;
                var upper = EdgeDistance(ax, ay, cx, cy, px, py);
                var lower = EdgeDistance(cx, cy, ax, by, px, py);
                var inside = MathF.Min(left, MathF.Min(upper, lower));
                var alpha = Math.Clamp(inside + 0.5f, 0f, 1f);
                var i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(alpha * 255);
            }
        }
        return new Picture(PlayIcon, size, size, rgba);
    }

    private static float EdgeDistance(float x0, float y0, float x1, float y1, float px, float py)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        var length = MathF.Sqrt(dx * dx + dy * dy);
        return ((px - x0) * dy - (py - y0) * dx) / length * -1f;
    }
}
