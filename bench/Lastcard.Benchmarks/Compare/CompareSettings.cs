namespace Lastcard.Benchmarks.Compare;

/// <summary>What a comparison run measures and how long.</summary>
public sealed record CompareSettings
{
    /// <summary>Rounds per comparison; each round measures ours, then the baseline.</summary>
    public int Rounds { get; init; } = 3;

    /// <summary>Seconds of each windowed table run (frame work, CPU, memory).</summary>
    public double WindowSeconds { get; init; } = 30;

    /// <summary>A short form for smoke runs: tiny workloads, one round; the figures mean little.</summary>
    public bool Quick { get; init; }

    /// <summary>Only the comparisons with these names (all when empty).</summary>
    public IReadOnlySet<string> Only { get; init; } = new HashSet<string>();

    /// <summary>Where the executables are.</summary>
    public required BuildPaths Paths { get; init; }

    /// <summary>Reads "--rounds N", "--seconds S", "--quick" and "--only a,b" after "--compare".</summary>
    public static CompareSettings Parse(IReadOnlyList<string> args, BuildPaths paths)
    {
        var s = new CompareSettings { Paths = paths };
        for (int i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            s = args[i] switch
            {
                "--compare" => s,
                "--quick" => s with { Quick = true, Rounds = 1, WindowSeconds = 3 },
                "--rounds" => s with { Rounds = Math.Max(1, int.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture)) },
                "--seconds" => s with { WindowSeconds = double.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture) },
                "--only" => s with { Only = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet() },
                _ => throw new ArgumentException($"unknown option '{args[i]}' (--quick, --rounds N, --seconds S, --only a,b)"),
            };
        }
        return s;
    }
}
