using System.Diagnostics;
using System.Text.RegularExpressions;
using Lastcard.Desktop.Launch;
using Lastcard.Server.Storage;
using Lastcard.Tests.Shared;
using Xunit.Abstractions;

namespace Lastcard.Desktop.Tests;

/// <summary>What every node of the multi-node games runs with: the clients play at once, nobody is filled in.</summary>
internal static class MultiNodeSettings
{
    public const int Stake = 50;

    public static readonly TimeSpan GameTimeout = TimeSpan.FromSeconds(120);

    public static string[] Node(params string[] extra) =>
    [
        "--computer-fill-after", "off",
        "--first-turn-grace", "3",
        "--computer-think-time", "0",
        // Nobody is prodded or moved for while the built clients play at their own pace.
        "--impatience-after", "60",
        "--urgent-impatience-after", "61",
        "--turn-time-limit", "62",
        .. extra,
    ];

    /// <summary>
    /// A profile name of its own: the device id follows the profile, and the tests of a class share one ledger, where
    /// an account of an earlier test would carry its games along.
    /// </summary>
    public static string Profile(string name) => $"{name}-{Guid.NewGuid().ToString("N")[..8]}";

    /// <summary>The game's start has reached the client: from here on a lost connection is rejoined.</summary>
    public static bool HasSeat(EndToEndClient client) => client.Errors.Contains("MY PLAYER INDEX: ", StringComparison.Ordinal);

    /// <summary>Turns the client has seen begin.</summary>
    public static int Turns(EndToEndClient client) => Regex.Matches(client.Errors, "CHANGING TURN TO: ").Count;

    public static async Task WaitAllAsync(IEnumerable<EndToEndClient> clients, ITestOutputHelper output)
    {
        using var timeout = new CancellationTokenSource(GameTimeout);
        EndToEndClient[] all = clients.ToArray();
        bool[] ended = await Task.WhenAll(all.Select(c => c.WaitAsync(timeout.Token)));
        for (int k = 0; k < all.Length; k++)
        {
            Assert.True(ended[k], "did not end in time: " + all[k].Describe());
            output.WriteLine($"{all[k].Profile}: exit {all[k].ExitCode}, {all[k].Output.Trim()}");
        }
    }

    /// <summary>Each client played its one game to the end, in step with the server at every turn.</summary>
    public static void AssertFinishedInStep(IReadOnlyCollection<EndToEndClient> clients)
    {
        foreach (EndToEndClient c in clients)
        {
            Assert.True(c.ExitCode == 0, $"exit code {c.ExitCode}: " + c.Describe());
            Assert.True(c.Summary is { Games: 1, HashChecks: > 0, Mismatches: 0 }, "summary: " + c.Describe());
            Assert.NotNull(c.ShortDeviceId);
        }
        Assert.Single(clients, c => c.Summary!.Value.Won == 1);
        Assert.Equal(clients.Count, clients.Select(c => c.ShortDeviceId).Distinct().Count());
    }

    /// <summary>The one game all <paramref name="clients"/> staked in; fails unless they staked in exactly that one.</summary>
    public static string TheirGame(MultiNodeCluster cluster, IEnumerable<EndToEndClient> clients)
    {
        string[][] games = clients.Select(c => cluster.GamesOf(c.ShortDeviceId!)).ToArray();
        string game = Assert.Single(games[0]);
        Assert.All(games, g => Assert.Equal(new[] { game }, g));
        return game;
    }

    /// <summary>Credit adds up over the whole ledger: balances, the house's included, plus open escrow equal every grant.</summary>
    public static void AssertAuditHolds(MultiNodeCluster cluster, int openGames = 0)
    {
        LedgerAudit audit = cluster.Store.Audit();
        Assert.True(audit.Balanced, audit.ToString());
        Assert.Equal(openGames, audit.UnsettledGames);
        if (openGames == 0)
        {
            Assert.Equal(0, audit.OpenEscrow);
        }
        // Whatever went wrong, no device was paid or refunded twice for one game.
        Assert.Empty(cluster.Rows("SELECT game_id, device_id, kind FROM ledger WHERE game_id IS NOT NULL GROUP BY game_id, device_id, kind HAVING COUNT(*) > 1;"));
    }

    /// <summary>Asserts <paramref name="game"/> ended with one payout to its winner and no refund.</summary>
    public static void AssertSettledOnce(MultiNodeCluster cluster, string game, IReadOnlyCollection<EndToEndClient> players)
    {
        string[] row = Assert.Single(cluster.Rows("SELECT status, stake FROM games WHERE game_id = @g;", ("g", game)));
        Assert.Equal("settled", row[0]);
        long stake = long.Parse(row[1], System.Globalization.CultureInfo.InvariantCulture);
        IReadOnlyDictionary<string, int> rows = cluster.Store.LedgerRowsOf(game);
        Assert.Equal((players.Count, 1, 0), (rows.GetValueOrDefault("stake"), rows.GetValueOrDefault("payout"), rows.GetValueOrDefault("refund")));
        EndToEndClient winner = players.Single(c => c.Summary!.Value.Won == 1);
        string[] payout = Assert.Single(cluster.Rows("SELECT device_id, amount FROM ledger WHERE game_id = @g AND kind = 'payout';", ("g", game)));
        Assert.StartsWith(winner.ShortDeviceId!, payout[0], StringComparison.OrdinalIgnoreCase);
        Assert.Equal(stake * players.Count, long.Parse(payout[1], System.Globalization.CultureInfo.InvariantCulture));
        foreach (EndToEndClient c in players)
        {
            long expected = MultiNodeCluster.StartingBalance - stake + (c == winner ? stake * players.Count : 0);
            Assert.Equal(expected, BalanceOf(cluster, c));
        }
    }

    public static long BalanceOf(MultiNodeCluster cluster, EndToEndClient client)
        => long.Parse(Assert.Single(cluster.Rows("SELECT balance FROM accounts WHERE starts_with(lower(device_id), lower(@d));", ("d", client.ShortDeviceId!)))[0], System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Three nodes started once for every test of a class, on first use (so a test without PostgreSQL skips).</summary>
public sealed class ThreeNodes : IAsyncLifetime
{
    private readonly Lazy<Task<MultiNodeCluster>> _cluster = new(() => MultiNodeCluster.StartAsync(3, MultiNodeSettings.Node("--turn-pause", "0")));

    internal Task<MultiNodeCluster> ClusterAsync() => _cluster.Value;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_cluster.IsValueCreated && _cluster.Value.IsCompletedSuccessfully)
        {
            await _cluster.Value.Result.DisposeAsync();
        }
    }
}

/// <summary>
/// Built headless clients of the game on a cluster of three server processes sharing one PostgreSQL: they pick one
/// stake and meet in one game, every table hash matches the server's at every turn, the game settles once and the
/// credit adds up.
/// </summary>
public sealed class MultiNodeGameTests : IClassFixture<ThreeNodes>
{
    private readonly ThreeNodes _nodes;
    private readonly ITestOutputHelper _output;

    public MultiNodeGameTests(ThreeNodes nodes, ITestOutputHelper output)
    {
        _nodes = nodes;
        _output = output;
    }

    /// <summary><paramref name="nodes"/>: how many nodes the clients are spread over, round-robin (the first one differs by player count).</summary>
    [SkippableTheory]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    public async Task Clients_of_the_built_game_meet_at_one_stake_and_the_game_settles_once_in_step(int players, int nodes)
    {
        MultiNodeCluster cluster = await _nodes.ClusterAsync();
        string home = Path.Combine(cluster.Dir, "clients-" + Guid.NewGuid().ToString("N")[..8]);
        var clients = new List<EndToEndClient>();
        try
        {
            for (int k = 0; k < players; k++)
            {
                MultiNodeCluster.Node node = cluster.Nodes[(players + k % nodes) % cluster.Nodes.Count];
                clients.Add(EndToEndClient.Start(MultiNodeSettings.Profile($"mn{players}-{k}"), MultiNodeSettings.Stake, node.Socket, cluster.Key, home, readyAt: players));
            }
            await MultiNodeSettings.WaitAllAsync(clients, _output);

            MultiNodeSettings.AssertFinishedInStep(clients);
            string game = MultiNodeSettings.TheirGame(cluster, clients);
            MultiNodeSettings.AssertSettledOnce(cluster, game, clients);
            MultiNodeSettings.AssertAuditHolds(cluster);
        }
        finally
        {
            foreach (EndToEndClient c in clients)
            {
                c.Dispose();
            }
            cluster.CheckErrors();
        }
    }
}

/// <summary>
/// A node of three killed with SIGKILL while games run, its players reaching the cluster as through a load balancer
/// (a new connection goes to the next node that accepts): no game is lost. A game the node ran resumes on another
/// node with its players and settles once; players whose connection went with the node rejoin through another; games
/// elsewhere go on untouched; a game whose players never come back is refunded exactly once; the credit adds up.
/// </summary>
public sealed class MultiNodeKillTests
{
    private readonly ITestOutputHelper _output;

    public MultiNodeKillTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [SkippableFact]
    public async Task A_node_killed_mid_game_has_its_game_resumed_elsewhere_and_settled_once_while_a_game_on_another_node_goes_on()
    {
        // A lease well beyond the few seconds the cluster takes to find the node dead: the dead node's players are
        // back in their game (it comes back from its stored state where they rejoin) before a survivor would look.
        await using MultiNodeCluster cluster = await MultiNodeCluster.StartAsync(3, MultiNodeSettings.Node("--turn-pause", "0.05", "--game-lease", "15"));
        MultiNodeCluster.Node live = cluster.Nodes[0], doomed = cluster.Nodes[1], other = cluster.Nodes[2];
        string home = Path.Combine(cluster.Dir, "clients");
        var proxies = new List<CuttingProxy>();
        var stayers = new List<EndToEndClient>();
        var dropped = new List<EndToEndClient>();
        try
        {
            for (int k = 0; k < 2; k++)
            {
                stayers.Add(EndToEndClient.Start(MultiNodeSettings.Profile($"live-{k}"), MultiNodeSettings.Stake, live.Socket, cluster.Key, home, readyAt: 2));
            }
            // The doomed node's players reach the cluster as through a load balancer: new connections go to the next
            // node that accepts.
            for (int k = 0; k < 2; k++)
            {
                var proxy = CuttingProxy.For(doomed.Socket);
                proxy.FallbackPorts = [other.HttpUrl.Port, live.HttpUrl.Port];
                proxies.Add(proxy);
                // A stake of their own: players of one stake meet across the nodes, and these two are to play apart.
                EndToEndClient c = EndToEndClient.Start(MultiNodeSettings.Profile($"doomed-{k}"), MultiNodeSettings.Stake + 1, proxy.SocketUrl, cluster.Key, home, readyAt: 2);
                // The kill can catch the autoplayer's move on its way out.
                c.ExpectError("was not sent: The connection to the server is not open");
                c.ExpectError("Autoplay step failed: InvalidOperationException: The connection to the server is not open");
                dropped.Add(c);
            }

            // Both games under way, a few turns in.
            var watch = Stopwatch.StartNew();
            EndToEndClient[] all = [.. stayers, .. dropped];
            while (!(all.All(c => MultiNodeSettings.HasSeat(c) && MultiNodeSettings.Turns(c) >= 3)
                && await cluster.RunningGamesAsync(live) == 1 && await cluster.RunningGamesAsync(doomed) == 1))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the games did not get under way: " + string.Join("\n", all.Select(c => c.Describe())));
                Assert.True(all.All(c => c.ExitCode is null && !c.Output.Contains("online games=", StringComparison.Ordinal)), "a game ended before the kill");
                await Task.Delay(20);
            }
            int turnsBefore = stayers.Min(MultiNodeSettings.Turns);
            foreach (MultiNodeCluster.Node survivor in new[] { live, other })
            {
                // A survivor's silo reports what it could not reach on the dead one (its share of the grain
                // directory, its player grains): provoked here.
                survivor.Process.ExpectPeerNodeKilled();
            }
            await cluster.KillAsync(doomed);
            _output.WriteLine($"killed node {doomed.Index} at {watch.Elapsed}");

            await MultiNodeSettings.WaitAllAsync(all, _output);

            // The live node's game went on to its end as if nothing happened.
            MultiNodeSettings.AssertFinishedInStep(stayers);
            Assert.True(stayers.Min(MultiNodeSettings.Turns) > turnsBefore);
            Assert.All(stayers, c => Assert.DoesNotContain("CONNECTION LOST IN GAME", c.Errors, StringComparison.Ordinal));
            MultiNodeSettings.AssertSettledOnce(cluster, MultiNodeSettings.TheirGame(cluster, stayers), stayers);

            // The dead node's players reconnected through the proxy to another node, took their seats back there and
            // played their game to its end in step; it is settled once, never refunded.
            MultiNodeSettings.AssertFinishedInStep(dropped);
            Assert.All(dropped, c => Assert.DoesNotContain("REJOIN GIVEN UP", c.Errors, StringComparison.Ordinal));
            Assert.All(proxies, p => Assert.True(p.Accepted >= 2, "no reconnection through the proxy"));
            MultiNodeSettings.AssertSettledOnce(cluster, MultiNodeSettings.TheirGame(cluster, dropped), dropped);
            MultiNodeSettings.AssertAuditHolds(cluster);
            Assert.DoesNotContain(new[] { live, other }.SelectMany(n => n.Process.Output), l => l.Contains("games whose node stopped renewing them", StringComparison.Ordinal));
        }
        finally
        {
            foreach (EndToEndClient c in stayers.Concat(dropped))
            {
                c.Dispose();
            }
            foreach (CuttingProxy p in proxies)
            {
                await p.DisposeAsync();
            }
            cluster.CheckErrors();
        }
    }

    [SkippableFact]
    public async Task A_node_killed_with_players_connections_but_no_game_has_them_rejoin_through_another_and_every_game_goes_on()
    {
        await using MultiNodeCluster cluster = await MultiNodeCluster.StartAsync(3, MultiNodeSettings.Node("--turn-pause", "0.05"));
        string home = Path.Combine(cluster.Dir, "clients");
        var proxies = new List<CuttingProxy>();
        var games = new[] { new List<EndToEndClient>(), new List<EndToEndClient>() };
        var first = new Dictionary<EndToEndClient, MultiNodeCluster.Node>();
        try
        {
            // Two games at two stakes; every client reaches the cluster as through a load balancer, the four first
            // nodes going round the cluster, so every node holds a connection.
            for (int k = 0; k < 4; k++)
            {
                MultiNodeCluster.Node node = cluster.Nodes[k % cluster.Nodes.Count];
                var proxy = CuttingProxy.For(node.Socket);
                proxy.FallbackPorts = [.. Enumerable.Range(1, cluster.Nodes.Count - 1).Select(d => cluster.Nodes[(node.Index + d) % cluster.Nodes.Count].HttpUrl.Port)];
                proxies.Add(proxy);
                int game = k / 2;
                EndToEndClient c = EndToEndClient.Start(MultiNodeSettings.Profile($"conn{game}-{k % 2}"), MultiNodeSettings.Stake + game, proxy.SocketUrl, cluster.Key, home, readyAt: 2);
                // The kill can catch the autoplayer's move on its way out.
                c.ExpectError("was not sent: The connection to the server is not open");
                c.ExpectError("Autoplay step failed: InvalidOperationException: The connection to the server is not open");
                games[game].Add(c);
                first[c] = node;
            }
            EndToEndClient[] all = [.. games[0], .. games[1]];

            // Both games under way, a few turns in, and a node that runs neither.
            var watch = Stopwatch.StartNew();
            int[] running = new int[cluster.Nodes.Count];
            while (true)
            {
                for (int n = 0; n < running.Length; n++)
                {
                    running[n] = await cluster.RunningGamesAsync(cluster.Nodes[n]);
                }
                if (running.Sum() == 2 && all.All(c => MultiNodeSettings.HasSeat(c) && MultiNodeSettings.Turns(c) >= 3))
                {
                    break;
                }
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"the games did not get under way (games per node: {string.Join(", ", running)}): " + string.Join("\n", all.Select(c => c.Describe())));
                Assert.True(all.All(c => c.ExitCode is null && c.Summary is null), "a game ended before the kill: " + string.Join("\n", all.Select(c => c.Describe())));
                await Task.Delay(20);
            }
            MultiNodeCluster.Node doomed = cluster.Nodes.First(n => running[n.Index] == 0);
            _output.WriteLine($"games per node: {string.Join(", ", running)}; killing node {doomed.Index} at {watch.Elapsed}");
            foreach (MultiNodeCluster.Node survivor in cluster.Nodes.Where(n => n != doomed))
            {
                // What a survivor's silo could not reach on the dead one: provoked here.
                survivor.Process.ExpectPeerNodeKilled();
            }
            await cluster.KillAsync(doomed);
            // The cluster finds the node dead within seconds.
            await cluster.WaitForMembersAsync(cluster.Nodes.Count - 1, TimeSpan.FromSeconds(15));

            await MultiNodeSettings.WaitAllAsync(all, _output);

            foreach (List<EndToEndClient> players in games)
            {
                MultiNodeSettings.AssertFinishedInStep(players);
                MultiNodeSettings.AssertSettledOnce(cluster, MultiNodeSettings.TheirGame(cluster, players), players);
            }
            foreach (EndToEndClient c in all)
            {
                // The dead node's connections came back through another node; nobody else noticed a thing.
                bool dropped = first[c] == doomed;
                Assert.True(dropped == c.Errors.Contains("CONNECTION LOST IN GAME", StringComparison.Ordinal), $"dropped with the node: {dropped}: " + c.Describe());
                Assert.True(!dropped || c.Errors.Contains("REJOINED THE GAME", StringComparison.Ordinal), "no rejoin: " + c.Describe());
            }
            MultiNodeSettings.AssertAuditHolds(cluster);
        }
        finally
        {
            foreach (EndToEndClient c in games.SelectMany(g => g))
            {
                c.Dispose();
            }
            foreach (CuttingProxy p in proxies)
            {
                await p.DisposeAsync();
            }
            cluster.CheckErrors();
        }
    }

    [SkippableFact]
    public async Task A_node_killed_with_its_game_whose_players_never_come_back_has_the_game_refunded_exactly_once()
    {
        // A short lease and grace period: the survivors find the game lapsed within seconds, both of them look, and
        // the seats nobody comes back to are given up soon.
        await using MultiNodeCluster cluster = await MultiNodeCluster.StartAsync(3, MultiNodeSettings.Node("--turn-pause", "0.05", "--game-lease", "2", "--rejoin-grace-period", "3"));
        MultiNodeCluster.Node doomed = cluster.Nodes[1];
        string home = Path.Combine(cluster.Dir, "clients");
        var players = new List<EndToEndClient>();
        try
        {
            // Both connect to the doomed node itself, so the game runs there and nothing brings them back.
            for (int k = 0; k < 2; k++)
            {
                EndToEndClient c = EndToEndClient.Start(MultiNodeSettings.Profile($"gone-{k}"), MultiNodeSettings.Stake, doomed.Socket, cluster.Key, home, readyAt: 2);
                c.ExpectError("was not sent: The connection to the server is not open");
                c.ExpectError("Autoplay step failed: InvalidOperationException: The connection to the server is not open");
                players.Add(c);
            }
            var watch = Stopwatch.StartNew();
            while (!(players.All(c => MultiNodeSettings.HasSeat(c) && MultiNodeSettings.Turns(c) >= 3) && await cluster.RunningGamesAsync(doomed) == 1))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the game did not get under way: " + string.Join("\n", players.Select(c => c.Describe())));
                Assert.True(players.All(c => c.ExitCode is null && c.Summary is null), "the game ended before the kill: " + string.Join("\n", players.Select(c => c.Describe())));
                await Task.Delay(20);
            }
            MultiNodeCluster.Node[] survivors = cluster.Nodes.Where(n => n != doomed).ToArray();
            foreach (MultiNodeCluster.Node survivor in survivors)
            {
                survivor.Process.ExpectPeerNodeKilled();
            }
            await cluster.KillAsync(doomed);
            string game = MultiNodeSettings.TheirGame(cluster, players);

            // The players find no server and give up; the game nobody plays any more is refunded, once.
            await MultiNodeSettings.WaitAllAsync(players, _output);
            Assert.All(players, c => Assert.True(c.ExitCode == OnlineWiring.ConnectionLostExitCode, $"exit code {c.ExitCode}: " + c.Describe()));
            watch.Restart();
            while (cluster.Rows("SELECT status FROM games WHERE game_id = @g;", ("g", game))[0][0] == "escrowed" && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(100);
            }
            Assert.Equal("refunded", cluster.Rows("SELECT status FROM games WHERE game_id = @g;", ("g", game))[0][0]);
            // Both survivors keep sweeping for another lease: nothing more happens to it.
            await Task.Delay(TimeSpan.FromSeconds(2));
            IReadOnlyDictionary<string, int> rows = cluster.Store.LedgerRowsOf(game);
            Assert.Equal((2, 0, 2), (rows.GetValueOrDefault("stake"), rows.GetValueOrDefault("payout"), rows.GetValueOrDefault("refund")));
            Assert.All(players, c => Assert.Equal(MultiNodeCluster.StartingBalance, MultiNodeSettings.BalanceOf(cluster, c)));
            MultiNodeSettings.AssertAuditHolds(cluster);
            Assert.Single(survivors.SelectMany(n => n.Process.Output), l => l.Contains("games whose node stopped renewing them", StringComparison.Ordinal));
        }
        finally
        {
            foreach (EndToEndClient c in players)
            {
                c.Dispose();
            }
            cluster.CheckErrors();
        }
    }
}
