namespace Quorvel.Engine.Rendering;

/// <summary>
/// A picture made in code: RGBA pixels, row by row from the top. Registered by name and shown by image
/// widgets. Its pixels may be given at once, or painted the first time they are read, so that a game
/// can register many pictures without paying for those nobody looks at.
/// </summary>
public sealed class Picture
{
    private readonly Lock gate = new();
    private Func<byte[]>? paint;
    private byte[]? rgba;

    public Picture(string name, int width, int height, byte[] rgba)
        : this(name, width, height)
    {
        this.rgba = Checked(rgba);
    }

    /// <summary>A picture whose pixels <paramref name="paint"/> makes on the first read of <see cref="Rgba"/>; it runs once.</summary>
    public Picture(string name, int width, int height, Func<byte[]> paint)
        : this(name, width, height)
    {
        this.paint = paint ?? throw new ArgumentNullException(nameof(paint));
    }

    private Picture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"Picture '{name}' cannot be {width}×{height}.");
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether the pixels exist yet.</summary>
    public bool IsPainted => Volatile.Read(ref rgba) is not null;

    public byte[] Rgba
    {
        get
        {
            if (Volatile.Read(ref rgba) is { } done)
                return done;
            lock (gate)
            {
                if (rgba is null)
                {
                    rgba = Checked(paint!());
                    paint = null;
                }
                return rgba;
            }
        }
    }

    private byte[] Checked(byte[]? pixels)
    {
        if (pixels is null || pixels.Length != Width * Height * 4)
            throw new ArgumentException($"Picture '{Name}' needs {Width}×{Height}×4 bytes, not {pixels?.Length.ToString() ?? "none"}.");
        return pixels;
    }
}
