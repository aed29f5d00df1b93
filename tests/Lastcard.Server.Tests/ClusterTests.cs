using System.Net.WebSockets;
using Lastcard.LoadBot;

namespace Lastcard.Server.Tests;

/// <summary>Separate server processes on one PostgreSQL form one cluster: what is one per player stays one across the nodes.</summary>
public sealed class ClusterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lastcard-cluster-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public async Task A_login_on_one_node_closes_the_same_devices_older_connection_on_another()
    {
        string ledger = TestPostgres.NewDatabase();
        string key = TestServer.NewKey();
        var nodes = new List<ServerProcess>();
        try
        {
            var sockets = new List<Uri>();
            foreach (int n in new[] { 1, 2, 3 })
            {
                var (node, socket) = await ServerProcess.StartListeningAsync(Path.Combine(_dir, $"node{n}.db"), key, "--postgres", ledger, "--max-new-accounts-per-hour", "0");
                nodes.Add(node);
                sockets.Add(socket);
            }
            var stats = new BotStats();
            string device = "cluster-" + Guid.NewGuid().ToString("N");
            // The same device moves from node to node; each newer login ends the connection before it, wherever that is.
            var older = new BotClient(sockets[0], device, key, stats) { AutoPlay = false };
            Assert.True(await older.LoginAsync(new CancellationTokenSource(20000).Token));
            foreach (Uri next in new[] { sockets[1], sockets[2], sockets[0] })
            {
                var newer = new BotClient(next, device, key, stats) { AutoPlay = false };
                Assert.True(await newer.LoginAsync(new CancellationTokenSource(20000).Token));
                await older.Closed.WaitAsync(TimeSpan.FromSeconds(20));
                Assert.Equal(WebSocketCloseStatus.PolicyViolation, older.CloseStatus);
                Assert.Null(newer.CloseStatus);
                await older.DisposeAsync();
                older = newer;
            }
            await older.DisposeAsync();
            Assert.Empty(stats.Errors);
        }
        finally
        {
            foreach (var node in nodes)
            {
                node.Signal(ServerProcess.SigTerm);
            }
            foreach (var node in nodes)
            {
                await node.ExitedWithinAsync(TimeSpan.FromSeconds(20));
                node.Dispose();
            }
        }
    }

    [SkippableFact]
    public async Task A_node_killed_mid_game_has_its_game_refunded_once_by_another_while_the_others_games_go_on()
    {
        string ledger = TestPostgres.NewDatabase();
        string key = TestServer.NewKey();
        string[] common = { "--postgres", ledger, "--max-new-accounts-per-hour", "0", "--computer-fill-after", "off", "--game-lease", "2", "--rejoin-grace-period", "6", "--turn-time-limit", "600", "--impatience-after", "500", "--urgent-impatience-after", "550" };
        var (doomed, doomedSocket) = await ServerProcess.StartListeningAsync(Path.Combine(_dir, "doomed.db"), key, common);
        var (survivor, survivorSocket) = await ServerProcess.StartListeningAsync(Path.Combine(_dir, "survivor.db"), key, common);
        var stats = new BotStats();
        var bots = new List<BotClient>();
        try
        {
            async Task StartGameOn(Uri socket)
            {
                var pair = new[] { new BotClient(socket, "kill-" + Guid.NewGuid().ToString("N"), key, stats) { AutoPlay = false }, new BotClient(socket, "kill-" + Guid.NewGuid().ToString("N"), key, stats) { AutoPlay = false } };
                bots.AddRange(pair);
                foreach (var b in pair)
                {
                    Assert.True(await b.LoginAsync(new CancellationTokenSource(20000).Token));
                    await b.SearchAsync(10);
                }
                Assert.True(await pair[1].WaitForAsync(Core.Protocol.ProtocolActions.LobbyState, timeoutMs: 10000));
                foreach (var b in pair)
                {
                    await b.SendAsync(Core.Protocol.ProtocolActions.ReadyUp);
                }
                Assert.True(await pair[0].WaitForAsync(Core.Protocol.ProtocolActions.StartGame, timeoutMs: 10000));
            }
            await StartGameOn(doomedSocket);
            await StartGameOn(survivorSocket);
            using var ledgerView = new Storage.PostgresAccountStore(ledger);
            Assert.Equal(2, ledgerView.Audit().UnsettledGames);

            // The survivor's silo reports what it could not reach on the dead one (its share of the grain directory): provoked here.
            survivor.ExpectPeerNodeKilled();
            doomed.Signal(9);
            Assert.True(await doomed.ExitedWithinAsync(TimeSpan.FromSeconds(10)));

            // Once its lease lapses the dead node's game is woken on the survivor with its players' seats held: they
            // may still come back, so it is not refunded while their grace period runs.
            var woken = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!survivor.Output.Any(l => l.Contains("is held for 6 s", StringComparison.Ordinal)) && DateTime.UtcNow < woken)
            {
                await Task.Delay(50);
            }
            Assert.Contains(survivor.Output, l => l.Contains("is held for 6 s", StringComparison.Ordinal));
            Assert.Equal(2, ledgerView.Audit().UnsettledGames);

            // Nobody comes back: the survivor refunds it once the grace period has run out, and keeps renewing its own game.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (ledgerView.Audit().UnsettledGames > 1 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(200);
            }
            var audit = ledgerView.Audit();
            Assert.Equal(1, audit.UnsettledGames);
            Assert.True(audit.Balanced, audit.ToString());
            // The refund is committed before the survivor logs it, and the line still has to come through its output.
            var logged = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!survivor.Output.Any(l => l.Contains("games whose node stopped renewing them", StringComparison.Ordinal)) && DateTime.UtcNow < logged)
            {
                await Task.Delay(50);
            }
            Assert.Single(survivor.Output, l => l.Contains("games whose node stopped renewing them", StringComparison.Ordinal));
            // Still running there after several lease times: its own node renews it.
            await Task.Delay(TimeSpan.FromSeconds(3));
            Assert.Equal(1, ledgerView.Audit().UnsettledGames);

            survivor.Signal(ServerProcess.SigTerm);
            Assert.True(await survivor.ExitedWithinAsync(TimeSpan.FromSeconds(20)));
            audit = ledgerView.Audit();
            Assert.True(audit.Balanced, audit.ToString());
            Assert.Equal(0, audit.UnsettledGames);
            Assert.Equal(4 * TestServer.StartingBalance, audit.Granted);
        }
        finally
        {
            foreach (var b in bots)
            {
                await b.DisposeAsync();
            }
            doomed.Dispose();
            survivor.Dispose();
        }
    }
}
