using Npgsql;

using static Lastcard.Server.Storage.Sql;

namespace Lastcard.Server.Storage;

/// <summary>
/// <see cref="IAccountStore"/> on PostgreSQL, for several nodes sharing one ledger. The same rules as the SQLite
/// store: every change in one transaction, a unique key per ledger row, no balance below zero (checked by the
/// database), and a game closed (settled or refunded) exactly once, whichever node tries first.
/// </summary>
public sealed class PostgresAccountStore : IAccountStore, IDisposable
{
    // Nodes starting together each create the schema: one at a time, under a lock of this number.
    private const long SchemaLock = 0x4C617374636172;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts(
            device_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            avatar TEXT NOT NULL,
            balance BIGINT NOT NULL CHECK (balance >= 0),
            created_at TIMESTAMPTZ NOT NULL DEFAULT now());
        CREATE TABLE IF NOT EXISTS ledger(
            id BIGSERIAL PRIMARY KEY,
            entry_key TEXT NOT NULL UNIQUE,
            device_id TEXT NOT NULL REFERENCES accounts(device_id),
            game_id TEXT,
            kind TEXT NOT NULL,
            amount BIGINT NOT NULL,
            balance_after BIGINT NOT NULL CHECK (balance_after >= 0),
            created_at TIMESTAMPTZ NOT NULL DEFAULT now());
        CREATE INDEX IF NOT EXISTS ledger_game ON ledger(game_id);
        CREATE TABLE IF NOT EXISTS games(
            game_id TEXT PRIMARY KEY,
            stake BIGINT NOT NULL CHECK (stake >= 0),
            status TEXT NOT NULL CHECK (status IN ('escrowed', 'settled', 'refunded')),
            created_at TIMESTAMPTZ NOT NULL DEFAULT now(),
            closed_at TIMESTAMPTZ,
            lease_until TIMESTAMPTZ NOT NULL DEFAULT now());
        CREATE INDEX IF NOT EXISTS games_status ON games(status);
        CREATE TABLE IF NOT EXISTS escrow(
            game_id TEXT NOT NULL REFERENCES games(game_id),
            device_id TEXT NOT NULL REFERENCES accounts(device_id),
            amount BIGINT NOT NULL CHECK (amount >= 0),
            PRIMARY KEY (game_id, device_id));
        """;

    private readonly NpgsqlDataSource data;
    private readonly TimeSpan lease;
    private readonly SemaphoreSlim pooled;

    /// <summary>
    /// Connects with <paramref name="connectionString"/> and creates the tables that are missing;
    /// <paramref name="lease"/> is how long a game's lease lasts (the database's clock times it, the one clock every node shares).
    /// </summary>
    public PostgresAccountStore(string connectionString, TimeSpan? lease = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        this.lease = lease ?? SqliteAccountStore.DefaultLease;
        data = NpgsqlDataSource.Create(connectionString);
        pooled = new SemaphoreSlim(new NpgsqlConnectionStringBuilder(connectionString).MaxPoolSize);
        using var c = OpenConnection();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "SELECT pg_advisory_xact_lock(@l);", ("l", SchemaLock));
        Exec(c, tx, Schema);
        Exec(c, tx, "INSERT INTO accounts(device_id, name, avatar, balance) VALUES (@d, 'House', '000000000000000000', 0) ON CONFLICT DO NOTHING;", ("d", HouseAccount.Id));
        tx.Commit();
    }

    /// <inheritdoc />
    public async Task<Account> LoginOrCreateAsync(string deviceId, long startingBalance, Func<(string Name, string Avatar)> newProfile)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        ArgumentNullException.ThrowIfNull(newProfile);
        ArgumentOutOfRangeException.ThrowIfNegative(startingBalance);
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        if (await FindAsync(c, deviceId).ConfigureAwait(false) is { } existing)
        {
            return existing;
        }
        var (name, avatar) = newProfile();
        await using (var tx = await c.BeginTransactionAsync().ConfigureAwait(false))
        {
            // A first login of the same device on another node may win the race; then its row stands.
            int inserted = await ExecAsync(c, tx, "INSERT INTO accounts(device_id, name, avatar, balance) VALUES (@d, @n, @a, @b) ON CONFLICT DO NOTHING;",
                ("d", deviceId), ("n", name), ("a", avatar), ("b", startingBalance)).ConfigureAwait(false);
            if (inserted == 1)
            {
                await ExecAsync(c, tx, InsertLedger, LedgerArgs($"grant:{deviceId}", deviceId, null, "grant", startingBalance, startingBalance)).ConfigureAwait(false);
            }
            await tx.CommitAsync().ConfigureAwait(false);
        }
        return await FindAsync(c, deviceId).ConfigureAwait(false) ?? throw new InvalidOperationException("The new account was not found after its commit.");
    }

    /// <inheritdoc />
    public Account? Find(string deviceId)
    {
        using var c = OpenConnection();
        return Find(c, null, deviceId);
    }

    /// <inheritdoc />
    public async Task<Account?> FindAsync(string deviceId)
    {
        await using var c = await OpenConnectionAsync().ConfigureAwait(false);
        return await FindAsync(c, deviceId).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public void SetName(string deviceId, string name)
    {
        using var c = OpenConnection();
        Exec(c, null, "UPDATE accounts SET name = @n WHERE device_id = @d;", ("n", name), ("d", deviceId));
    }

    /// <inheritdoc />
    public void SetAvatar(string deviceId, string avatar)
    {
        using var c = OpenConnection();
        Exec(c, null, "UPDATE accounts SET avatar = @a WHERE device_id = @d;", ("a", avatar), ("d", deviceId));
    }

    /// <inheritdoc />
    public void OpenGame(string gameId, long stake, IReadOnlyList<string> deviceIds)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        ArgumentNullException.ThrowIfNull(deviceIds);
        ArgumentOutOfRangeException.ThrowIfNegative(stake);
        using var c = OpenConnection();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "INSERT INTO games(game_id, stake, status, lease_until) VALUES (@g, @s, 'escrowed', now() + @l);", ("g", gameId), ("s", stake), ("l", lease));
        foreach (string device in deviceIds)
        {
            long? after = (long?)Scalar(c, tx, "UPDATE accounts SET balance = balance - @s WHERE device_id = @d AND balance >= @s RETURNING balance;", ("s", stake), ("d", device));
            if (after is null)
            {
                tx.Rollback();
                throw new InsufficientCreditException(device);
            }
            Exec(c, tx, "INSERT INTO escrow(game_id, device_id, amount) VALUES (@g, @d, @s);", ("g", gameId), ("d", device), ("s", stake));
            AddLedger(c, tx, $"game:{gameId}:{device}:stake", device, gameId, "stake", -stake, after.Value);
        }
        tx.Commit();
    }

    /// <inheritdoc />
    public bool SettleGame(string gameId, string winnerDeviceId)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction();
        if (!Close(c, tx, gameId, "settled"))
        {
            return false;
        }
        long pot = (long)Scalar(c, tx, "SELECT COALESCE(SUM(amount), 0)::BIGINT FROM escrow WHERE game_id = @g;", ("g", gameId))!;
        Credit(c, tx, gameId, winnerDeviceId, pot, "payout");
        tx.Commit();
        return true;
    }

    /// <inheritdoc />
    public bool RefundGame(string gameId) => RefundGame(gameId, lapsedOnly: false);

    private bool RefundGame(string gameId, bool lapsedOnly)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction();
        // The lease is checked again in the closing update itself: a renewal since the look-up keeps the game.
        bool closed = lapsedOnly
            ? Exec(c, tx, "UPDATE games SET status = 'refunded', closed_at = now() WHERE game_id = @g AND status = 'escrowed' AND lease_until < now();", ("g", gameId)) == 1
            : Close(c, tx, gameId, "refunded");
        if (!closed)
        {
            return false;
        }
        var stakes = Rows(c, tx, "SELECT device_id, amount FROM escrow WHERE game_id = @g ORDER BY device_id;", r => (Device: r.GetString(0), Amount: r.GetInt64(1)), ("g", gameId));
        foreach (var (device, amount) in stakes)
        {
            Credit(c, tx, gameId, device, amount, "refund");
        }
        tx.Commit();
        return true;
    }

    /// <inheritdoc />
    public int RefundUnsettledGames()
    {
        List<string> open;
        using (var c = OpenConnection())
        {
            open = Rows(c, null, "SELECT game_id FROM games WHERE status = 'escrowed' ORDER BY created_at;", r => r.GetString(0));
        }
        return open.Count(RefundGame);
    }

    /// <inheritdoc />
    public void RenewLeases(IReadOnlyCollection<string> gameIds)
    {
        ArgumentNullException.ThrowIfNull(gameIds);
        if (gameIds.Count == 0)
        {
            return;
        }
        using var c = OpenConnection();
        Exec(c, null, "UPDATE games SET lease_until = now() + @l WHERE game_id = ANY(@g) AND status = 'escrowed';", ("l", lease), ("g", gameIds.ToArray()));
    }

    /// <inheritdoc />
    public int RefundLapsedGames() => LapsedGames().Count(RefundLapsedGame);

    /// <inheritdoc />
    public IReadOnlyList<string> LapsedGames()
    {
        List<string> lapsed;
        using (var c = OpenConnection())
        {
            lapsed = Rows(c, null, "SELECT game_id FROM games WHERE status = 'escrowed' AND lease_until < now() ORDER BY created_at;", r => r.GetString(0));
        }
        return lapsed;
    }

    /// <inheritdoc />
    public bool RefundLapsedGame(string gameId) => RefundGame(gameId, lapsedOnly: true);

    /// <inheritdoc />
    public LedgerAudit Audit()
    {
        using var c = OpenConnection();
        // One snapshot for all four sums, so a game closing meanwhile is counted on one side only.
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        long balances = (long)Scalar(c, tx, "SELECT COALESCE(SUM(balance), 0)::BIGINT FROM accounts;")!;
        long escrow = (long)Scalar(c, tx, "SELECT COALESCE(SUM(e.amount), 0)::BIGINT FROM escrow e JOIN games g ON g.game_id = e.game_id WHERE g.status = 'escrowed';")!;
        long granted = (long)Scalar(c, tx, "SELECT COALESCE(SUM(amount), 0)::BIGINT FROM ledger WHERE kind = 'grant';")!;
        int unsettled = (int)(long)Scalar(c, tx, "SELECT COUNT(*) FROM games WHERE status = 'escrowed';")!;
        long house = (long)Scalar(c, tx, "SELECT COALESCE(SUM(balance), 0)::BIGINT FROM accounts WHERE device_id = @d;", ("d", HouseAccount.Id))!;
        tx.Commit();
        return new LedgerAudit(balances, escrow, granted, unsettled, house);
    }

    /// <inheritdoc />
    public IReadOnlyDictionary<string, int> LedgerRowsOf(string gameId)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        using var c = OpenConnection();
        using var cmd = Command(c, null, "SELECT kind, COUNT(*)::INT FROM ledger WHERE game_id = @g GROUP BY kind;", ("g", gameId));
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            result[r.GetString(0)] = r.GetInt32(1);
        }
        return result;
    }

    /// <inheritdoc />
    // The gate is left undisposed: a connection closed late would release it after the store is gone.
    public void Dispose() => data.Dispose();

    /// <summary>
    /// A pooled connection, given to at most as many callers at once as the pool holds. Npgsql's own wait for a
    /// connection when the pool is used up needs a free thread-pool thread to hand the connection over; callers that
    /// block (every message handler does) can use up those threads, and then the returned connections never reach the
    /// waiters and every caller times out. This gate waits on a plain semaphore instead, which needs no other thread.
    /// </summary>
    private NpgsqlConnection OpenConnection()
    {
        pooled.Wait();
        var (c, release) = GatedConnection();
        try
        {
            c.Open();
            return c;
        }
        catch
        {
            release();
            c.Dispose();
            throw;
        }
    }

    /// <summary>The same gate for callers that wait without holding a thread (they count against the pool too).</summary>
    private async Task<NpgsqlConnection> OpenConnectionAsync()
    {
        await pooled.WaitAsync().ConfigureAwait(false);
        var (c, release) = GatedConnection();
        try
        {
            await c.OpenAsync().ConfigureAwait(false);
            return c;
        }
        catch
        {
            release();
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>A new connection that gives its place at the gate back once, when it closes (or when its opening fails).</summary>
    private (NpgsqlConnection Connection, Action Release) GatedConnection()
    {
        int released = 0;
        void Release()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                pooled.Release();
            }
        }
        var c = data.CreateConnection();
        c.StateChange += (_, e) =>
        {
            if (e.CurrentState == System.Data.ConnectionState.Closed)
            {
                Release();
            }
        };
        return (c, Release);
    }

    // The row lock of the update makes a second closer wait for the first and then find the game closed.
    private static bool Close(NpgsqlConnection c, NpgsqlTransaction tx, string gameId, string status)
        => Exec(c, tx, "UPDATE games SET status = @s, closed_at = now() WHERE game_id = @g AND status = 'escrowed';", ("s", status), ("g", gameId)) == 1;

    private static void Credit(NpgsqlConnection c, NpgsqlTransaction tx, string gameId, string device, long amount, string kind)
    {
        long? after = (long?)Scalar(c, tx, "UPDATE accounts SET balance = balance + @a WHERE device_id = @d RETURNING balance;", ("a", amount), ("d", device));
        if (after is null)
        {
            throw new InvalidOperationException("Settlement names an account that does not exist.");
        }
        // The key is per game and player, shared by payout and refund, so a game can be closed for a player only once.
        AddLedger(c, tx, $"game:{gameId}:{device}:settle", device, gameId, kind, amount, after.Value);
    }

    private static void AddLedger(NpgsqlConnection c, NpgsqlTransaction tx, string key, string device, string? gameId, string kind, long amount, long balanceAfter)
        => Exec(c, tx, InsertLedger, LedgerArgs(key, device, gameId, kind, amount, balanceAfter));

    private const string InsertLedger = "INSERT INTO ledger(entry_key, device_id, game_id, kind, amount, balance_after) VALUES (@k, @d, @g, @kind, @a, @b);";

    private static (string, object)[] LedgerArgs(string key, string device, string? gameId, string kind, long amount, long balanceAfter)
        => [("k", key), ("d", device), ("g", (object?)gameId ?? DBNull.Value), ("kind", kind), ("a", amount), ("b", balanceAfter)];

    private static async Task<Account?> FindAsync(NpgsqlConnection c, string deviceId)
    {
        await using var cmd = Command(c, null, "SELECT device_id, name, avatar, balance FROM accounts WHERE device_id = @d;", ("d", deviceId));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? ReadAccount(r) : null;
    }

    private static Account? Find(NpgsqlConnection c, NpgsqlTransaction? tx, string deviceId)
    {
        return Rows(c, tx, "SELECT device_id, name, avatar, balance FROM accounts WHERE device_id = @d;", ReadAccount, ("d", deviceId)).FirstOrDefault();
    }
}
