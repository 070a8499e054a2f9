using System.Numerics;

namespace Quorvel.Engine.Rendering;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Vector4 ToVector4() => new(R, G, B, A);
}

/// <summary>A surface pattern drawn over the base colour, so that colour is not the only cue.</summary>
public enum SurfacePattern
{
    None,
    Stripes,
    Checker,

    /// <summary>Bands along the texture's v coordinate: on a sphere, rings about its vertical axis.</summary>
    Bands,
}

/// <summary>
/// How a surface looks: its colour, an optional pattern, how glossy it is, and optionally a glow from
/// its core and a mirror of the sky. Registered by name.
/// </summary>
public sealed class Material
{
    public Material(
        string name,
        Color color,
        SurfacePattern pattern = SurfacePattern.None,
        Color? patternColor = null,
        float gloss = 0.3f,
        float patternScale = 1f,
        float emission = 0f,
        float metal = 0f)
    {
        if (!(patternScale > 0) || !float.IsFinite(patternScale))
            throw new ArgumentOutOfRangeException(nameof(patternScale), patternScale, $"Material '{name}': the pattern scale must be a positive number.");
        Name = name;
        Color = color;
        Pattern = pattern;
        PatternColor = patternColor ?? color;
        Gloss = gloss;
        PatternScale = patternScale;
        Emission = Unit(emission);
        Metal = Unit(metal);
    }

    public string Name { get; }

    public Color Color { get; }

    public SurfacePattern Pattern { get; }

    /// <summary>The pattern's colour, and the colour of the glow (<see cref="Emission"/>).</summary>
    public Color PatternColor { get; }

    /// <summary>0 matte to 1 shiny.</summary>
    public float Gloss { get; }

    /// <summary>Multiplies the texture coordinates before the pattern is worked out: 2 draws it twice as dense.</summary>
    public float PatternScale { get; }

    /// <summary>
    /// 0 to 1: a glow in <see cref="PatternColor"/>, strongest where the surface faces the eye, that does
    /// not depend on the light and that fog only half hides.
    /// </summary>
    public float Emission { get; }

    /// <summary>0 to 1: how much the surface mirrors the sky behind the scene instead of showing its lit colour.</summary>
    public float Metal { get; }

    public override string ToString() => Name;

    private static float Unit(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
