namespace Quorvel.Engine.Rendering;

/// <summary>A picture made in code: RGBA pixels, row by row from the top. Registered by name and shown by image widgets.</summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Picture '{name}' needs {width}×{height}×4 bytes, not {rgba.Length}.");
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }
}
