namespace Lastcard.Benchmarks.Compare;

/// <summary>
/// Runs every comparison and prints one line per goal, "NAME ours=X base=Y ratio=R goal=G ok" or "short".
/// Both sides of a comparison are measured by turns in the same run; each figure is the median of the rounds.
/// Exit code 0 when every goal is met, 1 when one is short, 2 when a measurement failed.
/// </summary>
public static class CompareCommand
{
    /// <summary>The comparisons by name, in the order they run.</summary>
    public static IReadOnlyList<(string Name, Func<CompareSettings, IReadOnlyList<ComparisonLine>> Run)> All { get; } =
    [
        ("table", WindowComparisons.Table),
        ("startup", WindowComparisons.StartUp),
        ("simulate", SimulationComparison.Run),
        ("logins", ServerComparisons.Logins),
        ("load", ServerComparisons.RepeatedLoad),
    ];

    /// <summary>Runs the comparisons <paramref name="settings"/> selects, writing lines to <paramref name="output"/>.</summary>
    public static int Run(CompareSettings settings, TextWriter output, TextWriter error)
    {
        bool shortOfGoal = false;
        bool failed = false;
        foreach ((string name, Func<CompareSettings, IReadOnlyList<ComparisonLine>> run) in All)
        {
            if (settings.Only.Count > 0 && !settings.Only.Contains(name))
            {
                continue;
            }
            try
            {
                foreach (ComparisonLine line in run(settings))
                {
                    output.WriteLine(line);
                    output.Flush();
                    shortOfGoal |= !line.Ok;
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or IOException or TimeoutException or System.ComponentModel.Win32Exception)
            {
                error.WriteLine($"{name}: not measured: {ex.Message}");
                failed = true;
            }
        }
        return failed ? 2 : shortOfGoal ? 1 : 0;
    }
}
