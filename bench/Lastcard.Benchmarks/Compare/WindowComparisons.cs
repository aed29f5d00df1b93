namespace Lastcard.Benchmarks.Compare;

/// <summary>
/// The window figures: the work of a frame of the autoplaying table (median, 99th percentile) and the CPU it
/// takes at 60 frames a second and its peak memory, against the bare probe drawing what a frame of that table
/// shows (felt, 90 cards, avatars, rings, badges, buttons, labels); and the time from start to the first menu
/// frame against a bare Raylib window.
/// </summary>
public static class WindowComparisons
{
    /// <summary>Frame work, CPU and peak memory of a windowed table.</summary>
    public static IReadOnlyList<ComparisonLine> Table(CompareSettings s)
    {
        string seconds = s.WindowSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        TimeSpan timeout = TimeSpan.FromSeconds(s.WindowSeconds + 90);
        (List<Figures> ours, List<Figures> bare) = Alternate(s.Rounds,
            () => WithHome(env => ChildRun.Run(s.Paths.Game, ["--local", "--autoplay", "--seed", "7", "--seconds", seconds, "--frame-stats"], timeout, environment: env)),
            () => ChildRun.Run(s.Paths.BareProbe, ["table", "--seconds", seconds, "--content", s.Paths.Content], timeout));
        return
        [
            Line("frame_work_median", ours, bare, "median_ms", "ms", GoalKind.AtMostTimesBase, 1.2),
            Line("frame_work_p99", ours, bare, "p99_ms", "ms", GoalKind.AtMostTimesBase, 1.2),
            Line("cpu_at_60fps", ours, bare, "cpu_cores", "cores", GoalKind.Report, 0),
            Line("peak_memory", ours, bare, "peak_rss_mb", "MB", GoalKind.UnderLimit, 200),
        ];
    }

    /// <summary>Start to the first frame on screen: the game's menu against an empty bare window.</summary>
    /// <remarks>
    /// Ours is the published game (precompiled as it ships), published into a temporary folder first; the short
    /// form takes the built executable instead to save the publishing. A start takes a fifth of a second and
    /// swings by a fifth either way with the machine's other work, so the row takes five times the rounds asked
    /// for (each side by turns, as ever).
    /// </remarks>
    public static IReadOnlyList<ComparisonLine> StartUp(CompareSettings s)
    {
        TimeSpan timeout = TimeSpan.FromSeconds(60);
        string? published = s.Quick ? null : Publish(s.Paths);
        try
        {
            string game = published != null ? Path.Combine(published, Path.GetFileName(s.Paths.Game)) : s.Paths.Game;
            // Each side's first run also warms the disk cache; it is not counted.
            WithHome(env => ChildRun.Run(game, ["--seconds", "0.001", "--frame-stats"], timeout, "first_frame", env));
            ChildRun.Run(s.Paths.BareProbe, ["window", "--content", s.Paths.Content], timeout, "first_frame");
            (List<Figures> ours, List<Figures> bare) = Alternate(s.Quick ? s.Rounds : 5 * s.Rounds,
                () => WithHome(env => ChildRun.Run(game, ["--seconds", "0.001", "--frame-stats"], timeout, "first_frame", env)),
                () => ChildRun.Run(s.Paths.BareProbe, ["window", "--content", s.Paths.Content], timeout, "first_frame"));
            return [Line("start_to_first_frame", ours, bare, "mark_ms", "ms", GoalKind.AtMostTimesBase, 2.0)];
        }
        finally
        {
            if (published != null)
            {
                Directory.Delete(published, recursive: true);
            }
        }
    }

    private static string Publish(BuildPaths paths)
    {
        string folder = Directory.CreateTempSubdirectory("lastcard-published-").FullName;
        ChildRun.Run("dotnet", ["publish", Path.Combine(paths.Root, "src", "Lastcard.Desktop"), "-c", "Release", "-o", folder, "--nologo", "-v", "q"], TimeSpan.FromMinutes(5));
        return folder;
    }

    /// <summary>Runs ours and the baseline by turns, <paramref name="rounds"/> times each.</summary>
    public static (List<Figures> Ours, List<Figures> Base) Alternate(int rounds, Func<Figures> ours, Func<Figures> bare)
    {
        var a = new List<Figures>(rounds);
        var b = new List<Figures>(rounds);
        for (int i = 0; i < rounds; i++)
        {
            a.Add(ours());
            b.Add(bare());
        }
        return (a, b);
    }

    /// <summary>A line from the median of one figure on each side.</summary>
    public static ComparisonLine Line(string name, IReadOnlyList<Figures> ours, IReadOnlyList<Figures> bare, string key, string unit, GoalKind kind, double goal) =>
        new(name, Figures.Median(ours, key), Figures.Median(bare, key), unit, kind, goal);

    // The game keeps its profile and settings under the home folder: a throw-away one leaves the user's alone.
    private static Figures WithHome(Func<IReadOnlyDictionary<string, string>, Figures> run)
    {
        string home = Directory.CreateTempSubdirectory("lastcard-bench-").FullName;
        try
        {
            return run(new Dictionary<string, string>
            {
                ["HOME"] = home,
                ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
                ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"),
            });
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
