using System.Collections;
using System.Reflection;
using Lastcard.LoadBot;
using Lastcard.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;

namespace Lastcard.Server.Tests;

/// <summary>
/// What a burst of players leaves behind once it is over: a server that keeps a little of every burst grows
/// from one busy hour to the next, so after the players have gone, what the server holds for them is counted.
/// </summary>
public sealed class RepeatedLoadTests
{
    [Fact]
    public void A_burst_of_concurrent_ledger_work_opens_no_more_connections_than_the_store_allows()
    {
        string dir = Directory.CreateTempSubdirectory("lastcard-burst-").FullName;
        try
        {
            var store = new SqliteAccountStore(Path.Combine(dir, "burst.db"));
            const int threads = 64;
            using var start = new Barrier(threads);
            var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                try
                {
                    start.SignalAndWait();
                    // Reads, first logins and whole games at once, as a busy server does them.
                    string[] players = Enumerable.Range(0, 2).Select(p => $"burst-{t:D2}-{p}").ToArray();
                    foreach (string p in players)
                    {
                        store.LoginOrCreateAsync(p, 100, () => ("Name", "010101010101010101")).GetAwaiter().GetResult();
                        Assert.NotNull(store.Find(p));
                    }
                    string game = $"game-{t:D2}";
                    store.OpenGame(game, 10, players);
                    Assert.True(store.SettleGame(game, players[0]));
                }
                catch (Exception ex)
                {
                    failures.Enqueue(ex);
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(60)), "a worker never finished"));

            Assert.Empty(failures);
            Assert.True(store.Audit().Balanced);
            Assert.InRange(store.PhysicalConnections, 1, SqliteAccountStore.MaxOpenConnections);
            if (OperatingSystem.IsLinux())
            {
                Assert.True(OpenFilesOf(Path.Combine(dir, "burst.db")) > 0);
                // What a quiet server does: the burst's connections close, and the next operation opens one again.
                store.CloseIdleConnections();
                Assert.Equal(0, OpenFilesOf(Path.Combine(dir, "burst.db")));
                Assert.NotNull(store.Find("burst-00-0"));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task After_players_have_played_and_gone_the_server_holds_nothing_for_them()
    {
        await using var server = await TestServer.StartAsync();
        var ctx = server.Server.Context;
        var observers = ConnectionObservers(server.Server.Services);
        int observersBefore = observers.Count;

        // Two rounds: whatever one round leaves behind, the next adds to.
        for (int round = 0; round < 2; round++)
        {
            var bots = new List<BotClient>();
            for (int i = 0; i < 8; i++)
            {
                bots.Add(await server.LoggedInBot($"r{round}p{i}", readyAt: 4));
            }
            // And one device that logs in twice: the older connection is replaced, not kept.
            var first = await server.LoggedInBot($"r{round}twice", autoPlay: false);
            var again = new BotClient(server.Server.SocketUrl, first.DeviceId, server.Key, server.Stats) { AutoPlay = false };
            Assert.True(await again.LoginAsync(new CancellationTokenSource(5000).Token));
            foreach (var b in bots)
            {
                await b.SearchAsync(10);
            }
            var won = await Task.WhenAll(bots.Select(b => b.GameOver.WaitAsync(TimeSpan.FromSeconds(30))));
            Assert.Equal(2, won.Count(w => w));
            foreach (var b in bots.Append(first).Append(again))
            {
                await b.DisposeAsync();
            }
        }

        var none = new Leftovers(0, 0, 0, 0, 0, 0, 0, 0);
        var leftovers = await WaitForAsync(async () => new Leftovers(
            ctx.OpenConnections, ctx.Games.Count, ctx.WaitingLobbies, ctx.HeldSeats,
            await OurActivations(ctx.Grains), observers.Count - observersBefore, ctx.ReachableConnections, ctx.Devices.Count), l => l == none);

        Assert.Equal(none, leftovers);
        Assert.Empty(server.Stats.Errors);
    }

    /// <summary>
    /// Scripts of a server's day, one word a step: "P3" three seconds with a game running, "Q4" four quiet seconds,
    /// "F" a game that started and ended between two looks, "=1" the memory has been returned once so far.
    /// </summary>
    [Theory]
    [InlineData("Q30 =0")]
    [InlineData("P3 Q4 =0 Q2 =1 Q60 =1")]
    [InlineData("P3 Q6 =1 P2 Q4 =1 Q2 =2")]
    [InlineData("P3 Q3 P1 Q3 =0 Q3 =1")]
    [InlineData("Q2 F Q4 =0 Q2 =1")]
    public void Memory_is_returned_once_after_each_time_of_play_when_play_has_stopped_long_enough(string script)
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        bool playing = false;
        long finished = 0;
        int trims = 0;
        using var trim = new Lastcard.Server.Hosting.QuietTimeTrim(TimeSpan.FromSeconds(5), () => playing, () => finished, () => trims++,
            time, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

        foreach (string step in script.Split(' '))
        {
            switch (step[0])
            {
                case 'P' or 'Q':
                    playing = step[0] == 'P';
                    for (int i = 0; i < int.Parse(step[1..]); i++)
                    {
                        time.Advance(TimeSpan.FromSeconds(1));
                    }
                    break;
                case 'F':
                    finished++;
                    break;
                default:
                    Assert.True(int.Parse(step[1..]) == trims, $"{trims} trims at \"{step}\" of \"{script}\"");
                    break;
            }
        }
    }

    // This process's open files that are the given file (Linux's view of its descriptors).
    private static int OpenFilesOf(string path)
    {
        string full = Path.GetFullPath(path);
        return Directory.GetFiles("/proc/self/fd").Count(fd =>
        {
            try
            {
                return new FileInfo(fd).LinkTarget == full;
            }
            catch (IOException)
            {
                // Closed while looking.
                return false;
            }
        });
    }

    private sealed record Leftovers(int Connections, int Games, int Lobbies, int HeldSeats, int OurGrains, int Observers, int ReachableSessions, int LiveDevices);

    /// <summary>Activations of this server's own grain classes on the silo (the runtime's own grains aside).</summary>
    private static async Task<int> OurActivations(IGrainFactory grains)
    {
        var stats = await grains.GetGrain<IManagementGrain>(0).GetSimpleGrainStatistics();
        return stats.Where(s => s.GrainType.StartsWith("Lastcard.", StringComparison.Ordinal)).Sum(s => s.ActivationCount);
    }

    /// <summary>
    /// The silo's table of objects that grains call back (one per connection's observer reference). The runtime
    /// has no public count of it, so it is read where the runtime keeps it; a change there fails this loudly.
    /// </summary>
    private static ICollection ConnectionObservers(IServiceProvider services)
    {
        Type hostedClient = typeof(IManagementGrain).Assembly.GetType("Orleans.Runtime.HostedClient", throwOnError: false)
            ?? typeof(Orleans.Hosting.ISiloBuilder).Assembly.GetType("Orleans.Runtime.HostedClient", throwOnError: true)!;
        object client = services.GetServices(typeof(object)).FirstOrDefault(o => o?.GetType() == hostedClient)
            ?? FindService(services, hostedClient);
        object manager = Field(client, f => f.FieldType.Name == "InvokableObjectManager");
        return (ICollection)Field(manager, f => typeof(ICollection).IsAssignableFrom(f.FieldType) && f.FieldType.IsGenericType
            && f.FieldType.GetGenericArguments()[0].Name == "ObserverGrainId");
    }

    private static object FindService(IServiceProvider services, Type type)
    {
        foreach (Type candidate in new[] { type }.Concat(type.GetInterfaces()))
        {
            foreach (object? s in services.GetServices(candidate))
            {
                if (s?.GetType() == type)
                {
                    return s;
                }
            }
        }
        throw new InvalidOperationException($"No {type.Name} among the silo's services.");
    }

    private static object Field(object owner, Func<FieldInfo, bool> match)
    {
        FieldInfo field = owner.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public).SingleOrDefault(match)
            ?? throw new InvalidOperationException($"{owner.GetType().Name} no longer has the expected field.");
        return field.GetValue(owner) ?? throw new InvalidOperationException($"{owner.GetType().Name}.{field.Name} is null.");
    }

    private static async Task<T> WaitForAsync<T>(Func<Task<T>> read, Func<T, bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        T value = await read();
        while (!done(value) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(100);
            value = await read();
        }
        return value;
    }
}
