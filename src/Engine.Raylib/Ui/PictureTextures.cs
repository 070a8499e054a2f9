using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Ui;

/// <summary>
/// A texture for each <see cref="Picture"/> shown, made the first time and kept: one per picture, whether
/// it is found by its registered name (image widgets) or handed over itself (the scene's sky). A picture
/// registered anew under a name gets a new texture, and the old one is dropped once nothing shows it by
/// name or by reference. The pixels of the pictures a first frame shows can be made ready ahead, on
/// another thread while the window opens (<see cref="Prepare"/>), leaving the main thread only the upload.
/// </summary>
public sealed unsafe class PictureTextures : IDisposable
{
    private readonly ILog log;
    private readonly IAssets assets;
    private readonly Dictionary<Picture, Entry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Picture> named = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    // Mipmapped copies made ahead by Prepare, each taken by its upload; locked, as Prepare runs on another thread.
    private readonly Dictionary<Picture, Image> prepared = new(ReferenceEqualityComparer.Instance);

    public PictureTextures(ILog log, IAssets assets)
    {
        this.log = log;
        this.assets = assets;
    }

    /// <summary>Textures uploaded and not yet dropped.</summary>
    public int Count => textures.Count;

    /// <summary>The texture of the picture registered as <paramref name="name"/>; false when there is none.</summary>
    public bool TryGet(string name, out Texture2D texture)
    {
        texture = default;
        if (name.Length == 0)
            return false;
        var picture = assets.Get<Picture>(name);
        if (picture is null)
        {
            if (reportedMissing.Add(name))
                log.Warning($"ui: no picture named '{name}'; its image is not drawn");
            return false;
        }
        if (named.TryGetValue(name, out var known) && ReferenceEquals(known, picture))
        {
            texture = textures[picture].Texture;
            return true;
        }
        named[name] = picture;
        var entry = EntryOf(picture);
        entry.Names++;
        if (known is not null)
            Release(known, byName: true);
        texture = entry.Texture;
        return true;
    }

    /// <summary>
    /// Paints <paramref name="picture"/> (when it has not been) and makes the levels of its texture on
    /// the calling thread, so that its first upload only hands them to GL. Touches no GL: any thread.
    /// A picture that cannot be painted is left to its first upload, which reports it. Meant for
    /// pictures not uploaded yet: the levels of one already shown wait unused until <see cref="Dispose"/>.
    /// </summary>
    public void Prepare(Picture picture)
    {
        lock (prepared)
        {
            if (prepared.ContainsKey(picture))
                return;
        }
        Image levels;
        try
        {
            levels = Levels(picture);
        }
        catch (Exception)
        {
            // Whatever the painter threw, the picture's first read throws again where it is shown.
            return;
        }
        lock (prepared)
        {
            if (!prepared.TryAdd(picture, levels))
                UnloadImage(levels);
        }
    }

    /// <summary>The texture of <paramref name="picture"/> itself, uploaded on the first call and kept.</summary>
    public Texture2D Get(Picture picture)
    {
        var entry = EntryOf(picture);
        entry.ByReference = true;
        return entry.Texture;
    }

    private Entry EntryOf(Picture picture)
    {
        if (!textures.TryGetValue(picture, out var entry))
        {
            entry = new Entry(Upload(picture, TakePrepared(picture)));
            textures[picture] = entry;
        }
        return entry;
    }

    private void Release(Picture picture, bool byName)
    {
        if (!textures.TryGetValue(picture, out var entry))
            return;
        if (byName)
            entry.Names--;
        if (entry.Names > 0 || entry.ByReference)
            return;
        UnloadTexture(entry.Texture);
        textures.Remove(picture);
    }

    private Image? TakePrepared(Picture picture)
    {
        lock (prepared)
            return prepared.Remove(picture, out var levels) ? levels : null;
    }

    private static Texture2D Upload(Picture picture, Image? ready)
    {
        var levels = ready ?? Levels(picture);
        var texture = LoadTextureFromImage(levels);
        UnloadImage(levels);
        SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>raylib's own copy of the pixels with its smaller levels; CPU only.</summary>
    private static Image Levels(Picture picture)
    {
        Image copy;
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // raylib's own copy, which it may grow for the smaller levels.
            copy = ImageCopy(image);
        }
        // Pictures are mostly drawn smaller than they are made; mipmaps keep them from shimmering.
        // They are made here on the CPU: the GPU's mipmap generation costs a software renderer
        // tens of milliseconds the first time.
        ImageMipmaps(ref copy);
        return copy;
    }

    public void Dispose()
    {
        foreach (var entry in textures.Values)
            UnloadTexture(entry.Texture);
        textures.Clear();
        named.Clear();
        lock (prepared)
        {
            foreach (var levels in prepared.Values)
                UnloadImage(levels);
            prepared.Clear();
        }
    }

    private sealed class Entry
    {
        public Entry(Texture2D texture)
        {
            Texture = texture;
        }

        public Texture2D Texture { get; }

        /// <summary>Names under which the picture was last found.</summary>
        public int Names { get; set; }

        /// <summary>Asked for by the picture itself; kept until the end.</summary>
        public bool ByReference { get; set; }
    }
}
