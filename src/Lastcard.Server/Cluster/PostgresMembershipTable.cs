/*
 * Stores cluster membership rows for Orleans in PostgreSQL and lets nodes race to change them
 * without locks held between calls. InitializeMembershipTable must have created the tables, and
 * the version row, before a change can succeed. A node then reads a snapshot through ReadAsync,
 * decides on a change, and hands InsertRow or UpdateRow the next table version. Both move the
 * version row and write the member row in one transaction, and answer false when another node got
 * there first, so the caller must read again. UpdateIAmAlive and the two deleting methods work
 * outside that version check.
 */
using Npgsql;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization;

namespace Lastcard.Server.Cluster;

/// <summary>
/// The cluster's membership (which nodes are alive, and where) in PostgreSQL, beside the ledger, so nodes started
/// apart find each other. Each node's entry is one row; the table's version row makes every change conditional on
/// the version the node last read, as the membership protocol expects.
/// </summary>
internal sealed class PostgresMembershipTable : IMembershipTable
{
    // Nodes starting together each create the tables: one at a time, under a lock of this number.
    private const long SchemaLock = 0x4C617374636173;

    /// <summary>
    /// The silo column holds the parsable address and the entry column the whole serialized
    /// MembershipEntry, so SQL cannot filter on status or time. Keying by cluster_id first lets
    /// several clusters share the tables.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS cluster_versions(
            cluster_id TEXT PRIMARY KEY,
            version INT NOT NULL);
        CREATE TABLE IF NOT EXISTS cluster_members(
            cluster_id TEXT NOT NULL,
            silo TEXT NOT NULL,
            entry BYTEA NOT NULL,
            etag INT NOT NULL,
            PRIMARY KEY (cluster_id, silo));
        """;

    private readonly NpgsqlDataSource data;
    private readonly string clusterId;
    private readonly Serializer<MembershipEntry> serializer;

    /// <summary>The table of <paramref name="clusterId"/> reached through <paramref name="data"/>, which the caller owns.</summary>
    public PostgresMembershipTable(NpgsqlDataSource data, string clusterId, Serializer<MembershipEntry> serializer)
    {
        this.data = data;
        this.clusterId = clusterId;
        this.serializer = serializer;
    }

    /// <summary>
    /// Can run on each start: existing tables and an existing version row are left as they are.
    /// </summary>
    public async Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        // The lock belongs to the transaction, so commit or rollback releases it. Without it, two
        // simultaneous CREATE TABLE IF NOT EXISTS statements can still collide and one would fail.
        await ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@l);", ("l", SchemaLock)).ConfigureAwait(false);
        await ExecAsync(c, tx, Schema).ConfigureAwait(false);
        if (tryInitTableVersion)
        {
            // A node joining a running cluster must not reset its version, hence DO NOTHING.
            // Without this row BumpVersionAsync matches nothing, and inserts and updates return
            // false.
            await ExecAsync(c, tx, "INSERT INTO cluster_versions(cluster_id, version) VALUES (@c, 0) ON CONFLICT DO NOTHING;", ("c", clusterId)).ConfigureAwait(false);
        }
        await tx.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The parameter hides the field of the same name: the cluster deleted is the one the caller
    /// names.
    /// </summary>
    public async Task DeleteMembershipTableEntries(string clusterId)
    {
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        await ExecAsync(c, null, "DELETE FROM cluster_members WHERE cluster_id = @c; DELETE FROM cluster_versions WHERE cluster_id = @c;", ("c", clusterId)).ConfigureAwait(false);
    }

    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        var all = await ReadAll().ConfigureAwait(false);
        // Status and time are only readable after deserializing, so the choice is made here, not
        // in SQL. Both conditions must hold: a silent node not yet marked Dead keeps its row.
        // ToUniversalTime comes first because DateTimeOffset refuses a local time paired with a
        // zero offset.
        var defunct = all.Members
            .Where(m => m.Item1.Status == SiloStatus.Dead && new DateTimeOffset(m.Item1.IAmAliveTime.ToUniversalTime(), TimeSpan.Zero) < beforeDate)
            .Select(m => m.Item1.SiloAddress.ToParsableString())
            .ToArray();
        if (defunct.Length == 0)
        {
            return;
        }
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        await ExecAsync(c, null, "DELETE FROM cluster_members WHERE cluster_id = @c AND silo = ANY(@s);", ("c", clusterId), ("s", defunct)).ConfigureAwait(false);
    }

    /// <summary>
    /// An address with no row gives an empty member list, still with the table's version.
    /// </summary>
    public Task<MembershipTableData> ReadRow(SiloAddress key) => ReadAsync(key.ToParsableString());

    public Task<MembershipTableData> ReadAll() => ReadAsync(null);

    public async Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion)
    {
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        // The version goes first: its row lock makes competing changes to this cluster queue here
        // until the holder commits or rolls back.
        if (!await BumpVersionAsync(c, tx, tableVersion).ConfigureAwait(false))
        {
            return false;
        }
        int inserted = await ExecAsync(c, tx, "INSERT INTO cluster_members(cluster_id, silo, entry, etag) VALUES (@c, @s, @e, 0) ON CONFLICT DO NOTHING;",
            ("c", clusterId), ("s", entry.SiloAddress.ToParsableString()), ("e", serializer.SerializeToArray(entry))).ConfigureAwait(false);
        if (inserted != 1)
        {
            // Leaving without a commit rolls back on dispose, so the version bump above is undone
            // too. ON CONFLICT turns an address already present into this false instead of an
            // exception.
            return false;
        }
        await tx.CommitAsync().ConfigureAwait(false);
        return true;
    }

    public async Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion)
    {
        // Only plain digits pass, the form ReadAsync hands out; null, a sign or spaces give false
        // before the database is touched.
        if (!int.TryParse(etag, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int expected))
        {
            return false;
        }
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        if (!await BumpVersionAsync(c, tx, tableVersion).ConfigureAwait(false))
        {
            return false;
        }
        // With etag "2" the row must still hold 2 and becomes 3; a second writer also holding "2"
        // then updates no row and its version bump is rolled back.
        int updated = await ExecAsync(c, tx, "UPDATE cluster_members SET entry = @e, etag = etag + 1 WHERE cluster_id = @c AND silo = @s AND etag = @t;",
            ("e", serializer.SerializeToArray(entry)), ("c", clusterId), ("s", entry.SiloAddress.ToParsableString()), ("t", expected)).ConfigureAwait(false);
        if (updated != 1)
        {
            return false;
        }
        await tx.CommitAsync().ConfigureAwait(false);
        return true;
    }

    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        // Only the time changes; the entry's etag stays, as no other node's decision rests on it.
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        string silo = entry.SiloAddress.ToParsableString();
        byte[]? stored = null;
        // FOR UPDATE holds the row until commit, so a status change by UpdateRow cannot slip in
        // between this read and the write below and be overwritten with old bytes.
        await using (var read = new NpgsqlCommand("SELECT entry FROM cluster_members WHERE cluster_id = @c AND silo = @s FOR UPDATE;", c, tx))
        {
            read.Parameters.AddWithValue("c", clusterId);
            read.Parameters.AddWithValue("s", silo);
            stored = (byte[]?)await read.ExecuteScalarAsync().ConfigureAwait(false);
        }
        // A heartbeat never creates a row; only InsertRow does.
        if (stored is null)
        {
            return;
        }
        var current = serializer.Deserialize(stored)!;
        // Only the time is taken from the caller, whose other fields may be older than the stored
        // ones.
        current.IAmAliveTime = entry.IAmAliveTime;
        await ExecAsync(c, tx, "UPDATE cluster_members SET entry = @e WHERE cluster_id = @c AND silo = @s;",
            ("e", serializer.SerializeToArray(current)), ("c", clusterId), ("s", silo)).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>Moves the table to <paramref name="next"/> if it is still at the version before it; false when another node changed it meanwhile.</summary>
    private async Task<bool> BumpVersionAsync(NpgsqlConnection c, NpgsqlTransaction tx, TableVersion next)
        => await ExecAsync(c, tx, "UPDATE cluster_versions SET version = @v WHERE cluster_id = @c AND version = @p;",
            ("v", next.Version), ("c", clusterId), ("p", next.Version - 1)).ConfigureAwait(false) == 1;

    /// <summary>
    /// A null silo reads the whole cluster.
    /// </summary>
    private async Task<MembershipTableData> ReadAsync(string? silo)
    {
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        // One snapshot: the version read belongs to the rows read.
        await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead).ConfigureAwait(false);
        int version = 0;
        await using (var v = new NpgsqlCommand("SELECT version FROM cluster_versions WHERE cluster_id = @c;", c, tx))
        {
            v.Parameters.AddWithValue("c", clusterId);
            // A missing version row reads as 0.
            version = await v.ExecuteScalarAsync().ConfigureAwait(false) is int found ? found : 0;
        }
        var members = new List<Tuple<MembershipEntry, string>>();
        await using (var r = new NpgsqlCommand(silo is null
            ? "SELECT entry, etag FROM cluster_members WHERE cluster_id = @c;"
            : "SELECT entry, etag FROM cluster_members WHERE cluster_id = @c AND silo = @s;", c, tx))
        {
            r.Parameters.AddWithValue("c", clusterId);
            if (silo is not null)
            {
                r.Parameters.AddWithValue("s", silo);
            }
            // The reader must be closed before the commit, as a connection runs one command at a
            // time; the enclosing block sees to that.
            await using var rows = await r.ExecuteReaderAsync().ConfigureAwait(false);
            while (await rows.ReadAsync().ConfigureAwait(false))
            {
                members.Add(Tuple.Create(serializer.Deserialize((byte[])rows[0])!, rows.GetInt32(1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        await tx.CommitAsync().ConfigureAwait(false);
        return new MembershipTableData(members, new TableVersion(version, version.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Returns the number of rows affected, which callers compare with 1 to learn whether their
    /// condition held. With a null transaction the command commits on its own.
    /// </summary>
    private static async Task<int> ExecAsync(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
