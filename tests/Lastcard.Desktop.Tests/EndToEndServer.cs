using Lastcard.Desktop.Launch;
using Lastcard.Server.Hosting;
using Lastcard.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Lastcard.Desktop.Tests;

/// <summary>A real game server in this process on a free loopback port, with a temporary database and a test key.</summary>
internal sealed class EndToEndServer : IAsyncDisposable
{
    public const long StartingBalance = 1000;

    private EndToEndServer(RunningGameServer server, string dir, string dbPath, string key)
    {
        Server = server;
        Dir = dir;
        DbPath = dbPath;
        Key = key;
        Store = new SqliteAccountStore(dbPath);
    }

    public RunningGameServer Server { get; }

    public string Dir { get; }

    public string DbPath { get; }

    public string Key { get; }

    public IAccountStore Store { get; }

    public static async Task<EndToEndServer> StartAsync(TimeSpan? computerFillAfter)
    {
        string dir = Directory.CreateTempSubdirectory("lastcard-e2e-").FullName;
        string db = Path.Combine(dir, "server.db");
        string key = ServerKeyFile.NewKey();
        var options = new ServerOptions
        {
            Url = "http://127.0.0.1:0",
            DatabasePath = db,
            ApiKey = key,
            StartingBalance = StartingBalance,
            ComputerFillAfter = computerFillAfter,
            // The clients run their game time fast; the server should not hold them up on its wall clock.
            TurnPause = TimeSpan.Zero,
            ComputerThinkTime = TimeSpan.Zero,
            FirstTurnGrace = TimeSpan.FromSeconds(3),
            ImpatienceAfter = TimeSpan.FromSeconds(60),
            UrgentImpatienceAfter = TimeSpan.FromSeconds(61),
            TurnTimeLimit = TimeSpan.FromSeconds(62),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            // The server's lines join the app's log, where a test fails on an error it did not declare.
            ConfigureLogging = logging => logging.AddProvider(new ServerLogBridge()),
            Seed = 11,
        };
        RunningGameServer server = await GameServerHost.StartAsync(options);
        return new EndToEndServer(server, dir, db, key);
    }

    /// <summary>Rows of <paramref name="sql"/>, each as its columns' texts.</summary>
    public List<string[]> Rows(string sql)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False;Mode=ReadOnly");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using SqliteDataReader r = cmd.ExecuteReader();
        var rows = new List<string[]>();
        while (r.Read())
        {
            var row = new string[r.FieldCount];
            for (int k = 0; k < row.Length; k++)
            {
                row[k] = Convert.ToString(r.GetValue(k), System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
            }
            rows.Add(row);
        }
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves a temp folder behind.
        }
    }
}
