using Lastcard.Benchmarks.Compare;
using Lastcard.Platform.Raylib;

namespace Lastcard.Benchmarks.Tests;

/// <summary>
/// The comparison command in its short form: every comparison starts both of its sides and prints its lines.
/// The figures of so short a run mean nothing; a broken side or a line that is not printed is what this catches.
/// </summary>
public sealed class CompareQuickTests
{
    [Theory]
    [InlineData("table", true, new[] { "frame_work_median", "frame_work_p99", "cpu_at_60fps", "peak_memory" })]
    [InlineData("startup", true, new[] { "start_to_first_frame" })]
    [InlineData("logins", false, new[] { "logins_50" })]
    [InlineData("load", false, new[] { "load_memory_worst_of_2_runs", "load_p99_worst_of_2_runs", "move_to_broadcast_p99" })]
    public void A_comparison_measures_both_sides_and_prints_a_line_per_goal(string comparison, bool window, string[] lines)
    {
        if (window && !DisplayCheck.HasDisplay())
        {
            // These open windows; the suite runs them under xvfb.
            return;
        }
        var settings = CompareSettings.Parse(["--compare", "--quick", "--seconds", "1.5", "--only", comparison], BuildPaths.Locate());
        var output = new StringWriter();
        var error = new StringWriter();

        int code = CompareCommand.Run(settings, output, error);

        Assert.True(code is 0 or 1, $"exit code {code}: {error}");
        string[] printed = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(lines, printed.Select(l => l.Split(' ')[0]));
        Assert.All(printed, l => Assert.Matches(@"^\S+ ours=[\d.]+\S* base=[\d.]+\S* ratio=[\d.]+ goal=\S+ (ok|short)$", l));
    }

    [Fact]
    public void An_unknown_option_is_refused_with_its_name()
    {
        ArgumentException ex = Assert.Throws<ArgumentException>(() => CompareSettings.Parse(["--compare", "--fast"], BuildPaths.Locate()));
        Assert.Contains("--fast", ex.Message);
    }
}
