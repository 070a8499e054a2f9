using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Tests;

/// <summary>A sky's picture is painted when first needed, once, and a failed painter is named.</summary>
public sealed class SkyMaterialTests
{
    private static readonly Color Top = new(0.9f, 0.95f, 1f);
    private static readonly Color Bottom = new(0.4f, 0.5f, 0.8f);

    private static Picture Plain() => new("plain", 2, 2, new byte[16]);

    [Fact]
    public void ThePictureIsPaintedOnFirstReadAndThenKept()
    {
        var painted = 0;
        var sky = new SkyMaterial("dawn", Top, Bottom, () =>
        {
            painted++;
            return Plain();
        });
        Assert.Equal(0, painted);

        var first = sky.Picture;
        var second = sky.Picture;

        Assert.Equal(1, painted);
        Assert.Same(first, second);
        Assert.Equal(("dawn", Top, Bottom), (sky.Name, sky.Top, sky.Bottom));
    }

    [Fact]
    public async Task ReadersAtTheSameTimeShareOnePainting()
    {
        var painted = 0;
        var sky = new SkyMaterial("dusk", Top, Bottom, () =>
        {
            Interlocked.Increment(ref painted);
            Thread.Sleep(50);
            return Plain();
        });

        var pictures = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => sky.Picture)));

        Assert.Equal(1, painted);
        Assert.All(pictures, p => Assert.Same(pictures[0], p));
    }

    public static TheoryData<string, Func<Picture>> BrokenPainters => new()
    {
        { "throws", () => throw new IOException("disk gone") },
        { "gives nothing", () => null! },
    };

    [Theory]
    [MemberData(nameof(BrokenPainters))]
    public void ABrokenPainterFailsEveryReadNamingTheSkyAndRunsOnce(string kind, Func<Picture> broken)
    {
        var runs = 0;
        var sky = new SkyMaterial("stormy night", Top, Bottom, () =>
        {
            runs++;
            return broken();
        });

        var first = Assert.Throws<InvalidOperationException>(() => sky.Picture);
        var again = Assert.Throws<InvalidOperationException>(() => sky.Picture);

        Assert.Contains("stormy night", first.Message);
        Assert.Equal(first.Message, again.Message);
        Assert.Equal(1, runs);
        if (kind == "throws")
            Assert.IsType<IOException>(first.InnerException);
    }
}
