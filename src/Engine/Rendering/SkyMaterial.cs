namespace Quorvel.Engine.Rendering;

/// <summary>
/// A background drawn behind the 3D scene: a picture painted in code the first time it is needed (or
/// ahead of need, in the background: <see cref="PaintInBackground"/>), and the two colours of its top and bottom edges, which the scene's fog, rim light and mirroring surfaces
/// take as the sky's.
/// </summary>
public sealed class SkyMaterial
{
    private readonly Func<Picture> paint;
    private readonly Lock gate = new();
    private Picture? picture;
    private InvalidOperationException? failure;
    private int queued;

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

    /// <summary>Whether the picture is painted (or its painter has failed): a read of <see cref="Picture"/> will not paint.</summary>
    public bool IsSettled => Volatile.Read(ref picture) is not null || Volatile.Read(ref failure) is not null;

    /// <summary>Whether it has been asked for ahead of need (<see cref="PaintInBackground"/>).</summary>
    public bool IsAskedAhead => Volatile.Read(ref queued) == 1;

    /// <summary>
    /// Asks for the picture (its pixels too) to be painted on a background thread, once; a
    /// read of <see cref="Picture"/> before it is done waits for it. A painter that fails there is not
    /// run again, and reads throw as if it had failed on the first read.
    /// </summary>
    public void PaintInBackground()
    {
        if (IsSettled || Interlocked.Exchange(ref queued, 1) == 1)
            return;
        BackgroundPainting.Enqueue(() =>
        {
            lock (gate)
            {
                if (picture is null && failure is null)
                    Paint();
            }
            // Its pixels may be painted lazily too.
            if (Volatile.Read(ref picture) is { } painted)
                PaintPixels(painted);
        });
    }

    private static void PaintPixels(Picture painted)
    {
        try
        {
            _ = painted.Rgba;
        }
        catch (Exception)
        {
            // Thrown again where the picture is shown, which reports it.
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
            Volatile.Write(ref failure, new InvalidOperationException($"Sky '{Name}': its picture could not be painted: {e.Message}", e));
            return;
        }
        if (painted is null)
        {
            Volatile.Write(ref failure, new InvalidOperationException($"Sky '{Name}': its painter gave no picture."));
            return;
        }
        Volatile.Write(ref picture, painted);
    }

    public override string ToString() => Name;
}
