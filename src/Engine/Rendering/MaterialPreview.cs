using System.Numerics;

namespace Quorvel.Engine.Rendering;

/// <summary>
/// Pictures of materials worked out on the CPU, lit by <see cref="Lighting"/> as the scene's shader
/// lights them, for windows that show a look before it is worn (the ball-skin list).
/// </summary>
public static class MaterialPreview
{
    public const int MinSize = 8;

    public const int MaxSize = 512;

    /// <summary>The ball's radius: its texture coordinates, and so its pattern's size, follow from it.</summary>
    public const float SphereRadius = 0.25f;

    // Sub-samples a side for the pixels the silhouette crosses.
    private const int EdgeSamples = 4;

    /// <summary>
    /// A <paramref name="size"/>-square picture of a ball of radius <see cref="SphereRadius"/> wearing
    /// <paramref name="material"/>, filling the picture but for a pixel, seen from the front (the eye far
    /// off on +Z, y up) with the texture coordinates of the scene's sphere mesh (u: the angle from +Z
    /// toward +X times the radius; v: the angle from the top times the radius). The picture stands for
    /// the screen: the sky's colours run from <paramref name="skyTop"/> at its top edge to
    /// <paramref name="skyBottom"/> at its bottom. Transparent outside the ball, its edge anti-aliased.
    /// </summary>
    public static Picture Sphere(string name, Material material, int size, Color skyTop, Color skyBottom)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (size is < MinSize or > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"A material preview is {MinSize} to {MaxSize} pixels a side.");

        var rgba = new byte[size * size * 4];
        var surface = new Surface(material, skyTop, skyBottom);
        var centre = size / 2f;
        var radius = centre - 1f;
        var perPixel = 1f / radius;
        // Edge pixels are shaded half a pixel inside the silhouette, where the normal is still defined.
        var innermost = 1f - 0.5f * perPixel;
        for (var py = 0; py < size; py++)
        {
            var ny = (centre - (py + 0.5f)) * perPixel;
            var skyHeight = 1f - (py + 0.5f) / size;
            for (var px = 0; px < size; px++)
            {
                var nx = (px + 0.5f - centre) * perPixel;
                var reach = MathF.Sqrt(nx * nx + ny * ny);
                // Pixels from the silhouette: negative inside. A pixel's corner is at most 0.71 from its centre.
                var fromEdge = (reach - 1f) * radius;
                if (fromEdge >= 0.71f)
                    continue;
                var coverage = fromEdge <= -0.71f ? 1f : Coverage(px, py, centre, radius);
                if (coverage <= 0f)
                    continue;
                var x = nx;
                var y = ny;
                if (reach > innermost)
                {
                    x *= innermost / reach;
                    y *= innermost / reach;
                }
                var color = surface.Shade(x, y, skyHeight, perPixel);
                var at = (py * size + px) * 4;
                rgba[at] = ToByte(color.X);
                rgba[at + 1] = ToByte(color.Y);
                rgba[at + 2] = ToByte(color.Z);
                rgba[at + 3] = ToByte(material.Color.A * coverage);
            }
        }
        return new Picture(name, size, size, rgba);
    }

    /// <summary>The share of the pixel's sub-samples inside the silhouette.</summary>
    private static float Coverage(int px, int py, float centre, float radius)
    {
        var inside = 0;
        var squared = radius * radius;
        for (var sy = 0; sy < EdgeSamples; sy++)
        {
            var dy = py + (sy + 0.5f) / EdgeSamples - centre;
            for (var sx = 0; sx < EdgeSamples; sx++)
            {
                var dx = px + (sx + 0.5f) / EdgeSamples - centre;
                if (dx * dx + dy * dy <= squared)
                    inside++;
            }
        }
        return inside / (float)(EdgeSamples * EdgeSamples);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A material's terms, taken out once for every pixel of a preview.</summary>
    private readonly struct Surface
    {
        private readonly Vector3 color;
        private readonly Vector3 patternColor;
        private readonly SurfacePattern pattern;
        private readonly float gloss;
        private readonly float shininess;
        private readonly float texScale;
        private readonly Vector3 glow;
        private readonly float metal;
        private readonly Vector3 skyTop;
        private readonly Vector3 skyBottom;
        private readonly Vector3 halfway;

        public Surface(Material material, Color top, Color bottom)
        {
            color = Rgb(material.Color);
            patternColor = Rgb(material.PatternColor);
            pattern = material.Pattern;
            gloss = Math.Clamp(material.Gloss, 0f, 1f);
            shininess = Lighting.ShininessMatte + (Lighting.ShininessGlossy - Lighting.ShininessMatte) * gloss;
            texScale = SphereRadius * material.PatternScale;
            glow = patternColor * material.Emission;
            metal = material.Metal;
            skyTop = Rgb(top);
            skyBottom = Rgb(bottom);
            halfway = Vector3.Normalize(Lighting.KeyDirection + Vector3.UnitZ);
        }

        /// <summary>
        /// The colour at the point of the ball whose normal is (x, y, +z), seen along +Z, with the sky at
        /// <paramref name="skyHeight"/> (0 bottom, 1 top) behind it; <paramref name="perPixel"/> is how far
        /// the normal moves over a pixel.
        /// </summary>
        public Vector3 Shade(float x, float y, float skyHeight, float perPixel)
        {
            var z = MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y));
            var n = new Vector3(x, y, z);
            var facing = z;

            var albedo = color;
            if (pattern != SurfacePattern.None)
            {
                var azimuth = MathF.Atan2(x, z);
                if (azimuth < 0f)
                    azimuth += MathF.Tau;
                var polar = MathF.Acos(Math.Clamp(y, -1f, 1f));
                var uv = new Vector2(azimuth, polar) * texScale;
                // Derivatives of the angles over the screen, for the pattern's softening (the shader's fwidth).
                var around = MathF.Max(1f - y * y, 1e-4f);
                var zSafe = MathF.Max(z, 1e-3f);
                var step = texScale * perPixel;
                var perX = new Vector2(step / zSafe, 0f);
                var perY = new Vector2(step * x * y / (zSafe * around), step / MathF.Sqrt(around));
                var weight = SurfacePatterns.Weight(pattern, uv, perX, perY);
                albedo += (patternColor - albedo) * weight;
            }

            var diffuse = MathF.Max(Vector3.Dot(n, Lighting.KeyDirection) * (1f - Lighting.DiffuseWrap) + Lighting.DiffuseWrap, 0f);
            var ambient = Vector3.Lerp(Lighting.AmbientLow, Lighting.AmbientHigh, y * 0.5f + 0.5f);
            var sky = Vector3.Lerp(skyBottom, skyTop, Math.Clamp(skyHeight, 0f, 1f));
            var grazing = 1f - MathF.Max(facing, 0f);
            var rim = grazing * grazing * grazing * Lighting.RimStrength;
            var lit = albedo * (ambient + diffuse * Lighting.KeyColor) + sky * rim;

            if (metal > 0f)
            {
                // The view reflected about the normal; its height picks the sky it mirrors, in the metal's colour.
                var reflectedY = 2f * facing * y;
                var mirrored = Vector3.Lerp(skyBottom, skyTop, Math.Clamp(reflectedY * 0.5f + 0.5f, 0f, 1f)) * albedo;
                lit = Vector3.Lerp(lit, mirrored, metal);
            }
            if (gloss > 0f)
                lit += new Vector3(MathF.Pow(MathF.Max(Vector3.Dot(n, halfway), 0f), shininess) * gloss * Lighting.HighlightStrength);
            if (glow != Vector3.Zero)
                lit += glow * MathF.Pow(MathF.Max(facing, 0f), Lighting.EmissionFalloff);
            return lit;
        }

        private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    }
}
