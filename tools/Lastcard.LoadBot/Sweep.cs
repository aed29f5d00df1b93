using System.Diagnostics;
using System.Globalization;
using Lastcard.Core.Protocol;

namespace Lastcard.LoadBot;

/// <summary>One level of offered load: this many bots, each pausing about this long before a move.</summary>
public readonly record struct LoadStep(int Bots, int ThinkMs)
{
    /// <summary>
    /// Reads "1500,3000,6000@500": each entry a bot count, optionally with its own think time after "@";
    /// entries without one take <paramref name="defaultThinkMs"/>.
    /// </summary>
    public static IReadOnlyList<LoadStep> ParseList(string text, int defaultThinkMs)
    {
        var steps = new List<LoadStep>();
        foreach (string entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = entry.Split('@');
            if (parts.Length > 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int bots) || bots < 1
                || (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            {
                throw new FormatException($"\"{entry}\" is not a load step (BOTS or BOTS@THINK_MS).");
            }
            steps.Add(new LoadStep(bots, parts.Length == 2 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : defaultThinkMs));
        }
        if (steps.Count == 0)
        {
            throw new FormatException("A sweep needs at least one step.");
        }
        return steps;
    }
}

/// <summary>The nodes one side of a comparison spreads its bots over, and their process ids for CPU figures (may be empty).</summary>
public sealed record SweepSide(string Name, IReadOnlyList<Uri> Targets, IReadOnlyList<int> Pids);

/// <summary>
/// What one side carried at one step: moves, latencies and table hashes that disagreed over the window only (log-ins
/// and warm-up left out), games (and those whose players came through more than one node) over the whole step.
/// </summary>
public sealed record StepFigures(
    string Side, int Nodes, LoadStep Step, int LoggedIn, long Connections, int Moves, double WindowSeconds,
    double P50, double P90, double P99, int Games, int CrossNodeGames, double LoadToolCores, int LoadToolCoresGiven,
    double? NodesCores, int Errors, long Mismatches)
{
    /// <summary>The first error a bot saw, for the log (null with none).</summary>
    public string? FirstError { get; init; }

    public double MovesPerSecond => Moves / Math.Max(WindowSeconds, 0.001);

    /// <summary>
    /// The step was carried: every bot logged in and was still connected at the end of the window, the window saw
    /// moves, no bot saw an error or a table hash that disagreed, and p99 stayed under <paramref name="p99LimitMs"/>.
    /// </summary>
    public bool HeldUnder(double p99LimitMs)
        => LoggedIn == Step.Bots && Connections >= Step.Bots && Moves > 0 && Errors == 0 && Mismatches == 0 && P99 < p99LimitMs;

    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"step side={Side} nodes={Nodes} bots={Step.Bots} think_ms={Step.ThinkMs} logged_in={LoggedIn} connections={Connections} moves_per_s={MovesPerSecond:F1} p50_ms={P50:F2} p90_ms={P90:F2} p99_ms={P99:F2} games={Games} cross_node_games={CrossNodeGames} loadtool_cores={LoadToolCores:F2} loadtool_cores_given={LoadToolCoresGiven}{(NodesCores is double c ? $" nodes_cores={c:F2}" : "")} errors={Errors} mismatches={Mismatches}");
}

/// <summary>Settings of a sweep (see the load tool's usage text).</summary>
public sealed record SweepSettings
{
    public required IReadOnlyList<LoadStep> Steps { get; init; }
    public int Players { get; init; } = 4;
    public long Stake { get; init; } = 10;
    public TimeSpan Warmup { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan Window { get; init; } = TimeSpan.FromSeconds(20);
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(180);

    /// <summary>
    /// Log-ins started per second: players arrive over a while, not all in one instant. A node hit by thousands of
    /// log-ins and game starts at once stalls for a while, which would be measured instead of the play.
    /// </summary>
    public double LoginsPerSecond { get; init; } = 400;

    /// <summary>How long a bot whose game ended waits before it searches again, as a person reads the result first.</summary>
    public TimeSpan RestBetweenGames { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The pause after a step's bots have left, so the games they forfeit are settled before the next step.</summary>
    public TimeSpan Settle { get; init; } = TimeSpan.FromSeconds(5);
    public double P99LimitMs { get; init; } = 20;
    public double Goal { get; init; } = 2.5;
    public int Rounds { get; init; } = 1;

    /// <summary>A side stops after this many steps in a row it did not hold (one noisy step on a shared machine does not end it).</summary>
    public int Patience { get; init; } = 2;
}

/// <summary>
/// Raises the offered load step by step on one or two sides until each stops holding p99 under the limit, and
/// reports the highest moves per second each held. With two sides the steps alternate between them (the order
/// flips at every step), so a change in the machine's other load falls on both alike.
/// </summary>
public static class Sweep
{
    /// <summary>The held step with the most moves per second, or null when none held.</summary>
    public static StepFigures? Best(IEnumerable<StepFigures> results, double p99LimitMs)
        => results.Where(r => r.HeldUnder(p99LimitMs)).MaxBy(r => r.MovesPerSecond);

    /// <summary>The sides to run at step <paramref name="index"/>, in order: the order flips at every step; stopped sides are left out.</summary>
    public static IEnumerable<SweepSide> Order(IReadOnlyList<SweepSide> sides, int index, ISet<string> stopped)
        => (index % 2 == 0 ? sides : sides.Reverse()).Where(s => !stopped.Contains(s.Name));

    /// <summary>The median of <paramref name="values"/> (the mean of the middle two for an even count).</summary>
    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        double[] v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>"NAME ours=X base=Y ratio=R goal=G ok" (or "short"), the form of the benchmark's comparison lines.</summary>
    public static string RatioLine(string name, double ours, double @base, double goal)
    {
        double ratio = ours / @base;
        bool ok = !double.IsNaN(ratio) && !double.IsInfinity(ratio) && ratio >= goal;
        return string.Create(CultureInfo.InvariantCulture, $"{name} ours={ours:F1} base={@base:F1} ratio={ratio:0.00} goal={goal} {(ok ? "ok" : "short")}");
    }

    /// <summary>The node a bot's lobby name says it is connected to ("n2-..." is node 2), or -1 for another name.</summary>
    public static int NodeOf(string name)
    {
        int dash = name.IndexOf('-', StringComparison.Ordinal);
        return name.Length > 1 && name[0] == 'n' && dash > 1
            && int.TryParse(name.AsSpan(1, dash - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int node) ? node : -1;
    }

    /// <summary>Runs the sweep, writing its lines to <paramref name="output"/> (the console by default); 1 when a table hash disagreed.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<SweepSide> sides, SweepSettings settings, string key, TextWriter? output = null)
    {
        output ??= Console.Out;
        var bests = sides.ToDictionary(s => s.Name, _ => new List<StepFigures>());
        bool clean = true;
        for (int round = 0; round < settings.Rounds; round++)
        {
            var results = new List<StepFigures>();
            var stopped = new HashSet<string>(StringComparer.Ordinal);
            var misses = sides.ToDictionary(s => s.Name, _ => 0);
            for (int i = 0; i < settings.Steps.Count && stopped.Count < sides.Count; i++)
            {
                foreach (var side in Order(sides, i, stopped).ToList())
                {
                    StepFigures f = await MeasureAsync(side, settings.Steps[i], settings, key).ConfigureAwait(false);
                    output.WriteLine((settings.Rounds > 1 ? $"round={round + 1} " : "") + f.ToLine());
                    if (f.FirstError != null)
                    {
                        output.WriteLine($"  first error of side {side.Name}: {f.FirstError}");
                    }
                    results.Add(f);
                    clean &= f.Mismatches == 0;
                    misses[side.Name] = f.HeldUnder(settings.P99LimitMs) ? 0 : misses[side.Name] + 1;
                    if (misses[side.Name] >= settings.Patience)
                    {
                        stopped.Add(side.Name);
                    }
                }
            }
            foreach (var side in sides)
            {
                var best = Best(results.Where(r => r.Side == side.Name), settings.P99LimitMs);
                output.WriteLine(best is null
                    ? $"held side={side.Name} none under p99 {settings.P99LimitMs} ms"
                    : string.Create(CultureInfo.InvariantCulture, $"held side={side.Name} nodes={best.Nodes} bots={best.Step.Bots} think_ms={best.Step.ThinkMs} connections={best.Connections} moves_per_s={best.MovesPerSecond:F1} p99_ms={best.P99:F2}"));
                if (best != null)
                {
                    bests[side.Name].Add(best);
                }
            }
        }
        if (sides.Count == 2)
        {
            double Mps(string side) => Median(bests[side].Select(b => b.MovesPerSecond).ToList());
            output.WriteLine(RatioLine($"cluster_moves_per_s_at_p99_under_{settings.P99LimitMs}ms", Mps(sides[0].Name), Mps(sides[1].Name), settings.Goal));
            double Conn(string side) => Median(bests[side].Select(b => (double)b.Connections).ToList());
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"connections_held ours={Conn(sides[0].Name):F0} base={Conn(sides[1].Name):F0} (at the best step{(settings.Rounds > 1 ? $", median of {settings.Rounds} rounds" : "")})"));
        }
        return clean ? 0 : 1;
    }

    private static async Task<StepFigures> MeasureAsync(SweepSide side, LoadStep step, SweepSettings s, string key)
    {
        var stats = new BotStats();
        int games = 0, crossNode = 0;
        void Started(int seat, IReadOnlyList<string> names)
        {
            // One count per game: the first seat reports it.
            if (seat != 0)
            {
                return;
            }
            Interlocked.Increment(ref games);
            if (names.Select(NodeOf).Where(n => n >= 0).Distinct().Count() > 1)
            {
                Interlocked.Increment(ref crossNode);
            }
        }
        int n = side.Targets.Count;
        // Each table's players start on one node, the tables dealt to the nodes in turn (as the one-shot run does).
        int NodeIndex(int bot) => bot / s.Players % n;
        var think = TimeSpan.FromMilliseconds(step.ThinkMs);
        var bots = Enumerable.Range(0, step.Bots)
            .Select(i => new BotClient(side.Targets[NodeIndex(i)], $"BOT-{i:D5}-{Guid.NewGuid():N}", key, stats) { ReadyAt = s.Players, ThinkTime = think, GameStarted = Started })
            .ToList();
        using var stop = new CancellationTokenSource();
        using var loginLimit = new CancellationTokenSource(s.LoginTimeout);
        using var gate = new SemaphoreSlim(100);
        var arrivals = Stopwatch.StartNew();
        var logins = bots.Select(async (b, i) =>
        {
            try
            {
                var due = TimeSpan.FromSeconds(i / s.LoginsPerSecond) - arrivals.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due, loginLimit.Token).ConfigureAwait(false);
                }
                await gate.WaitAsync(loginLimit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            try
            {
                return await b.LoginAsync(loginLimit.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or System.Net.WebSockets.WebSocketException)
            {
                return false;
            }
            finally
            {
                gate.Release();
            }
        }).ToList();
        bool[] ok = await Task.WhenAll(logins).ConfigureAwait(false);
        var plays = bots.Select((b, i) => ok[i] ? PlayAsync(b, NodeIndex(i), i, s.Stake, s.RestBetweenGames, stop.Token) : Task.CompletedTask).ToList();
        await Task.Delay(s.Warmup).ConfigureAwait(false);

        var self = Process.GetCurrentProcess();
        TimeSpan selfCpu0 = self.TotalProcessorTime;
        TimeSpan? nodesCpu0 = NodesCpu(side.Pids);
        int first = stats.LatenciesMs.Count;
        long mismatches0 = stats.HashMismatches;
        var clock = Stopwatch.StartNew();
        await Task.Delay(s.Window).ConfigureAwait(false);
        double seconds = clock.Elapsed.TotalSeconds;
        int last = stats.LatenciesMs.Count;
        long mismatches = stats.HashMismatches - mismatches0;
        long connections = stats.Connected;
        self.Refresh();
        double selfCores = (self.TotalProcessorTime - selfCpu0).TotalSeconds / seconds;
        TimeSpan? nodesCpu1 = NodesCpu(side.Pids);
        double? nodesCores = nodesCpu0 is { } a && nodesCpu1 is { } b ? (b - a).TotalSeconds / seconds : null;

        double[] window = stats.LatenciesMs.Take(last).Skip(first).ToArray();
        Array.Sort(window);
        stop.Cancel();
        await Task.WhenAll(plays).ConfigureAwait(false);
        await Task.WhenAll(bots.Select(b => b.DisposeAsync().AsTask())).ConfigureAwait(false);
        await Task.Delay(s.Settle).ConfigureAwait(false);
        return new StepFigures(side.Name, n, step, ok.Count(x => x), connections, window.Length, seconds,
            BotStats.Percentile(window, 50), BotStats.Percentile(window, 90), BotStats.Percentile(window, 99),
            games, crossNode, selfCores, Environment.ProcessorCount, nodesCores, stats.Errors.Count, mismatches)
        {
            FirstError = stats.Errors.TryPeek(out string? e) ? e : null,
        };
    }

    /// <summary>Plays game after game until stopped, resting between games; a refused search (the last game not yet let go) is tried again shortly.</summary>
    private static async Task PlayAsync(BotClient bot, int node, int index, long stake, TimeSpan rest, CancellationToken stop)
    {
        // The name tells the other bots at the table which node this one came through.
        await bot.SendAsync(ProtocolActions.ChangeName, ("name", string.Create(CultureInfo.InvariantCulture, $"n{node}-{index}"))).ConfigureAwait(false);
        var stopped = Task.Delay(Timeout.Infinite, stop);
        while (!stop.IsCancellationRequested)
        {
            await bot.SearchAsync(stake).ConfigureAwait(false);
            Task done = await Task.WhenAny(bot.GameOver, bot.SearchRefused, bot.Closed, stopped).ConfigureAwait(false);
            if (done == bot.Closed || done == stopped)
            {
                return;
            }
            await Task.WhenAny(Task.Delay(done == bot.SearchRefused ? TimeSpan.FromMilliseconds(250) : rest, CancellationToken.None), stopped).ConfigureAwait(false);
        }
    }

    private static TimeSpan? NodesCpu(IReadOnlyList<int> pids)
    {
        if (pids.Count == 0)
        {
            return null;
        }
        try
        {
            return pids.Aggregate(TimeSpan.Zero, (sum, pid) =>
            {
                using var p = Process.GetProcessById(pid);
                return sum + p.TotalProcessorTime;
            });
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
