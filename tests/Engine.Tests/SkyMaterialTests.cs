/*
 * Checks the lazy painting of skies and pictures: the painter runs at most once, whether a read or
 * PaintInBackground sets it off, and its result or failure is kept for later reads. Painters here
 * count their runs, which is how the tests tell a kept result from a repeated one. A sky's painter
 * makes a Picture, and a Picture may have a painter of its own for its pixels, so the two stages
 * are tested apart. Background work is awaited by polling with a generous limit, and the failing
 * sky painters are shared by both classes.
 */
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Tests;

/// <summary>A sky's picture is painted when first needed, once, and a failed painter is named.</summary>
public sealed class SkyMaterialTests
{
    private static readonly Color Top = new(0.9f, 0.95f, 1f);
    private static readonly Color Bottom = new(0.4f, 0.5f, 0.8f);

    /// <summary>
    /// Sixteen bytes are four for each pixel of a 2×2 picture.
    /// </summary>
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
        // Making the sky must not run the painter; only the read below may.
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
            // Keeps the painter busy long enough for the other readers to arrive while it runs,
            // which is the case under test.
            Thread.Sleep(50);
            return Plain();
        });

        var pictures = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => sky.Picture)));

        Assert.Equal(1, painted);
        Assert.All(pictures, p => Assert.Same(pictures[0], p));
    }

    /// <summary>
    /// The two ways a painter can fail: by throwing, or by returning null, which the sky must also
    /// turn into an exception.
    /// </summary>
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
        // The same message with a single run shows that the failure was kept, not met again by a
        // second painting.
        Assert.Equal(first.Message, again.Message);
        Assert.Equal(1, runs);
        if (kind == "throws")
            Assert.IsType<IOException>(first.InnerException);
    }
}

/// <summary>Pictures and skies asked for ahead are painted on another thread, once, failures kept as on a read.</summary>
public sealed class PaintingInBackgroundTests
{
    /// <summary>
    /// An upper bound for slow machines, not a delay: the waits end as soon as their condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static readonly Color Top = new(0.9f, 0.95f, 1f);

    [Fact]
    public void ASkyAskedForAheadIsPaintedOnAnotherThreadOnceAndReadAsIs()
    {
        var runs = 0;
        var paintedOn = -1;
        var sky = new SkyMaterial("ahead", Top, Top, () =>
        {
            Interlocked.Increment(ref runs);
            paintedOn = Environment.CurrentManagedThreadId;
            return new Picture("ahead", 2, 2, () => new byte[16]);
        });

        sky.PaintInBackground();
        // A second request, made while the first may still be waiting or running, must not start
        // another painting.
        sky.PaintInBackground();

        // IsSettled has to be tested first. Reading sky.Picture too early could run the painter on
        // this thread and break the thread check below. IsPainted then waits for the pixels, which
        // have their own painter.
        Assert.True(SpinWait.SpinUntil(() => sky.IsSettled && sky.Picture.IsPainted, Patience));
        Assert.NotEqual(Environment.CurrentManagedThreadId, paintedOn);
        var picture = sky.Picture;
        // Asking again after the sky has settled must neither replace the picture nor raise the
        // count.
        sky.PaintInBackground();
        Assert.Same(picture, sky.Picture);
        Assert.Equal(1, runs);
    }

    [Theory]
    [MemberData(nameof(SkyMaterialTests.BrokenPainters), MemberType = typeof(SkyMaterialTests))]
    public void ASkyThatFailsInTheBackgroundFailsItsReadsTheSameWay(string kind, Func<Picture> broken)
    {
        var runs = 0;
        var sky = new SkyMaterial("storm", Top, Top, () =>
        {
            Interlocked.Increment(ref runs);
            return broken();
        });

        sky.PaintInBackground();
        // A failure settles the sky as well, so this wait ends for both kinds of broken painter
        // without a read setting off the work.
        Assert.True(SpinWait.SpinUntil(() => sky.IsSettled, Patience), kind);

        var first = Assert.Throws<InvalidOperationException>(() => sky.Picture);
        Assert.Equal(first.Message, Assert.Throws<InvalidOperationException>(() => sky.Picture).Message);
        Assert.Contains("storm", first.Message);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Pixel painters that fail by throwing or by size: a 2×2 picture takes 16 bytes, and three are
    /// given.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> BrokenPixels => new()
    {
        { "throws", () => throw new IOException("disk gone") },
        { "the wrong size", () => new byte[3] },
    };

    [Theory]
    [MemberData(nameof(BrokenPixels))]
    public void APictureWhosePainterFailsThrowsOnEveryReadWhereverItRan(string kind, Func<byte[]> broken)
    {
        // Builds the same broken picture for both routes, so that only where the painter runs
        // differs. The count goes up before the failure, so failed runs are counted too.
        Picture Make(Action counted) => new("broken", 2, 2, () =>
        {
            counted();
            return broken();
        });
        var readRuns = 0;
        var read = Make(() => readRuns++);
        var aheadRuns = 0;
        var ahead = Make(() => Interlocked.Increment(ref aheadRuns));

        var onRead = Record.Exception(() => read.Rgba);
        ahead.PaintInBackground();
        // The count rises before the painter fails, so the read below may overlap the background
        // run. It must then share that run's failure, since the final count allows one run.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref aheadRuns) == 1, Patience), kind);
        var afterAhead = Record.Exception(() => ahead.Rgba);

        Assert.NotNull(onRead);
        // The type and message of a failure must not reveal whether it happened on a read or in
        // the background.
        Assert.Equal(onRead.GetType(), afterAhead?.GetType());
        Assert.Equal(onRead.Message, afterAhead!.Message);
        Assert.Equal(onRead.GetType(), Record.Exception(() => read.Rgba)?.GetType());
        Assert.Equal((1, 1), (readRuns, aheadRuns));
        Assert.False(ahead.IsPainted);
    }
}
