/*
 * Compares pictures and font atlases prepared on a worker thread with ones made on demand.
 * Preparation runs off the window's thread, while whatever touches GL (Get, reading back, Dispose)
 * goes through HiddenWindow.OnWindow, which queues it on the one thread that owns the context and
 * blocks until it is done. Each test therefore prepares first, asks on the window's thread second,
 * and disposes there last.
 */
using Quorvel.Engine.Raylib.Ui;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Testing;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>
/// What the first frame has made on another thread while the window opens (the pixels and levels of
/// its pictures, its font atlases) is what it would have made itself: the same texels, the same glyphs.
/// </summary>
[Collection(HiddenWindow.Name)]
public sealed class MadeAheadTests
{
    [HiddenWindow.Fact]
    public void APictureMadeReadyOnAnotherThreadUploadsAsOneMadeOnTheMainThread()
    {
        var ahead = Checks("ahead");
        var plain = Checks("plain");
        var pictures = new PictureTextures(new MemoryLog(), new MemoryAssets());
        try
        {
            // Waited for, so the painting is over before the flags are checked; the plain picture
            // must still be unpainted, or both would have taken the same path.
            Task.Run(() => pictures.Prepare(ahead)).Wait();
            Assert.True(ahead.IsPainted);
            Assert.False(plain.IsPainted);

            var (aheadLevels, aheadTexels) = HiddenWindow.OnWindow(() => Read(pictures.Get(ahead)));
            var (plainLevels, plainTexels) = HiddenWindow.OnWindow(() => Read(pictures.Get(plain)));

            // With a single level on both sides the next comparison would hold without showing
            // that smaller levels were made.
            Assert.True(plainLevels > 1);
            Assert.Equal(plainLevels, aheadLevels);
            Assert.Equal(plainTexels, aheadTexels);
            // Ties both uploads to the painted source, since two equally wrong textures would
            // match each other.
            Assert.Equal(ahead.Rgba, aheadTexels);
        }
        finally
        {
            HiddenWindow.OnWindow(() =>
            {
                // Textures are released on the thread that holds their GL context; the 0 is there
                // because OnWindow wants a result.
                pictures.Dispose();
                return 0;
            });
        }
    }

    [HiddenWindow.Fact]
    public void APictureThatCannotBePaintedAheadFailsWhereItIsShown()
    {
        var broken = new Picture("broken", 8, 8, () => throw new InvalidOperationException("the painter broke"));
        var pictures = new PictureTextures(new MemoryLog(), new MemoryAssets());
        try
        {
            // Outside the Throws below, so an exception escaping from here fails the test: the
            // painter's error has to wait until Get.
            pictures.Prepare(broken);

            // OnWindow rethrows the original exception, not an AggregateException, which the exact
            // type check relies on.
            var e = Assert.Throws<InvalidOperationException>(() => HiddenWindow.OnWindow(() => pictures.Get(broken)));
            Assert.Equal("the painter broke", e.Message);
        }
        finally
        {
            HiddenWindow.OnWindow(() =>
            {
                pictures.Dispose();
                return 0;
            });
        }
    }

    [HiddenWindow.Fact]
    public void FontAtlasesMadeAheadMeasureAndHoldTheGlyphsOfOnesMadeWhenAsked()
    {
        // Cyrillic letters and the infinity sign lie outside ASCII, so the atlases need glyphs
        // beyond the basic set.
        string[] texts = ["Уровень 12 ∞", "Tower Drop"];
        // Made and asked for on another thread, as while the window opens; each size once, however often asked.
        var ahead = Task.Run(() =>
        {
            var library = new FontLibrary(new MemoryLog(), texts);
            library.PrepareInBackground([18, 31, 18]);
            library.PrepareInBackground([31]);
            return library;
        }).Result;
        var asked = new FontLibrary(new MemoryLog(), texts);
        try
        {
            // ToArray belongs inside the lambda: Select is lazy, and enumerating it later would
            // call Get on the test's thread.
            var sizes = HiddenWindow.OnWindow(() => new[] { 18, 31 }.Select(size =>
            {
                var made = ahead.Get(size, 1);
                var expected = asked.Get(size, 1);
                return (Size: size, Glyphs: made.GlyphCount, ExpectedGlyphs: expected.GlyphCount, Line: made.LineHeight,
                    ExpectedLine: expected.LineHeight, Width: made.Measure(texts[0]), ExpectedWidth: expected.Measure(texts[0]));
            }).ToArray());

            foreach (var size in sizes)
            {
                // Printable ASCII has 95 characters, so a larger count shows that glyphs from the
                // texts were added.
                Assert.True(size.Glyphs > 95, $"{size.Size} px: {size.Glyphs} glyphs");
                Assert.Equal(size.ExpectedGlyphs, size.Glyphs);
                Assert.Equal(size.ExpectedLine, size.Line);
                Assert.Equal(size.ExpectedWidth, size.Width);
            }
        }
        finally
        {
            HiddenWindow.OnWindow(() =>
            {
                ahead.Dispose();
                asked.Dispose();
                return 0;
            });
        }
    }

    /// <summary>A picture painted on its first read: a pattern of squares that every smaller level blurs.</summary>
    private static Picture Checks(string name) => new(name, 32, 16, () =>
    {
        var rgba = new byte[32 * 16 * 4];
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                // Four bytes a pixel, row by row: x 5, y 2 gives (2 * 32 + 5) * 4 = 276. Its
                // square is 1 + 0, odd, so red is 20, with green 40 and blue 32.
                var i = (y * 32 + x) * 4;
                var on = ((x / 4) + (y / 4)) % 2 == 0;
                rgba[i] = on ? (byte)230 : (byte)20;
                // The largest values, 31 * 8 = 248 here and 15 * 16 = 240 for blue, still fit a
                // byte.
                rgba[i + 1] = (byte)(x * 8);
                rgba[i + 2] = (byte)(y * 16);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    });

    /// <summary>The texture's count of levels and its largest level's texels, read back from GL.</summary>
    private static unsafe (int Levels, byte[] Texels) Read(Texture2D texture)
    {
        var image = LoadImageFromTexture(texture);
        try
        {
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // ToArray copies the texels out before the finally block frees the image they point
            // into.
            return (texture.Mipmaps, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
