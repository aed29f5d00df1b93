using System.Globalization;
using Npgsql;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization.Serializers;
using Orleans.Storage;

namespace Lastcard.Server.Cluster;

/// <summary>
/// Grain state in PostgreSQL, beside the ledger, so a grain whose node is lost reactivates elsewhere from its last
/// write. One row per grain type, grain key and state name. The etag is a version drawn from one sequence for the
/// whole table, so a version is never handed out twice: an activation holding the version of a row that was cleared
/// and written again since cannot pass it off as current.
/// </summary>
internal sealed class PostgresGrainStorage : IGrainStorage, ILifecycleParticipant<ISiloLifecycle>
{
    // Nodes starting together each create the table: one at a time, under a lock of this number.
    private const long SchemaLock = 0x4C617374636167;

    private const string Schema = """
        CREATE SEQUENCE IF NOT EXISTS grain_state_versions;
        CREATE TABLE IF NOT EXISTS grain_state(
            grain_type TEXT NOT NULL,
            grain_key TEXT NOT NULL,
            state_name TEXT NOT NULL,
            version BIGINT NOT NULL,
            payload BYTEA NOT NULL,
            updated_at TIMESTAMPTZ NOT NULL DEFAULT now(),
            PRIMARY KEY (grain_type, grain_key, state_name));
        """;

    private const string Where = "grain_type = @t AND grain_key = @k AND state_name = @s";

    private readonly string name;
    private readonly NpgsqlDataSource data;
    private readonly IGrainStorageSerializer serializer;
    private readonly IActivatorProvider activators;

    /// <summary>The storage <paramref name="name"/> in the database <paramref name="data"/> reaches, which the caller owns.</summary>
    public PostgresGrainStorage(string name, NpgsqlDataSource data, IGrainStorageSerializer serializer, IActivatorProvider activators)
    {
        this.name = name;
        this.data = data;
        this.serializer = serializer;
        this.activators = activators;
    }

    public void Participate(ISiloLifecycle lifecycle)
        => lifecycle.Subscribe($"{nameof(PostgresGrainStorage)}-{name}", ServiceLifecycleStage.ApplicationServices, InitializeAsync);

    /// <summary>Creates the table when it is missing.</summary>
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var c = await data.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using (var lockCmd = Command(c, tx, "SELECT pg_advisory_xact_lock(@l);", ("l", SchemaLock)))
        {
            await lockCmd.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await using (var create = Command(c, tx, Schema))
        {
            await create.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await tx.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        await using var read = Command(c, null, $"SELECT version, payload FROM grain_state WHERE {Where};", Key(stateName, grainId));
        await using var row = await read.ExecuteReaderAsync().ConfigureAwait(false);
        if (await row.ReadAsync().ConfigureAwait(false))
        {
            grainState.State = serializer.Deserialize<T>(new BinaryData((byte[])row[1]));
            grainState.ETag = Etag(row.GetInt64(0));
            grainState.RecordExists = true;
        }
        else
        {
            grainState.State = activators.GetActivator<T>().Create();
            grainState.ETag = null;
            grainState.RecordExists = false;
        }
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        // The serializer's own array, sent as it is: a game writes after every move, and a copy each time bought nothing.
        ReadOnlyMemory<byte> payload = serializer.Serialize(grainState.State).ToMemory();
        var key = Key(stateName, grainId);
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        object? written;
        if (grainState.ETag is null)
        {
            // A grain that read no row writes the first one; if another activation wrote it meanwhile, this one is stale.
            await using var insert = Command(c, null,
                "INSERT INTO grain_state(grain_type, grain_key, state_name, version, payload) VALUES (@t, @k, @s, nextval('grain_state_versions'), @p) ON CONFLICT DO NOTHING RETURNING version;",
                [.. key, ("p", payload)]);
            written = await insert.ExecuteScalarAsync().ConfigureAwait(false);
        }
        else if (ParseEtag(grainState.ETag) is { } expected)
        {
            await using var update = Command(c, null,
                $"UPDATE grain_state SET version = nextval('grain_state_versions'), payload = @p, updated_at = now() WHERE {Where} AND version = @v RETURNING version;",
                [.. key, ("p", payload), ("v", expected)]);
            written = await update.ExecuteScalarAsync().ConfigureAwait(false);
        }
        else
        {
            written = null;
        }
        if (written is not long version)
        {
            throw await StaleAsync(c, "write", stateName, grainId, grainState.ETag).ConfigureAwait(false);
        }
        grainState.ETag = Etag(version);
        grainState.RecordExists = true;
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = Key(stateName, grainId);
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        int deleted = 0;
        if (ParseEtag(grainState.ETag) is { } expected)
        {
            await using var delete = Command(c, null, $"DELETE FROM grain_state WHERE {Where} AND version = @v;", [.. key, ("v", expected)]);
            deleted = await delete.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        if (deleted == 0 && await StoredVersionAsync(c, key).ConfigureAwait(false) is not null)
        {
            // A row this activation has not seen: clearing it would throw away another activation's write.
            throw await StaleAsync(c, "clear", stateName, grainId, grainState.ETag).ConfigureAwait(false);
        }
        grainState.State = activators.GetActivator<T>().Create();
        grainState.ETag = null;
        grainState.RecordExists = false;
    }

    private static (string, object)[] Key(string stateName, GrainId grainId)
        => [("t", grainId.Type.ToString()!), ("k", grainId.Key.ToString()!), ("s", stateName)];

    private static string Etag(long version) => version.ToString(CultureInfo.InvariantCulture);

    private static long? ParseEtag(string? etag)
        => long.TryParse(etag, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : null;

    private static async Task<long?> StoredVersionAsync(NpgsqlConnection c, (string, object)[] key)
    {
        await using var read = Command(c, null, $"SELECT version FROM grain_state WHERE {Where};", key);
        return await read.ExecuteScalarAsync().ConfigureAwait(false) as long?;
    }

    private static async Task<InconsistentStateException> StaleAsync(NpgsqlConnection c, string what, string stateName, GrainId grainId, string? etag)
    {
        string? stored = await StoredVersionAsync(c, Key(stateName, grainId)).ConfigureAwait(false) is { } v ? Etag(v) : null;
        return new InconsistentStateException(
            $"Refused to {what} the state \"{stateName}\" of {grainId}: it was written by another activation since this one read it.",
            stored ?? "(none)", etag ?? "(none)");
    }

    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (n, value) in args)
        {
            cmd.Parameters.AddWithValue(n, value);
        }
        return cmd;
    }
}
