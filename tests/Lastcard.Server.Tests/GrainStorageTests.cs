/*
 * Checks one table of storage promises against two grain storages, then restarts a whole silo to
 * see a grain's notes come back from PostgreSQL. Each case is a delegate over an opened storage;
 * the theory receives pairs of storage name and case name and looks the delegate up when it runs.
 * The cases drive the storage directly through a read and a write helper, carrying by hand the
 * state holder and etag an activation would keep. The PostgreSQL storage is opened once for all
 * its cases, so they stay apart only through random grain keys. The restart test goes through a
 * real grain and its injected state instead.
 */
using Lastcard.Server.Cluster;
using Lastcard.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization;
using Orleans.Serialization.Serializers;
using Orleans.Storage;

namespace Lastcard.Server.Tests;

// What one activation holds of its grain's state, as Orleans hands it to a storage.
using Held = GrainState<List<string>>;

/// <summary>
/// Where a grain's state lives: the PostgreSQL storage of a cluster and the memory storage of a single node keep the
/// same promises (a write reads back, a missing grain reads as new, a write or clear from a stale activation is
/// refused, grains of different types never share state); and a grain's state on PostgreSQL outlives its silo.
/// </summary>
public sealed class GrainStorageTests
{
    /// <summary>
    /// Open compares only with "postgres": any other name listed here runs against the shared
    /// silo's storage.
    /// </summary>
    public static readonly string[] Storages = { "memory", "postgres" };

    /// <summary>
    /// The first case to ask starts the creation, and later or concurrent ones await the same task.
    /// A failure stays in that task as well, so it reaches each later case that asks.
    /// </summary>
    private static readonly Lazy<Task<PostgresGrainStorage>> Postgres = new(async () =>
    {
        var sp = SharedSilo.Services;
        // Kept for the test process, as the storage is.
        var storage = new PostgresGrainStorage(ClusterSetup.GameStorage, Npgsql.NpgsqlDataSource.Create(TestPostgres.NewDatabase()),
            new OrleansGrainStorageSerializer(sp.GetRequiredService<Serializer>()), sp.GetRequiredService<IActivatorProvider>());
        // This storage is built by hand, outside a silo's startup, so it is initialized here
        // before any case gets it.
        await storage.InitializeAsync(CancellationToken.None);
        return storage;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static async Task<IGrainStorage> Open(string storage)
        => storage == "postgres" ? await Postgres.Value : SharedSilo.Services.GetRequiredKeyedService<IGrainStorage>(ClusterSetup.GameStorage);

    /// <summary>
    /// A fresh key per call keeps cases, and repeated runs of one case, from meeting in a storage
    /// they share.
    /// </summary>
    private static GrainId NewGrain(string type = "notes") => GrainId.Create(type, Guid.NewGuid().ToString("N"));

    private static async Task<Held> ReadAsync(IGrainStorage s, GrainId grain)
    {
        // The holder starts with values a read must overwrite: for a missing grain the cases
        // expect an empty list, a null etag and false, so a storage that left the holder untouched
        // would fail on all three.
        var held = new Held { State = null!, ETag = "not read", RecordExists = true };
        await s.ReadStateAsync("notes", grain, held);
        return held;
    }

    private static async Task WriteAsync(IGrainStorage s, GrainId grain, Held held, params string[] notes)
    {
        // The holder carries the etag of its last read or write. A successful write puts the new
        // etag into it, which lets the same holder write again without reading.
        held.State = notes.ToList();
        await s.WriteStateAsync("notes", grain, held);
    }

    private static readonly Dictionary<string, Func<IGrainStorage, Task>> Cases = new()
    {
        ["a write reads back, and the next write with its etag replaces it"] = async s =>
        {
            var grain = NewGrain();
            var held = await ReadAsync(s, grain);
            await WriteAsync(s, grain, held, "first", "second");
            Assert.True(held.RecordExists);
            Assert.NotNull(held.ETag);
            var again = await ReadAsync(s, grain);
            Assert.Equal(new[] { "first", "second" }, again.State);
            Assert.Equal(held.ETag, again.ETag);
            Assert.True(again.RecordExists);
            await WriteAsync(s, grain, again, "third");
            // The write renewed the etag inside "again"; "held" still has the one from the first
            // write.
            Assert.NotEqual(held.ETag, again.ETag);
            Assert.Equal(new[] { "third" }, (await ReadAsync(s, grain)).State);
        },
        ["a grain never written reads as a new state with no etag"] = async s =>
        {
            var held = await ReadAsync(s, NewGrain());
            Assert.NotNull(held.State);
            Assert.Empty(held.State!);
            Assert.Null(held.ETag);
            Assert.False(held.RecordExists);
        },
        ["a write from an activation that read an older state is refused and changes nothing"] = async s =>
        {
            var grain = NewGrain();
            // Two activations of one grain (a node thought lost, and its successor) both read it before either wrote.
            var lost = await ReadAsync(s, grain);
            var successor = await ReadAsync(s, grain);
            await WriteAsync(s, grain, successor, "successor's");
            // "lost" still has the null etag of a grain never written, so this is a first write
            // arriving where a record already exists.
            await Assert.ThrowsAsync<InconsistentStateException>(() => WriteAsync(s, grain, lost, "lost's"));
            // Once both have written, the older etag is refused too.
            var reread = await ReadAsync(s, grain);
            // "reread" and "successor" hold the same etag up to here; this write moves only the
            // successor's on, leaving the other outdated.
            await WriteAsync(s, grain, successor, "successor's second");
            await Assert.ThrowsAsync<InconsistentStateException>(() => WriteAsync(s, grain, reread, "stale"));
            Assert.Equal(new[] { "successor's second" }, (await ReadAsync(s, grain)).State);
        },
        ["a clear leaves a new state, and a clear from a stale activation is refused"] = async s =>
        {
            var grain = NewGrain();
            var held = await ReadAsync(s, grain);
            await WriteAsync(s, grain, held, "kept");
            var stale = await ReadAsync(s, grain);
            await WriteAsync(s, grain, held, "newer");
            // "stale" has the etag of "kept", while the record is already at "newer".
            await Assert.ThrowsAsync<InconsistentStateException>(() => s.ClearStateAsync("notes", grain, stale));
            Assert.Equal(new[] { "newer" }, (await ReadAsync(s, grain)).State);

            // The clear resets the holder in place too: the state becomes empty rather than null,
            // and the etag null, ready for a first write.
            await s.ClearStateAsync("notes", grain, held);
            Assert.Empty(held.State!);
            Assert.Null(held.ETag);
            Assert.False(held.RecordExists);
            var after = await ReadAsync(s, grain);
            Assert.Empty(after.State!);
            Assert.Null(after.ETag);
            Assert.False(after.RecordExists);
            // The grain goes on from its cleared state.
            await WriteAsync(s, grain, held, "again");
            Assert.Equal(new[] { "again" }, (await ReadAsync(s, grain)).State);
        },
        ["grains of different types with the same key, and states of different names, are kept apart"] = async s =>
        {
            string key = Guid.NewGuid().ToString("N");
            GrainId game = GrainId.Create("game", key), lobby = GrainId.Create("lobby", key);
            await WriteAsync(s, game, await ReadAsync(s, game), "game's");
            await WriteAsync(s, lobby, await ReadAsync(s, lobby), "lobby's");
            Assert.Equal(new[] { "game's" }, (await ReadAsync(s, game)).State);
            Assert.Equal(new[] { "lobby's" }, (await ReadAsync(s, lobby)).State);
            // A storage that kept records by key alone would lose the lobby's state with this
            // clear.
            await s.ClearStateAsync("notes", game, await ReadAsync(s, game));
            Assert.Equal(new[] { "lobby's" }, (await ReadAsync(s, lobby)).State);

            // Two states of one grain are two records too.
            var other = new Held();
            // The lobby already has a record under "notes", so finding none here shows that the
            // state name is part of a record's identity.
            await s.ReadStateAsync("other", lobby, other);
            Assert.False(other.RecordExists);
            other.State = ["other's"];
            await s.WriteStateAsync("other", lobby, other);
            Assert.Equal(new[] { "lobby's" }, (await ReadAsync(s, lobby)).State);
        },
    };

    public static TheoryData<string, string> StorageCases()
    {
        // Two storages times five cases give ten rows. Only the names are passed, since xunit can
        // list and show strings but not delegates.
        var data = new TheoryData<string, string>();
        foreach (string storage in Storages)
        {
            foreach (string name in Cases.Keys)
            {
                data.Add(storage, name);
            }
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(StorageCases))]
    public async Task Both_storages_keep_the_same_promises(string storage, string @case)
        => await Cases[@case](await Open(storage));

    [SkippableFact]
    public async Task A_grains_state_on_postgres_is_read_back_by_the_next_silo_after_a_restart()
    {
        string database = TestPostgres.NewDatabase();
        string key = "restart-" + Guid.NewGuid().ToString("N");
        var log = new LogCapture();

        async Task<IHost> StartSilo()
        {
            // Each start makes its options and API key anew; the silos have only the database and
            // the log in common.
            var options = TestServer.Options("unused", TestServer.NewKey()) with { PostgresConnectionString = database };
            var host = new HostBuilder()
                .ConfigureLogging(l => l.AddFilter("Orleans", LogLevel.Warning).AddFilter("Microsoft", LogLevel.Warning).AddProvider(log))
                .UseOrleans(silo => ClusterSetup.Configure(silo, options))
                .Build();
            await host.StartAsync();
            return host;
        }

        using (var first = await StartSilo())
        {
            var notes = first.Services.GetRequiredService<IGrainFactory>().GetGrain<INoteGrain>(key);
            await notes.Add("dealt");
            await notes.Add("played a seven");
            // The first silo is stopped before the second starts, so no activation left in memory
            // can answer for the database.
            await first.StopAsync();
        }
        using (var second = await StartSilo())
        {
            var notes = second.Services.GetRequiredService<IGrainFactory>().GetGrain<INoteGrain>(key);
            Assert.Equal(new[] { "dealt", "played a seven" }, await notes.All());
            // This write succeeds only if the etag read back after the restart still matches the
            // stored record.
            await notes.Add("won");
            Assert.Equal(new[] { "dealt", "played a seven", "won" }, await notes.All());
            await second.StopAsync();
        }
        // Checked after both silos have stopped, so errors logged during shutdown count too.
        log.CheckErrors();
    }
}

/// <summary>A grain that keeps a list of notes in the games' storage, for the storage tests.</summary>
public interface INoteGrain : IGrainWithStringKey
{
    /// <summary>
    /// Completes only once the storage has accepted the write, so a caller that awaited it may stop
    /// the silo.
    /// </summary>
    Task Add(string note);

    Task<string[]> All();
}

[GenerateSerializer]
public sealed class NoteState
{
    /// <summary>
    /// The number identifies the member in stored bytes; changing it would cut existing records off
    /// from this property.
    /// </summary>
    [Id(0)]
    public List<string> Notes { get; set; } = new();
}

/// <summary>
/// Orleans fills the injected state from storage during activation, before the first call runs, so
/// the methods never read it themselves.
/// </summary>
internal sealed class NoteGrain([PersistentState("notes", ClusterSetup.GameStorage)] IPersistentState<NoteState> state) : Grain, INoteGrain
{
    public async Task Add(string note)
    {
        state.State.Notes.Add(note);
        await state.WriteStateAsync();
    }

    public Task<string[]> All() => Task.FromResult(state.State.Notes.ToArray());
}
