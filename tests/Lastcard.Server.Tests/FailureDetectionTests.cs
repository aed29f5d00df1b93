using System.Diagnostics;
using Lastcard.LoadBot;
using Lastcard.Server.Cluster;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization;
using Xunit.Abstractions;

namespace Lastcard.Server.Tests;

/// <summary>
/// A node killed outright or hung says no goodbye: the others must find it dead soon and take over its grains, and a
/// hung one that wakes must stop, not serve on.
/// </summary>
public sealed class FailureDetectionTests(ITestOutputHelper output) : IDisposable
{
    private const int SigStop = 19;
    private const int SigCont = 18;

    private readonly string _dir = Directory.CreateTempSubdirectory("lastcard-detect-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public async Task A_node_killed_or_hung_is_declared_dead_within_seconds_and_its_players_log_in_on_the_others()
    {
        string ledger = TestPostgres.NewDatabase();
        string key = TestServer.NewKey();
        int[] ports = Enumerable.Range(0, 3).Select(_ => ClusterSetup.FreeLoopbackPort()).Distinct().ToArray();
        // Each node on an address of its own (all of 127/8 is this host's), as nodes on separate hosts would be; the
        // last binds every interface and is reached on the address it advertises.
        string[] addresses = { "127.0.0.2", "127.0.0.3", "127.0.0.4" };
        var started = await Task.WhenAll(ports.Select((port, n) => ServerProcess.StartListeningAsync(Path.Combine(_dir, $"node{n}.db"), key,
            ["--postgres", ledger, "--silo-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--max-new-accounts-per-hour", "0",
             "--advertise-address", addresses[n], .. (n == 2 ? new[] { "--silo-listen-address", "0.0.0.0" } : [])])));
        var (doomed, doomedSocket) = started[0];
        var survivors = started.Skip(1).Select(s => s.Server).ToArray();
        var stats = new BotStats();
        var bots = new List<BotClient>();
        using var database = Npgsql.NpgsqlDataSource.Create(ledger);
        var membership = new PostgresMembershipTable(database, ClusterSetup.ClusterId, SharedSilo.Services.GetRequiredService<Serializer<MembershipEntry>>());
        try
        {
            Assert.True(await PollAsync(async () => (await Statuses()).Count(s => s.Value == SiloStatus.Active) == ports.Length, TimeSpan.FromSeconds(30)), "the nodes never all joined");
            var published = (await membership.ReadAll()).Members.ToDictionary(m => m.Item1.SiloAddress.Endpoint.Port, m => m.Item1.SiloAddress.Endpoint.Address.ToString());
            Assert.Equal(addresses, ports.Select(p => published[p]));

            // Players on the doomed node: their grains are activated by their logins, many of them on that node.
            string[] devices = Enumerable.Range(0, 6).Select(_ => "detect-" + Guid.NewGuid().ToString("N")).ToArray();
            foreach (string device in devices)
            {
                var bot = new BotClient(doomedSocket, device, key, stats) { AutoPlay = false };
                bots.Add(bot);
                Assert.True(await bot.LoginAsync(new CancellationTokenSource(20000).Token));
            }

            // A node that stalls for a moment (a long collection, a busy host) is slow, not dead: it stays in.
            survivors[0].Signal(SigStop);
            await Task.Delay(TimeSpan.FromSeconds(1));
            survivors[0].Signal(SigCont);

            foreach (var survivor in survivors)
            {
                // What the survivors could not reach on the dead node before they knew it was dead.
                survivor.ExpectPeerNodeKilled("127.0.0.2");
            }
            doomed.Signal(9);
            var clock = Stopwatch.StartNew();
            Assert.True(await doomed.ExitedWithinAsync(TimeSpan.FromSeconds(10)));

            // Generous against a busy machine (it takes about 2 s here); Orleans' own defaults take 11 to 13 s.
            bool dead = await PollAsync(async () => (await Statuses())[ports[0]] == SiloStatus.Dead, TimeSpan.FromSeconds(10));
            output.WriteLine($"declared dead {clock.ElapsedMilliseconds} ms after the kill");
            Assert.True(dead, "the killed node was not declared dead within 10 s");
            var after = await Statuses();
            Assert.All(ports.Skip(1), p => Assert.Equal(SiloStatus.Active, after[p]));

            // Every player of the dead node logs in on a survivor: each one's grain answers there.
            for (int i = 0; i < devices.Length; i++)
            {
                var bot = new BotClient(started[1 + i % survivors.Length].Socket, devices[i], key, stats) { AutoPlay = false };
                bots.Add(bot);
                Assert.True(await bot.LoginAsync(new CancellationTokenSource(20000).Token), "a player of the dead node could not log in on another");
            }
            output.WriteLine($"every player back {clock.ElapsedMilliseconds} ms after the kill");

            // A node that hangs (its host lost, its network cut) answers nothing at all: declared dead too, a little later.
            var (hung, last) = (survivors[0], survivors[1]);
            hung.Signal(SigStop);
            clock.Restart();
            dead = await PollAsync(async () => (await Statuses())[ports[1]] == SiloStatus.Dead, TimeSpan.FromSeconds(20));
            output.WriteLine($"hung node declared dead {clock.ElapsedMilliseconds} ms after it stopped answering");
            Assert.True(dead, "the hung node was not declared dead within 20 s");
            Assert.Equal(SiloStatus.Active, (await Statuses())[ports[2]]);

            // Woken, it finds itself declared dead and stops rather than serve on beside the grains that moved.
            hung.ExpectError("I have been told I am dead");
            hung.ExpectError("Fatal error from Orleans.Runtime.MembershipService");
            hung.ExpectError(".NET Thread Pool execution stalled");
            hung.Signal(SigCont);
            Assert.True(await hung.ExitedWithinAsync(TimeSpan.FromSeconds(30)), "the node declared dead went on running");
            Assert.NotEqual(0, hung.Process.ExitCode);

            // Its players come back on the one node left.
            for (int i = 0; i < devices.Length; i += survivors.Length)
            {
                var bot = new BotClient(started[2].Socket, devices[i], key, stats) { AutoPlay = false };
                bots.Add(bot);
                Assert.True(await bot.LoginAsync(new CancellationTokenSource(20000).Token), "a player of the hung node could not log in on the last one");
            }
            Assert.Empty(stats.Errors);
        }
        finally
        {
            foreach (var bot in bots)
            {
                await bot.DisposeAsync();
            }
            foreach (var node in started.Select(s => s.Server).Where(n => !n.Process.HasExited))
            {
                node.Signal(SigCont);
                node.Signal(ServerProcess.SigTerm);
            }
            foreach (var (node, _) in started)
            {
                await node.ExitedWithinAsync(TimeSpan.FromSeconds(20));
            }
            foreach (var (node, _) in started)
            {
                node.Dispose();
            }
        }

        async Task<Dictionary<int, SiloStatus>> Statuses()
        {
            var all = await membership.ReadAll();
            // A node restarted on the same port has a newer generation: the newest entry per port speaks for it.
            return all.Members.GroupBy(m => m.Item1.SiloAddress.Endpoint.Port)
                .ToDictionary(g => g.Key, g => g.MaxBy(m => m.Item1.SiloAddress.Generation)!.Item1.Status);
        }
    }

    private static async Task<bool> PollAsync(Func<Task<bool>> done, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!await done())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            await Task.Delay(100);
        }
        return true;
    }
}
