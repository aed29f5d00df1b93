/*
 * Feeds known frame times to FrameStatistics and checks the median, the percentiles and the exact
 * summary text. The small starting capacities, 1 and 16, are exceeded on purpose by some cases, so
 * growth is covered too.
 */
using Lastcard.Platform.Raylib;

namespace Lastcard.Platform.Raylib.Tests;

public class FrameStatisticsTests
{
    /// <summary>
    /// An even count averages the middle pair: 4, 1, 3, 2 sorts to 1, 2, 3, 4 and gives 2.5. Input
    /// order must not matter.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 5, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5, 4)]
    [InlineData(new double[] { 9, 1, 5 }, 5, 9)]
    public void MedianAndP99(double[] samples, double median, double p99)
    {
        var stats = new FrameStatistics(capacity: 1);
        foreach (double s in samples)
        {
            stats.Add(s);
        }
        Assert.Equal(median, stats.Median(), 9);
        Assert.Equal(p99, stats.Percentile(99), 9);
    }

    [Fact]
    public void P99IgnoresTheSingleWorstFrameOfTwoHundred()
    {
        var stats = new FrameStatistics(16);
        // This adds 100 sixes and 99 eights. With the 120, the middle pair is 6 and 8, giving 7,
        // and the 198th of 200 sorted values is 8.
        for (int i = 0; i < 199; i++)
        {
            stats.Add(i % 2 == 0 ? 6.0 : 8.0);
        }
        stats.Add(120.0);
        Assert.Equal(8.0, stats.Percentile(99));
        Assert.Equal(120.0, stats.Percentile(100));
        Assert.Equal("frames=200 median_ms=7.00 p99_ms=8.00", stats.Summary());
    }

    [Fact]
    public void EmptyRunReportsZeros()
    {
        Assert.Equal("frames=0 median_ms=0.00 p99_ms=0.00", new FrameStatistics().Summary());
    }
}
