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
}

/// <summary>How a surface looks: its colour, an optional pattern and how glossy it is. Registered by name.</summary>
public sealed class Material
{
    public Material(string name, Color color, SurfacePattern pattern = SurfacePattern.None, Color? patternColor = null, float gloss = 0.3f)
    {
        Name = name;
        Color = color;
        Pattern = pattern;
        PatternColor = patternColor ?? color;
        Gloss = gloss;
    }

    public string Name { get; }

    public Color Color { get; }

    public SurfacePattern Pattern { get; }

    public Color PatternColor { get; }

    /// <summary>0 matte to 1 shiny.</summary>
    public float Gloss { get; }

    public override string ToString() => Name;
}
