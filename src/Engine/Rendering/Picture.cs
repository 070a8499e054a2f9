using System.Runtime.ExceptionServices;

namespace Quorvel.Engine.Rendering;

/// <summary>
/// A picture made in code: RGBA pixels, row by row from the top. Registered by name and shown by image
/// widgets. Its pixels may be given at once, or painted the first time they are read, so that a game
/// can register many pictures without paying for those nobody looks at, and asked to be painted in the
/// background ahead of need (<see cref="PaintInBackground"/>), so that the frame that first shows one
/// does not stop to paint it.
/// </summary>
public sealed class Picture
{
    private readonly Lock gate = new();
    private Func<byte[]>? paint;
    private byte[]? rgba;
    private ExceptionDispatchInfo? failure;
    private int queued;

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

    /// <summary>
    /// The pixels, painted on the first read when they have not been. The painter runs once: when it
    /// threw, or gave pixels of the wrong size, every read throws that again.
    /// </summary>
    public byte[] Rgba
    {
        get
        {
            if (Volatile.Read(ref rgba) is { } done)
                return done;
            lock (gate)
            {
                PaintOnce();
                failure?.Throw();
                return rgba!;
            }
        }
    }

    /// <summary>Whether it has been asked for ahead of need (<see cref="PaintInBackground"/>).</summary>
    public bool IsAskedAhead => Volatile.Read(ref queued) == 1;

    /// <summary>
    /// Asks for the pixels to be painted on a background thread, if they are not yet and
    /// have not been asked for; a read before they are done waits for them. A painter that fails there
    /// fails the first read in the same way as if it had run there.
    /// </summary>
    public void PaintInBackground()
    {
        if (IsPainted || Interlocked.Exchange(ref queued, 1) == 1)
            return;
        BackgroundPainting.Enqueue(() =>
        {
            lock (gate)
                PaintOnce();
        });
    }

    private void PaintOnce()
    {
        if (rgba is not null || failure is not null)
            return;
        try
        {
            Volatile.Write(ref rgba, Checked(paint!()));
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        paint = null;
    }

    private byte[] Checked(byte[]? pixels)
    {
        if (pixels is null || pixels.Length != Width * Height * 4)
            throw new ArgumentException($"Picture '{Name}' needs {Width}×{Height}×4 bytes, not {pixels?.Length.ToString() ?? "none"}.");
        return pixels;
    }
}
