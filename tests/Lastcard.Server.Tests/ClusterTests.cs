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
}
