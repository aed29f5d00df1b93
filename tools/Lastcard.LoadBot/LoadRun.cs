/*
 * Reads the command line and runs one of two kinds of load against the targets: a sweep, handed to
 * Sweep.RunAsync, or a single run of a fixed number of games per bot. Hosting comes first, because
 * it supplies both a target and the key that the checks after it ask for. In a single run all bots
 * share one BotStats and one timeout; they log in, then play game by game in step, and the figures
 * are printed once play has ended. The server, if hosted, is disposed and its directory deleted
 * after either kind of run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Lastcard.Server.Hosting;

namespace Lastcard.LoadBot;

/// <summary>
/// The load run: N bots connect at once, log in, fill tables of P players and play them to the end,
/// then the figures are printed. With --host the server runs in this process on a fresh database.
/// </summary>
public static class LoadRun
{
    /// <summary>
    /// Returns 2 when an argument is unknown or the target or key is missing, otherwise the exit
    /// code of the run that was chosen.
    /// </summary>
    public static async Task<int> MainAsync(string[] args)
    {
        int bots = 2000, players = 4, gamesPerBot = 1, timeoutSeconds = 300, thinkMs = 300;
        long stake = 10;
        var targets = new List<Uri>();
        var baseTargets = new List<Uri>();
        var pids = new List<int>();
        var basePids = new List<int>();
        string? sweep = null;
        double warmup = 10, window = 20, p99Limit = 20, goal = 2.5, loginRate = 400, restMs = 2000;
        int rounds = 1;
        bool host = false;
        // Empty entries are dropped, so "a,,b" gives two targets and a lone comma gives none.
        static IEnumerable<Uri> Urls(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(u => new Uri(u));
        static IEnumerable<int> Ids(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(p => int.Parse(p, CultureInfo.InvariantCulture));
        for (int i = 0; i < args.Length; i++)
        {
            // Next moves the loop's own index, so the value it returns is not taken for a flag on
            // the next pass.
            string Next() => args[++i];
            switch (args[i])
            {
                case "--bots": bots = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--games": gamesPerBot = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--stake": stake = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--timeout": timeoutSeconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--think-ms": thinkMs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--url": targets.Add(new Uri(Next())); break;
                // Several nodes: each table's players go to one node, the tables to the nodes in turn.
                case "--targets": targets.AddRange(Urls(Next())); break;
                // A sweep: steady play at each step of offered load, measured over a window after a warm-up.
                case "--sweep": sweep = Next(); break;
                case "--base-targets": baseTargets.AddRange(Urls(Next())); break;
                case "--pids": pids.AddRange(Ids(Next())); break;
                case "--base-pids": basePids.AddRange(Ids(Next())); break;
                // The invariant culture keeps "2.5" two and a half on machines whose own culture
                // writes a decimal comma.
                case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--window": window = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--p99-limit-ms": p99Limit = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--goal": goal = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--login-rate": loginRate = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rest-ms": restMs = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--host": host = true; break;
                default:
                    Console.Error.WriteLine("Usage: [--host | --url ws://127.0.0.1:8080/socket | --targets URL[,URL...]] [--bots N] [--players P] [--games G] [--stake S] [--think-ms MS] [--timeout SECONDS]");
                    Console.Error.WriteLine("   or: --targets URL[,URL...] [--base-targets URL[,URL...]] --sweep BOTS[@THINK_MS][,...] [--think-ms MS] [--warmup S] [--window S]");
                    Console.Error.WriteLine("       [--p99-limit-ms MS] [--goal RATIO] [--rounds R] [--login-rate PER_S] [--rest-ms MS] [--pids PID,...] [--base-pids PID,...] [--players P] [--stake S]");
                    Console.Error.WriteLine("A sweep plays game after game at each step and reports what each side held under the p99 limit, the two sides taking turns.");
                    Console.Error.WriteLine("Without --host the signing key comes from LASTCARD_API_KEY, and the server needs");
                    Console.Error.WriteLine("--max-connections-per-address 0 --max-pending-connections 0 --max-new-accounts-per-hour 0 (every bot is a new device on one address).");
                    return 2;
            }
        }
        // Above its minimum the thread pool adds threads only slowly, and a burst of bots would
        // wait for them, which would show up as latency. The minimum is 64 up to 8 processors;
        // with 16 it is 128.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 8), Math.Max(64, Environment.ProcessorCount * 8));
        string? key = Environment.GetEnvironmentVariable("LASTCARD_API_KEY");
        RunningGameServer? server = null;
        string? dbDir = null;
        if (host)
        {
            // A hosted run makes its own key, 16 random bytes as 32 hex digits, in place of the
            // one from the environment; server and bots are given the same one.
            key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            dbDir = Path.Combine(Path.GetTempPath(), "lastcard-load-" + Guid.NewGuid().ToString("N"));
            server = await GameServerHost.StartAsync(new ServerOptions
            {
                Url = "http://127.0.0.1:0",
                DatabasePath = Path.Combine(dbDir, "load.db"),
                ApiKey = key,
                ComputerFillAfter = null,
                TurnPause = TimeSpan.Zero,
                FirstTurnGrace = TimeSpan.FromSeconds(10),
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                Seed = 1,
                // Every bot comes from this machine and is new: the per-address limits meant for the public would stop the run.
                MaxNewAccountsPerHour = 0,
                MaxConnectionsPerAddress = 0,
                MaxPendingConnections = 0,
            });
            // Port 0 lets the system pick a free port, so the address is known only once the
            // server has started. It joins any targets already given, and tables are then spread
            // over all of them.
            targets.Add(server.SocketUrl);
        }
        if (targets.Count == 0 || string.IsNullOrEmpty(key))
        {
            Console.Error.WriteLine("Give --host, or --url or --targets with the key in LASTCARD_API_KEY.");
            return 2;
        }
        // The sweep is only prepared here and started inside the try below, so a hosted server is
        // cleaned up after it as well. It stays null for a single run.
        Func<Task<int>>? sweepRun = null;
        if (sweep != null)
        {
            var sides = new List<SweepSide> { new("ours", targets, pids) };
            // Without base targets the sweep has one side only.
            if (baseTargets.Count > 0)
            {
                sides.Add(new SweepSide("base", baseTargets, basePids));
            }
            var settings = new SweepSettings
            {
                Steps = LoadStep.ParseList(sweep, thinkMs),
                Players = players,
                Stake = stake,
                Warmup = TimeSpan.FromSeconds(warmup),
                Window = TimeSpan.FromSeconds(window),
                P99LimitMs = p99Limit,
                Goal = goal,
                Rounds = rounds,
                LoginsPerSecond = loginRate,
                RestBetweenGames = TimeSpan.FromMilliseconds(restMs),
            };
            sweepRun = () => Sweep.RunAsync(sides, settings, key);
        }
        try
        {
            if (sweepRun != null)
            {
                return await sweepRun();
            }
            var result = await RunAsync(targets, key, bots, players, gamesPerBot, stake, TimeSpan.FromMilliseconds(thinkMs), TimeSpan.FromSeconds(timeoutSeconds), server);
            return result;
        }
        finally
        {
            // The order matters: the server keeps its database in this directory, so it is
            // disposed before the directory is deleted. A deletion that fails with an IOException
            // is ignored and leaves the exit code of the run as it was.
            if (server != null)
            {
                await server.DisposeAsync();
            }
            if (dbDir != null)
            {
                try { Directory.Delete(dbDir, true); } catch (IOException) { }
            }
        }
    }

    private static async Task<int> RunAsync(IReadOnlyList<Uri> targets, string key, int botCount, int players, int gamesPerBot, long stake, TimeSpan think, TimeSpan timeout, RunningGameServer? server)
    {
        var stats = new BotStats();
        // One timeout covers the logins and all games together; it does not start anew for each
        // game.
        using var cts = new CancellationTokenSource(timeout);
        var clock = Stopwatch.StartNew();
        // Whole-number division keeps the bots of a table on one node: with 4 players and 2
        // targets, bots 0 to 3 go to the first, 4 to 7 to the second and 8 to 11 to the first
        // again. The Guid makes each name new in every run.
        var bots = Enumerable.Range(0, botCount)
            .Select(i => new BotClient(targets[i / players % targets.Count], $"BOT-{i:D5}-{Guid.NewGuid():N}", key, stats) { ReadyAt = players, ThinkTime = think })
            .ToList();
        // At most 100 logins are under way at once; the finally below gives the place back even
        // when a login throws, or the bots still waiting would be stuck until the timeout.
        using var gate = new SemaphoreSlim(100);
        var logins = bots.Select(async b =>
        {
            await gate.WaitAsync(cts.Token);
            try
            {
                return await b.LoginAsync(cts.Token);
            }
            finally
            {
                gate.Release();
            }
        }).ToList();
        // A login that returns false only lowers the printed count, while one that throws, as on
        // the timeout, ends the run here.
        bool[] ok = await Task.WhenAll(logins);
        Console.WriteLine($"logged in: {ok.Count(x => x)}/{botCount} in {clock.Elapsed.TotalSeconds:F1}s; connections held: {stats.Connected}");
        long peak = stats.Connected;
        // A server in this process would be spared its collections too: the hold is only for a server elsewhere.
        // About 200 KB of garbage a bot and game, with room to spare; beyond the cap the run collects (and says so).
        using CollectorHold? hold = server is null ? CollectorHold.Start(Math.Min(botCount * (long)gamesPerBot * 320 * 1024 + (64L << 20), 1L << 30)) : null;
        // Play is timed from here, so neither the logins nor the collection made when the hold
        // starts counts towards the moves per second.
        var play = clock.Elapsed;
        for (int g = 0; g < gamesPerBot; g++)
        {
            // Bots search one after another in list order, and the next game begins only when the
            // wait for each bot's current game has ended.
            foreach (var b in bots)
            {
                await b.SearchAsync(stake);
            }
            // The continuation turns a timeout or failure into a plain false, so WhenAll does not
            // throw and the figures are still printed for a run that was cut short.
            var overs = bots.Select(b => b.GameOver.WaitAsync(cts.Token).ContinueWith(t => t.IsCompletedSuccessfully, TaskScheduler.Default)).ToList();
            // Samples the connection count every 200 ms, so a shorter peak can be missed. It is
            // awaited before the next game, which leaves one writer of peak at a time and none
            // when it is printed.
            var monitor = Task.Run(async () =>
            {
                while (!cts.IsCancellationRequested && overs.Any(o => !o.IsCompleted))
                {
                    peak = Math.Max(peak, stats.Connected);
                    await Task.Delay(200);
                }
            });
            await Task.WhenAll(overs);
            await monitor;
        }
        var playTime = clock.Elapsed - play;
        // Ends the hold before the report, whose sorting allocates. The using disposes it a second
        // time on return, which does nothing, and its figures can still be read because they are
        // differences from the counts at its start.
        hold?.Dispose();
        long wins = stats.GamesWon;
        Console.WriteLine($"bots: {botCount} over {targets.Count} node(s), {players} per table, think time {think.TotalMilliseconds:F0} ms (0.5x to 1.5x)");
        Console.WriteLine($"connections held (peak): {peak}");
        Console.WriteLine($"games finished: {wins} won by bots{(server != null ? $", {server.FinishedGames} ended on the server" : "")} in {playTime.TotalSeconds:F1}s");
        // Percentile 100 picks the last sorted sample, the maximum; without samples all four
        // figures are NaN.
        Console.WriteLine($"moves measured: {stats.LatenciesMs.Count}; move-to-broadcast latency ms: p50 {stats.Percentile(50):F2}, p90 {stats.Percentile(90):F2}, p99 {stats.Percentile(99):F2}, max {stats.Percentile(100):F2}");
        if (hold != null)
        {
            Console.WriteLine($"collections of the bots' own process during play: {hold.Collections} (paused {hold.Paused.TotalMilliseconds:F1} ms){(hold.Held ? "" : "; the collector could not be held off")}");
        }
        // Each latency sample counts as one move, and the floor of 0.001 s keeps a run with hardly
        // any play time from dividing by zero.
        Console.WriteLine($"moves per second: {stats.LatenciesMs.Count / Math.Max(playTime.TotalSeconds, 0.001):F1}");
        Console.WriteLine($"hash checks: {stats.HashChecks}, mismatches: {stats.HashMismatches}; invalid moves: {stats.InvalidMoves}");
        Console.WriteLine($"errors: {stats.Errors.Count}{(stats.Errors.IsEmpty ? "" : " (first: " + stats.Errors.First() + ")")}");
        await Task.WhenAll(bots.Select(b => b.DisposeAsync().AsTask()));
        // Only recorded errors and hash mismatches decide between 0 and 1; the counts of invalid
        // moves, logins and finished games are printed but not looked at here.
        return stats.Errors.IsEmpty && stats.HashMismatches == 0 ? 0 : 1;
    }
}
