/*
 * Pins down how ComparisonLine prints and judges a pair of measurements, and how Figures reads
 * key=value words and takes a median over rounds. The expected strings are exact, so a change to
 * rounding, spacing or wording fails here.
 */
using Lastcard.Benchmarks.Compare;

namespace Lastcard.Benchmarks.Tests;

/// <summary>The printed line is a contract: name, both sides, ratio, goal, and whether the goal is met.</summary>
public sealed class ComparisonLineTests
{
    /// <summary>
    /// The cases sit on the edges of each goal. The two ratio goals include their bound (4.8 / 4.0
    /// = 1.20 is ok), while UnderLimit compares ours alone and excludes it (200 is short). Report
    /// is ok even at 42 / 16 = 2.63. Decimals shrink as values grow: 4.50, 42.0, 5200.
    /// </summary>
    [Theory]
    [InlineData(4.5, 4.0, GoalKind.AtMostTimesBase, 1.2, "x ours=4.50ms base=4.00ms ratio=1.13 goal=<=1.20x ok")]
    [InlineData(5.0, 4.0, GoalKind.AtMostTimesBase, 1.2, "x ours=5.00ms base=4.00ms ratio=1.25 goal=<=1.20x short")]
    [InlineData(4.8, 4.0, GoalKind.AtMostTimesBase, 1.2, "x ours=4.80ms base=4.00ms ratio=1.20 goal=<=1.20x ok")]
    [InlineData(5200, 10400, GoalKind.AtLeastTimesBase, 0.5, "x ours=5200ms base=10400ms ratio=0.50 goal=>=0.50x ok")]
    [InlineData(5100, 10400, GoalKind.AtLeastTimesBase, 0.5, "x ours=5100ms base=10400ms ratio=0.49 goal=>=0.50x short")]
    [InlineData(199.9, 150, GoalKind.UnderLimit, 200, "x ours=199.9ms base=150.0ms ratio=1.33 goal=<200ms ok")]
    [InlineData(200, 150, GoalKind.UnderLimit, 200, "x ours=200.0ms base=150.0ms ratio=1.33 goal=<200ms short")]
    [InlineData(42, 16, GoalKind.Report, 0, "x ours=42.0ms base=16.0ms ratio=2.63 goal=report ok")]
    public void The_line_shows_both_sides_the_ratio_and_the_verdict(double ours, double bare, GoalKind kind, double goal, string expected)
    {
        Assert.Equal(expected, new ComparisonLine("x", ours, bare, "ms", kind, goal).ToString());
    }

    [Theory]
    [InlineData(GoalKind.AtMostTimesBase)]
    [InlineData(GoalKind.AtLeastTimesBase)]
    public void A_missing_baseline_never_counts_as_met(GoalKind kind)
    {
        // A base of zero needs its own rule: 1 / 0 is infinity in floating point, which would pass
        // an at-least goal of 1.
        Assert.False(new ComparisonLine("x", 1, 0, "ms", kind, 1).Ok);
    }

    [Fact]
    public void Figures_come_from_key_value_words_and_the_median_of_rounds()
    {
        var rounds = new[] { "frames=10 median_ms=4.00 p99_ms=9", "frames=10 median_ms=2.50 p99_ms=7", "median_ms=3.25 junk x=y" }
            .Select(line =>
            {
                var f = new Figures();
                f.Read(line);
                return f;
            }).ToList();

        // Sorted, the rounds are 2.50, 3.25 and 4.00, so the middle one wins; the next line has
        // two rounds, 9 and 7, and expects their mean, 8. The third round has no p99_ms, and the
        // median must then throw and name the key, not use the rounds that are left.
        Assert.Equal(3.25, Figures.Median(rounds, "median_ms"));
        Assert.Equal(8, Figures.Median(rounds.Take(2).ToList(), "p99_ms"));
        InvalidOperationException missing = Assert.Throws<InvalidOperationException>(() => Figures.Median(rounds, "p99_ms"));
        Assert.Contains("p99_ms", missing.Message);
    }
}
