namespace Quorvel.Engine.Rendering;

/// <summary>
/// A background drawn behind the 3D scene: a picture painted in code the first time it is needed, and
/// the two colours of its top and bottom edges, which the scene's fog, rim light and mirroring surfaces
/// take as the sky's.
/// </summary>
public sealed class SkyMaterial
{
    private readonly Func<Picture> paint;
    private readonly Lock gate = new();
    private Picture? picture;
    private InvalidOperationException? failure;

    public SkyMaterial(string name, Color top, Color bottom, Func<Picture> paint)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(paint);
        Name = name;
        Top = top;
        Bottom = bottom;
        this.paint = paint;
    }

    public string Name { get; }

    /// <summary>The colour along the screen's top edge.</summary>
    public Color Top { get; }

    /// <summary>The colour along the screen's bottom edge.</summary>
    public Color Bottom { get; }

    /// <summary>
    /// The picture, painted on the first read and kept. The painter runs at most once: one that failed
    /// (threw, or gave nothing) is not run again, and every read throws the same
    /// <see cref="InvalidOperationException"/> naming this material.
    /// </summary>
    public Picture Picture
    {
        get
        {
            if (Volatile.Read(ref picture) is { } painted)
                return painted;
            lock (gate)
            {
                if (picture is null && failure is null)
                    Paint();
                if (failure is not null)
                    throw failure;
                return picture!;
            }
        }
    }

    private void Paint()
    {
        Picture? painted;
        try
        {
            painted = paint();
        }
        catch (Exception e)
        {
            failure = new InvalidOperationException($"Sky '{Name}': its picture could not be painted: {e.Message}", e);
            return;
        }
        if (painted is null)
        {
            failure = new InvalidOperationException($"Sky '{Name}': its painter gave no picture.");
            return;
        }
        Volatile.Write(ref picture, painted);
    }

    public override string ToString() => Name;
}
