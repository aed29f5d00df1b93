using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

using static Lastcard.Server.Storage.Sql;

namespace Lastcard.Server.Storage;

/// <summary>
/// <see cref="IAccountStore"/> on SQLite in WAL mode with full synchronisation, so a committed
/// escrow or settlement survives a crash of the process. One short-lived pooled connection per operation.
/// </summary>
public sealed class SqliteAccountStore : IAccountStore, IDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts(
            device_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            avatar TEXT NOT NULL,
            balance INTEGER NOT NULL CHECK (balance >= 0),
            created_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS ledger(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            entry_key TEXT NOT NULL UNIQUE,
            device_id TEXT NOT NULL REFERENCES accounts(device_id),
            game_id TEXT,
            kind TEXT NOT NULL,
            amount INTEGER NOT NULL,
            balance_after INTEGER NOT NULL CHECK (balance_after >= 0),
            created_at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS ledger_game ON ledger(game_id);
        CREATE TABLE IF NOT EXISTS games(
            game_id TEXT PRIMARY KEY,
            stake INTEGER NOT NULL CHECK (stake >= 0),
            status TEXT NOT NULL CHECK (status IN ('escrowed', 'settled', 'refunded')),
            created_at TEXT NOT NULL,
            closed_at TEXT,
            lease_until_ms INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS games_status ON games(status);
        CREATE TABLE IF NOT EXISTS escrow(
            game_id TEXT NOT NULL REFERENCES games(game_id),
            device_id TEXT NOT NULL REFERENCES accounts(device_id),
            amount INTEGER NOT NULL CHECK (amount >= 0),
            PRIMARY KEY (game_id, device_id));
        """;

    /// <summary>
    /// Connections open at once. The pool keeps every physical connection it ever opened, each with its own page
    /// cache and schema: with one per waiting thread, each burst of load that waited longer than the last left more
    /// of them open for good (over a hundred after a few runs). SQLite writes one transaction at a time anyway, and
    /// readers beyond a couple per core only wait for the cores.
    /// </summary>
    internal static readonly int MaxOpenConnections = Math.Clamp(2 * Environment.ProcessorCount, 8, 32);

    private readonly string connectionString;
    // Physical connections (the pool reuses them) whose per-connection settings are already made.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> configured = new();
    private readonly SemaphoreSlim connectionSlots = new(MaxOpenConnections);
    // New accounts waiting for the writer, and whether it runs; both under this lock.
    private readonly object creating = new();
    private List<NewAccount> queued = new();
    private bool committing;

    /// <summary>How long a game's lease lasts from its start or its last renewal.</summary>
    public static readonly TimeSpan DefaultLease = TimeSpan.FromSeconds(30);

    private readonly long leaseMs;

    /// <summary>Opens (and if needed creates) the database at <paramref name="path"/>; <paramref name="lease"/> is how long a game's lease lasts.</summary>
    public SqliteAccountStore(string path, TimeSpan? lease = null)
    {
        leaseMs = (long)(lease ?? DefaultLease).TotalMilliseconds;
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        Exec(c, null, "PRAGMA journal_mode=WAL;");
        Exec(c, null, Schema);
        // A database made before games had leases gets the column; its open games count as lapsed.
        if (Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM pragma_table_info('games') WHERE name = 'lease_until_ms';"), CultureInfo.InvariantCulture) == 0)
        {
            Exec(c, null, "ALTER TABLE games ADD COLUMN lease_until_ms INTEGER NOT NULL DEFAULT 0;");
        }
        Exec(c, null, "INSERT OR IGNORE INTO accounts(device_id, name, avatar, balance, created_at) VALUES ($d, 'House', '000000000000000000', 0, $t);",
            ("$d", HouseAccount.Id), ("$t", Now()));
    }

    /// <inheritdoc />
    /// <remarks>
    /// First logins arriving together share one transaction (one sync of the log to disk) instead of one each:
    /// one writer at a time commits every account queued so far, and each caller's task completes only once its
    /// own account is committed, so nothing a caller is told about is lost in a crash. Callers wait without holding
    /// a thread, and an account that exists already is read back after the commit that leaves it as it is.
    /// </remarks>
    public Task<Account> LoginOrCreateAsync(string deviceId, long startingBalance, Func<(string Name, string Avatar)> newProfile)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        ArgumentNullException.ThrowIfNull(newProfile);
        ArgumentOutOfRangeException.ThrowIfNegative(startingBalance);
        var mine = new NewAccount(deviceId, startingBalance, newProfile);
        bool startWriter;
        lock (creating)
        {
            queued.Add(mine);
            startWriter = !committing;
            committing = true;
        }
        if (startWriter)
        {
            _ = Task.Run(CommitQueued);
        }
        return mine.Committed.Task;
    }

    // The one writer of new accounts: commits what is queued, batch after batch, until nothing is left. It keeps
    // one connection and its prepared statements for the whole burst instead of preparing them for every batch.
    private void CommitQueued()
    {
        Writer? writer = null;
        try
        {
            while (true)
            {
                List<NewAccount> batch;
                lock (creating)
                {
                    if (queued.Count == 0)
                    {
                        committing = false;
                        return;
                    }
                    batch = queued;
                    queued = new List<NewAccount>();
                }
                try
                {
                    writer ??= new Writer(Open());
                    CreateAll(writer, batch);
                }
                catch (Exception ex)
                {
                    foreach (NewAccount a in batch)
                    {
                        a.Fail(ex);
                    }
                    // The connection may be what failed: the next batch starts on a fresh one.
                    writer?.Dispose();
                    writer = null;
                }
            }
        }
        finally
        {
            writer?.Dispose();
        }
    }

    private static void CreateAll(Writer w, List<NewAccount> batch)
    {
        try
        {
            using var tx = w.Connection.BeginTransaction();
            w.Account.Transaction = tx;
            w.Grant.Transaction = tx;
            foreach (NewAccount a in batch)
            {
                Insert(w.Account, w.Grant, a);
            }
            tx.Commit();
        }
        catch (SqliteException) when (batch.Count > 1)
        {
            // One bad account must not fail the others: write them one by one.
            foreach (NewAccount a in batch)
            {
                try
                {
                    CreateAll(w, [a]);
                }
                catch (SqliteException ex)
                {
                    a.Fail(ex);
                }
            }
            return;
        }
        foreach (NewAccount a in batch)
        {
            // Accounts another login made first are read back; the ones written here are known.
            a.Account ??= Find(w.Connection, null, a.DeviceId);
            if (a.Account is { } done)
            {
                a.Committed.TrySetResult(done);
            }
            else
            {
                a.Fail(new InvalidOperationException("The new account was not found after its commit."));
            }
        }
    }

    // The new-account writer's connection with its two statements, prepared once and bound again per account.
    private sealed class Writer(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection { get; } = connection;

        public DbCommand Account { get; } = Command(connection, null, "INSERT OR IGNORE INTO accounts(device_id, name, avatar, balance, created_at) VALUES ($d, $n, $a, $b, $t);",
            ("$d", ""), ("$n", ""), ("$a", ""), ("$b", 0L), ("$t", ""));

        public DbCommand Grant { get; } = Command(connection, null, "INSERT INTO ledger(entry_key, device_id, game_id, kind, amount, balance_after, created_at) VALUES ($k, $d, NULL, 'grant', $a, $a, $t);",
            ("$k", ""), ("$d", ""), ("$a", 0L), ("$t", ""));

        public void Dispose()
        {
            Account.Dispose();
            Grant.Dispose();
            Connection.Dispose();
        }
    }

    private static void Insert(DbCommand account, DbCommand grant, NewAccount a)
    {
        var (name, avatar) = a.NewProfile();
        string now = Now();
        a.Account = null;
        account.Parameters["$d"].Value = a.DeviceId;
        account.Parameters["$n"].Value = name;
        account.Parameters["$a"].Value = avatar;
        account.Parameters["$b"].Value = a.StartingBalance;
        account.Parameters["$t"].Value = now;
        // A concurrent first login of the same device may have won the race; then keep its row.
        if (account.ExecuteNonQuery() == 1)
        {
            grant.Parameters["$k"].Value = $"grant:{a.DeviceId}";
            grant.Parameters["$d"].Value = a.DeviceId;
            grant.Parameters["$a"].Value = a.StartingBalance;
            grant.Parameters["$t"].Value = now;
            grant.ExecuteNonQuery();
            a.Account = new Account(a.DeviceId, name, avatar, a.StartingBalance);
        }
    }

    // A first login waiting for its account; only the writer touches it until its task completes.
    private sealed class NewAccount(string deviceId, long startingBalance, Func<(string Name, string Avatar)> newProfile)
    {
        public string DeviceId { get; } = deviceId;

        public long StartingBalance { get; } = startingBalance;

        public Func<(string Name, string Avatar)> NewProfile { get; } = newProfile;

        public Account? Account { get; set; }

        // Completed off the writer's thread, so a caller's continuation never holds up the next batch.
        public TaskCompletionSource<Account> Committed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Fail(Exception error)
            => Committed.TrySetException(new InvalidOperationException("A new account could not be created.", error));
    }

    /// <inheritdoc />
    /// <remarks>
    /// Every login looks its account up first. The look-up takes one of a few connections kept open with the
    /// statement prepared, instead of taking a pooled connection, preparing the statement and giving both back
    /// each time; each read still sees every commit made before it starts (no transaction stays open between reads).
    /// </remarks>
    public Account? Find(string deviceId)
    {
        Lookup lookup = TakeLookup() ?? new Lookup(Open());
        Account? found;
        try
        {
            found = lookup.Find(deviceId);
        }
        catch
        {
            // The connection may be what failed: the next look-up starts on a fresh one.
            lookup.Dispose();
            throw;
        }
        GiveBack(lookup);
        return found;
    }

    // Look-ups kept ready; a slot is empty while its look-up is in use. Each holds one of the open connections, so
    // they keep few of them (an eighth) from the writes that wait for one.
    private readonly Lookup?[] lookups = new Lookup?[Math.Max(1, MaxOpenConnections / 8)];

    private Lookup? TakeLookup()
    {
        for (int i = 0; i < lookups.Length; i++)
        {
            if (Interlocked.Exchange(ref lookups[i], null) is { } kept)
            {
                return kept;
            }
        }
        return null;
    }

    private void GiveBack(Lookup lookup)
    {
        for (int i = 0; i < lookups.Length; i++)
        {
            if (Interlocked.CompareExchange(ref lookups[i], lookup, null) is null)
            {
                return;
            }
        }
        lookup.Dispose();
    }

    private void CloseLookups()
    {
        for (int i = 0; i < lookups.Length; i++)
        {
            Interlocked.Exchange(ref lookups[i], null)?.Dispose();
        }
    }

    /// <summary>An open connection with the account look-up prepared on it.</summary>
    private sealed class Lookup : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand command;
        private readonly SqliteParameter device;

        public Lookup(SqliteConnection connection)
        {
            this.connection = connection;
            try
            {
                command = connection.CreateCommand();
                command.CommandText = FindAccountSql;
                device = command.Parameters.Add("$d", SqliteType.Text);
                command.Prepare();
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }

        public Account? Find(string deviceId)
        {
            device.Value = deviceId;
            // Disposed at once: the read's snapshot ends with it, so the next read sees later commits.
            using var r = command.ExecuteReader();
            return r.Read() ? ReadAccount(r) : null;
        }

        public void Dispose()
        {
            command.Dispose();
            connection.Dispose();
        }
    }

    /// <summary>Closes the connections the store keeps open itself; pooled ones close with their pool.</summary>
    public void Dispose() => CloseLookups();

    /// <inheritdoc />
    /// <remarks>A read of the local file is over sooner than a hand-over to another thread would be.</remarks>
    public Task<Account?> FindAsync(string deviceId) => Find(deviceId) is { } found ? Task.FromResult<Account?>(found) : NotFound;

    // Most first logins find nothing: one finished task serves them all.
    private static readonly Task<Account?> NotFound = Task.FromResult<Account?>(null);

    /// <inheritdoc />
    public void SetName(string deviceId, string name)
    {
        using var c = Open();
        Exec(c, null, "UPDATE accounts SET name = $n WHERE device_id = $d;", ("$n", name), ("$d", deviceId));
    }

    /// <inheritdoc />
    public void SetAvatar(string deviceId, string avatar)
    {
        using var c = Open();
        Exec(c, null, "UPDATE accounts SET avatar = $a WHERE device_id = $d;", ("$a", avatar), ("$d", deviceId));
    }

    /// <inheritdoc />
    public void OpenGame(string gameId, long stake, IReadOnlyList<string> deviceIds)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        ArgumentNullException.ThrowIfNull(deviceIds);
        ArgumentOutOfRangeException.ThrowIfNegative(stake);
        using var c = Open();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "INSERT INTO games(game_id, stake, status, created_at, lease_until_ms) VALUES ($g, $s, 'escrowed', $t, $l);", ("$g", gameId), ("$s", stake), ("$t", Now()), ("$l", NowMs() + leaseMs));
        foreach (string device in deviceIds)
        {
            int debited = Exec(c, tx, "UPDATE accounts SET balance = balance - $s WHERE device_id = $d AND balance >= $s;", ("$s", stake), ("$d", device));
            if (debited != 1)
            {
                tx.Rollback();
                throw new InsufficientCreditException(device);
            }
            Exec(c, tx, "INSERT INTO escrow(game_id, device_id, amount) VALUES ($g, $d, $s);", ("$g", gameId), ("$d", device), ("$s", stake));
            AddLedger(c, tx, $"game:{gameId}:{device}:stake", device, gameId, "stake", -stake, Balance(c, tx, device));
        }
        tx.Commit();
    }

    /// <inheritdoc />
    public bool SettleGame(string gameId, string winnerDeviceId)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        if (!Close(c, tx, gameId, "settled"))
        {
            return false;
        }
        long pot = Convert.ToInt64(Scalar(c, tx, "SELECT COALESCE(SUM(amount), 0) FROM escrow WHERE game_id = $g;", ("$g", gameId)), CultureInfo.InvariantCulture);
        Credit(c, tx, gameId, winnerDeviceId, pot, "payout");
        tx.Commit();
        return true;
    }

    /// <inheritdoc />
    public bool RefundGame(string gameId) => RefundGame(gameId, lapsedOnly: false);

    private bool RefundGame(string gameId, bool lapsedOnly)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // The lease is checked again in the closing update itself: a renewal since the look-up keeps the game.
        bool closed = lapsedOnly
            ? Exec(c, tx, "UPDATE games SET status = 'refunded', closed_at = $t WHERE game_id = $g AND status = 'escrowed' AND lease_until_ms < $now;", ("$t", Now()), ("$g", gameId), ("$now", NowMs())) == 1
            : Close(c, tx, gameId, "refunded");
        if (!closed)
        {
            return false;
        }
        var stakes = Rows(c, tx, "SELECT device_id, amount FROM escrow WHERE game_id = $g ORDER BY device_id;", r => (Device: r.GetString(0), Amount: r.GetInt64(1)), ("$g", gameId));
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
        using (var c = Open())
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
        using var c = Open();
        using var tx = c.BeginTransaction();
        long until = NowMs() + leaseMs;
        foreach (string id in gameIds)
        {
            Exec(c, tx, "UPDATE games SET lease_until_ms = $l WHERE game_id = $g AND status = 'escrowed';", ("$l", until), ("$g", id));
        }
        tx.Commit();
    }

    /// <inheritdoc />
    public int RefundLapsedGames() => LapsedGames().Count(RefundLapsedGame);

    /// <inheritdoc />
    public IReadOnlyList<string> LapsedGames()
    {
        List<string> lapsed;
        using (var c = Open())
        {
            lapsed = Rows(c, null, "SELECT game_id FROM games WHERE status = 'escrowed' AND lease_until_ms < $now ORDER BY created_at;", r => r.GetString(0), ("$now", NowMs()));
        }
        return lapsed;
    }

    /// <inheritdoc />
    public bool RefundLapsedGame(string gameId) => RefundGame(gameId, lapsedOnly: true);

    /// <inheritdoc />
    public LedgerAudit Audit()
    {
        using var c = Open();
        long balances = Convert.ToInt64(Scalar(c, null, "SELECT COALESCE(SUM(balance), 0) FROM accounts;"), CultureInfo.InvariantCulture);
        long escrow = Convert.ToInt64(Scalar(c, null, "SELECT COALESCE(SUM(e.amount), 0) FROM escrow e JOIN games g ON g.game_id = e.game_id WHERE g.status = 'escrowed';"), CultureInfo.InvariantCulture);
        long granted = Convert.ToInt64(Scalar(c, null, "SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE kind = 'grant';"), CultureInfo.InvariantCulture);
        int unsettled = Convert.ToInt32(Scalar(c, null, "SELECT COUNT(*) FROM games WHERE status = 'escrowed';"), CultureInfo.InvariantCulture);
        long house = Convert.ToInt64(Scalar(c, null, "SELECT COALESCE(SUM(balance), 0) FROM accounts WHERE device_id = $d;", ("$d", HouseAccount.Id)), CultureInfo.InvariantCulture);
        return new LedgerAudit(balances, escrow, granted, unsettled, house);
    }

    /// <inheritdoc />
    public IReadOnlyDictionary<string, int> LedgerRowsOf(string gameId)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        using var c = Open();
        using var cmd = Command(c, null, "SELECT kind, COUNT(*) FROM ledger WHERE game_id = $g GROUP BY kind;", ("$g", gameId));
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            result[r.GetString(0)] = r.GetInt32(1);
        }
        return result;
    }

    private static bool Close(SqliteConnection c, SqliteTransaction tx, string gameId, string status)
        => Exec(c, tx, "UPDATE games SET status = $s, closed_at = $t WHERE game_id = $g AND status = 'escrowed';", ("$s", status), ("$t", Now()), ("$g", gameId)) == 1;

    private static void Credit(SqliteConnection c, SqliteTransaction tx, string gameId, string device, long amount, string kind)
    {
        if (Exec(c, tx, "UPDATE accounts SET balance = balance + $a WHERE device_id = $d;", ("$a", amount), ("$d", device)) != 1)
        {
            throw new InvalidOperationException("Settlement names an account that does not exist.");
        }
        // The key is per game and player, shared by payout and refund, so a game can be closed for a player only once.
        AddLedger(c, tx, $"game:{gameId}:{device}:settle", device, gameId, kind, amount, Balance(c, tx, device));
    }

    private static void AddLedger(SqliteConnection c, SqliteTransaction tx, string key, string device, string? gameId, string kind, long amount, long balanceAfter)
        => Exec(c, tx, "INSERT INTO ledger(entry_key, device_id, game_id, kind, amount, balance_after, created_at) VALUES ($k, $d, $g, $kind, $a, $b, $t);",
            ("$k", key), ("$d", device), ("$g", (object?)gameId ?? DBNull.Value), ("$kind", kind), ("$a", amount), ("$b", balanceAfter), ("$t", Now()));

    private static long Balance(SqliteConnection c, SqliteTransaction tx, string device)
        => Convert.ToInt64(Scalar(c, tx, "SELECT balance FROM accounts WHERE device_id = $d;", ("$d", device)), CultureInfo.InvariantCulture);

    private const string FindAccountSql = "SELECT device_id, name, avatar, balance FROM accounts WHERE device_id = $d;";

    private static Account? Find(SqliteConnection c, SqliteTransaction? tx, string deviceId)
    {
        return Rows(c, tx, FindAccountSql, ReadAccount, ("$d", deviceId)).FirstOrDefault();
    }

    /// <summary>
    /// Closes the pooled connections nobody is using (those in use close when they are given back): each holds a page
    /// cache of its own, and a quiet server needs none of them. The next operation opens one again.
    /// </summary>
    public void CloseIdleConnections()
    {
        CloseLookups();
        using var any = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(any);
    }

    /// <summary>The physical connections opened so far (the pool keeps them open).</summary>
    internal int PhysicalConnections => configured.Count();

    private SqliteConnection Open()
    {
        connectionSlots.Wait();
        var c = new SlotConnection(connectionString, connectionSlots);
        try
        {
            c.Open();
        }
        catch
        {
            c.Dispose();
            throw;
        }
        // The pool hands out the same few physical connections again and again; their settings stay with them.
        object handle = c.Handle!;
        if (!configured.TryGetValue(handle, out _))
        {
            // Every pooled connection keeps its own page cache; under load the pool holds dozens of them, each
            // filling with a copy of the growing database, so each keeps a small one (the system caches the file).
            Exec(c, null, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA cache_size=-256;");
            configured.AddOrUpdate(handle, handle);
        }
        return c;
    }

    /// <summary>A connection that gives its slot back when it is disposed (its physical connection goes back to the pool).</summary>
    private sealed class SlotConnection(string connectionString, SemaphoreSlim slots) : SqliteConnection(connectionString)
    {
        private int released;

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing && Interlocked.Exchange(ref released, 1) == 0)
            {
                slots.Release();
            }
        }
    }

    private static string Now() => DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
