using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Ui;

/// <summary>
/// A texture for each registered <see cref="Picture"/>, made the first time the picture is shown and
/// kept; a picture registered anew under the same name gets a new texture.
/// </summary>
internal sealed unsafe class PictureTextures : IDisposable
{
    private readonly ILog log;
    private readonly IAssets assets;
    private readonly Dictionary<string, (Picture Picture, Texture2D Texture)> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    public PictureTextures(ILog log, IAssets assets)
    {
        this.log = log;
        this.assets = assets;
    }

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
        if (textures.TryGetValue(name, out var known))
        {
            if (ReferenceEquals(known.Picture, picture))
            {
                texture = known.Texture;
                return true;
            }
            UnloadTexture(known.Texture);
        }
        texture = Upload(picture);
        textures[name] = (picture, texture);
        return true;
    }

    private static Texture2D Upload(Picture picture)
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
        var texture = LoadTextureFromImage(copy);
        UnloadImage(copy);
        SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (_, texture) in textures.Values)
            UnloadTexture(texture);
        textures.Clear();
    }
}
