using System.Security.Cryptography;
using Lastcard.LoadBot;
using Lastcard.Server.Hosting;
using Lastcard.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Tests;

/// <summary>A real server on a free loopback port with its own database and a freshly generated key.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private TestServer(RunningGameServer server, string dir, string dbPath, string key, LogCapture log, string? postgres = null)
    {
        Postgres = postgres;
        Server = server;
        Log = log;
        Dir = dir;
        DbPath = dbPath;
        Key = key;
        Store = postgres is null ? new SqliteAccountStore(dbPath) : new PostgresAccountStore(postgres);
    }

    /// <summary>The PostgreSQL ledger's connection string when the server keeps its ledger there, else null (the SQLite file).</summary>
    public string? Postgres { get; }

    public RunningGameServer Server { get; }
    public string Dir { get; }
    public string DbPath { get; }
    public string Key { get; }
    public IAccountStore Store { get; }

    /// <summary>Every line the server logged; an undeclared error line fails the test at dispose.</summary>
    public LogCapture Log { get; }
    public BotStats Stats { get; } = new();
    public const long StartingBalance = 1000;

    public static string NewKey() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    public static ServerOptions Options(string dbPath, string key) => new()
    {
        Url = "http://127.0.0.1:0",
        DatabasePath = dbPath,
        ApiKey = key,
        StartingBalance = StartingBalance,
        ComputerFillAfter = null,
        TurnPause = TimeSpan.Zero,
        ComputerThinkTime = TimeSpan.Zero,
        FirstTurnGrace = TimeSpan.FromSeconds(2),
        ImpatienceAfter = TimeSpan.FromSeconds(60),
        UrgentImpatienceAfter = TimeSpan.FromSeconds(61),
        TurnTimeLimit = TimeSpan.FromSeconds(62),
        // Short, so a dropped player's seat is forfeit soon after the drop unless it rejoins.
        RejoinGracePeriod = TimeSpan.FromMilliseconds(500),
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        Seed = 7,
        // Every test bot is a new device from loopback; the limit has its own tests.
        MaxNewAccountsPerHour = 0,
        // A full collection of the whole test process would pause every other test running beside this one.
        TrimMemoryAfter = null,
    };

    public static async Task<TestServer> StartAsync(Func<ServerOptions, ServerOptions>? adjust = null, string? dir = null, string? key = null)
    {
        dir ??= Path.Combine(Path.GetTempPath(), "lastcard-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "server.db");
        key ??= NewKey();
        var options = Options(db, key);
        options = adjust?.Invoke(options) ?? options;
        // Added after the test's own adjustments, so a test that installs its own provider keeps this one too.
        var log = new LogCapture();
        Action<ILoggingBuilder>? own = options.ConfigureLogging;
        options = options with { ConfigureLogging = l => { own?.Invoke(l); l.AddProvider(log); } };
        var server = await GameServerHost.StartAsync(options);
        return new TestServer(server, dir, db, key, log, options.PostgresConnectionString);
    }

    public BotClient Bot(string name, int readyAt = 2, bool autoPlay = true)
        => new(Server.SocketUrl, name + "-" + Guid.NewGuid().ToString("N")[..8], Key, Stats) { ReadyAt = readyAt, AutoPlay = autoPlay };

    public async Task<BotClient> LoggedInBot(string name, int readyAt = 2, bool autoPlay = true)
    {
        var bot = Bot(name, readyAt, autoPlay);
        Assert.True(await bot.LoginAsync(new CancellationTokenSource(5000).Token));
        return bot;
    }

    public long LedgerRows() => Scalar(DbPath, "SELECT COUNT(*) FROM ledger;");

    public static long Scalar(string dbPath, string sql)
    {
        using var c = new SqliteConnection($"Data Source={dbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>The ids of this server's games in <paramref name="status"/>, from whichever ledger it keeps.</summary>
    public List<string> GameIds(string status)
    {
        if (Postgres is null)
        {
            return GameIds(DbPath, status);
        }
        using var c = new Npgsql.NpgsqlConnection(Postgres);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand("SELECT game_id FROM games WHERE status = @s;", c);
        cmd.Parameters.AddWithValue("s", status);
        using var r = cmd.ExecuteReader();
        var ids = new List<string>();
        while (r.Read())
        {
            ids.Add(r.GetString(0));
        }
        return ids;
    }

    public static List<string> GameIds(string dbPath, string status)
    {
        using var c = new SqliteConnection($"Data Source={dbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT game_id FROM games WHERE status = $s;";
        cmd.Parameters.AddWithValue("$s", status);
        using var r = cmd.ExecuteReader();
        var ids = new List<string>();
        while (r.Read())
        {
            ids.Add(r.GetString(0));
        }
        return ids;
    }

    /// <summary>Declares that the server's error lines containing <paramref name="fragment"/> are provoked on purpose.</summary>
    public void ExpectError(string fragment) => Log.ExpectError(fragment);

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        (Store as IDisposable)?.Dispose();
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
        Log.CheckErrors();
    }
}
