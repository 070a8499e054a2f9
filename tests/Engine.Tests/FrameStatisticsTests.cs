using Quorvel.Engine.Hosting;

namespace Quorvel.Engine.Tests;

public class FrameStatisticsTests
{
    public static TheoryData<double[], double, double, double> Frames => new()
    {
        // One frame: it is every figure.
        { [16.7], 16.7, 16.7, 16.7 },
        // An even count: the median is halfway between the middle two.
        { [10, 30, 20, 40], 25, 40, 40 },
        // Odd, out of order: the middle one, and the largest as p99 of fewer than a hundred.
        { [5, 1, 9, 3, 7], 5, 9, 9 },
        // A hundred frames: p99 is the 99th smallest, so one hitch shows as the max alone.
        { [.. Enumerable.Repeat(16.0, 98), 20, 45], 16, 20, 45 },
        // Two hundred frames with two hitches: both above the 99th percentile.
        { [.. Enumerable.Repeat(7.0, 197), 8, 30, 31], 7, 8, 31 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void MedianP99AndMaxOfTheFramesKept(double[] frames, double median, double p99, double max)
    {
        var statistics = new FrameStatistics(frames.Length);
        foreach (var f in frames)
            statistics.Add(f);

        var summary = statistics.Summary();

        Assert.Equal(median, summary.Median, 3);
        Assert.Equal(p99, summary.P99, 3);
        Assert.Equal(max, summary.Max, 3);
    }

    [Fact]
    public void ARunLongerThanTheBufferKeepsItsLatestFramesAndCountsThemAll()
    {
        var statistics = new FrameStatistics(4);
        foreach (var f in new double[] { 100, 100, 1, 2, 3, 4 })
            statistics.Add(f);

        Assert.Equal(6, statistics.Count);
        Assert.Equal((2.5, 4.0, 4.0), statistics.Summary());
        Assert.Contains("frames: 6 timed (the last 4) after the first, median 2.50 ms, p99 4.00 ms, max 4.00 ms", statistics.Line());
    }

    [Fact]
    public void TheFirstFrameIsLeftOutAndNoFrameGivesZeros()
    {
        var statistics = new FrameStatistics();
        Assert.Equal((0.0, 0.0, 0.0), statistics.Summary());

        statistics.FrameEnded();
        Assert.Equal(0, statistics.Count);
        Assert.Matches(@"^frames: 0 timed after the first, median 0\.000 ms, p99 0\.000 ms, max 0\.000 ms; CPU 0\.000 ms a frame \(all threads\); peak RSS \d+\.\d MB$", statistics.Line());

        statistics.FrameEnded();
        statistics.FrameEnded();
        Assert.Equal(2, statistics.Count);
        Assert.True(statistics.Summary().Max >= 0);
    }
}
