using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text.Json;
using Lastcard.Desktop.Launch;
using Lastcard.Server.Storage;
using Lastcard.Server.Tests;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Orleans;
using Orleans.Serialization;

namespace Lastcard.Desktop.Tests;

/// <summary>
/// Built server processes on loopback forming one cluster on one fresh PostgreSQL database: each node with its own
/// HTTP, silo and gateway port and its own SQLite file (unused beside the shared ledger). Started in parallel;
/// ready once every node listens and the membership table lists them all as active.
/// </summary>
internal sealed class MultiNodeCluster : IAsyncDisposable
{
    public const long StartingBalance = 1000;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };

    private readonly List<Node> _nodes;

    private MultiNodeCluster(string dir, string ledger, string key, List<Node> nodes)
    {
        Dir = dir;
        Ledger = ledger;
        Key = key;
        _nodes = nodes;
        Store = new PostgresAccountStore(ledger);
    }

    /// <summary>One server process of the cluster.</summary>
    /// <param name="Index">Its place in <see cref="Nodes"/>.</param>
    /// <param name="Process">The process, its output and its error check.</param>
    /// <param name="HttpUrl">Where it listens ("/health", "/metrics").</param>
    /// <param name="SiloPort">The port its silo talks to the other nodes on.</param>
    public sealed record Node(int Index, ServerProcess Process, Uri HttpUrl, int SiloPort)
    {
        /// <summary>The WebSocket address clients use.</summary>
        public Uri Socket => new UriBuilder(HttpUrl) { Scheme = "ws", Path = "/socket" }.Uri;

        /// <summary>False once the node was killed or stopped.</summary>
        public bool Alive => !Process.Process.HasExited;
    }

    public string Dir { get; }

    /// <summary>The connection string of the cluster's database.</summary>
    public string Ledger { get; }

    public string Key { get; }

    public IReadOnlyList<Node> Nodes => _nodes;

    /// <summary>The shared ledger, read beside the nodes.</summary>
    public PostgresAccountStore Store { get; }

    /// <summary>
    /// Starts <paramref name="count"/> nodes at once on a new database (skips the test without a PostgreSQL, fails
    /// under CI) and waits until all of them are active members. <paramref name="extra"/> goes to every node.
    /// </summary>
    public static async Task<MultiNodeCluster> StartAsync(int count, params string[] extra)
    {
        string ledger = TestPostgres.NewDatabase();
        string dir = Directory.CreateTempSubdirectory("lastcard-nodes-").FullName;
        string key = ServerKeyFile.NewKey();
        int[] ports = FreePorts(2 * count);
        var starting = Enumerable.Range(0, count).Select(async n =>
        {
            string[] args =
            [
                "--postgres", ledger,
                "--silo-port", ports[2 * n].ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--gateway-port", ports[2 * n + 1].ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--starting-balance", StartingBalance.ToString(System.Globalization.CultureInfo.InvariantCulture),
                // Every client of a test comes from loopback.
                "--max-new-accounts-per-hour", "0",
                .. extra,
            ];
            var (process, socket) = await ServerProcess.StartListeningAsync(Path.Combine(dir, $"node{n}.db"), key, args);
            return new Node(n, process, new UriBuilder(socket) { Scheme = "http", Path = "/" }.Uri, ports[2 * n]);
        }).ToArray();
        try
        {
            await Task.WhenAll(starting);
        }
        catch
        {
            foreach (var t in starting.Where(t => t.IsCompletedSuccessfully))
            {
                t.Result.Process.Dispose();
            }
            throw;
        }
        var cluster = new MultiNodeCluster(dir, ledger, key, starting.Select(t => t.Result).ToList());
        await cluster.WaitForMembersAsync(count, TimeSpan.FromSeconds(20));
        return cluster;
    }

    /// <summary>Waits until exactly the live nodes' silos are active in the membership table.</summary>
    public async Task WaitForMembersAsync(int active, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        Dictionary<int, string> seen = new();
        while (DateTime.UtcNow < deadline)
        {
            seen = await MembershipAsync();
            int[] live = _nodes.Where(n => n.Alive).Select(n => n.SiloPort).Order().ToArray();
            int[] listed = seen.Where(s => s.Value == "Active").Select(s => s.Key).Order().ToArray();
            if (listed.Length == active && listed.SequenceEqual(live))
            {
                return;
            }
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException($"the membership did not show {active} active nodes in time: "
            + string.Join(", ", seen.Select(s => $"{s.Key} {s.Value}")));
    }

    /// <summary>Every silo in the membership table by its port, with its status (Joining, Active, Dead ...).</summary>
    public async Task<Dictionary<int, string>> MembershipAsync()
    {
        var result = new Dictionary<int, string>();
        await using var c = new NpgsqlConnection(Ledger);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT entry FROM cluster_members;", c);
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                MembershipEntry e = EntrySerializer.Value.Deserialize((byte[])r[0])!;
                result[e.SiloAddress.Endpoint.Port] = e.Status.ToString();
            }
        }
        catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UndefinedTable)
        {
            // No node has created the table yet.
        }
        return result;
    }

    /// <summary>Games running on a node, as its "/health" says.</summary>
    public async Task<int> RunningGamesAsync(Node node)
    {
        string json = await Http.GetStringAsync(new Uri(node.HttpUrl, "/health"));
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("games").GetInt32();
    }

    /// <summary>Kills a node with SIGKILL, as a crash or the kernel's out-of-memory killer would.</summary>
    public async Task KillAsync(Node node)
    {
        node.Process.Signal(9);
        Assert.True(await node.Process.ExitedWithinAsync(TimeSpan.FromSeconds(10)), $"node {node.Index} outlived SIGKILL");
    }

    /// <summary>Rows of <paramref name="sql"/> on the cluster's database, each as its columns' texts.</summary>
    public List<string[]> Rows(string sql, params (string Name, object Value)[] parameters)
    {
        using var c = new NpgsqlConnection(Ledger);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        foreach (var (name, value) in parameters)
        {
            cmd.Parameters.AddWithValue(name, value);
        }
        using var r = cmd.ExecuteReader();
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

    /// <summary>The ids of games a device with the shortened id <paramref name="shortDeviceId"/> put a stake into.</summary>
    public string[] GamesOf(string shortDeviceId)
        => Rows("SELECT DISTINCT game_id FROM ledger WHERE kind = 'stake' AND starts_with(lower(device_id), lower(@d)) ORDER BY game_id;", ("d", shortDeviceId))
            .Select(r => r[0]).ToArray();

    /// <summary>Fails on error lines of any node that no test declared so far (each line is reported once).</summary>
    public void CheckErrors()
    {
        var unexpected = _nodes.SelectMany(n => n.Process.TakeUndeclaredErrors().Select(l => $"node {n.Index}: {l}")).ToArray();
        if (unexpected.Length > 0)
        {
            throw new Xunit.Sdk.XunitException("A node logged error lines the test did not declare. Fix the fault; only if the test provokes "
                + "the error on purpose, declare it with ExpectError(\"part of the line\") on that node's process:\n  " + string.Join("\n  ", unexpected));
        }
    }

    public async ValueTask DisposeAsync()
    {
        // SIGTERM, one node after the other, as an operator's rolling stop would: each node drains and leaves the
        // membership before the next stops. Stopped all at once, a node hands its activations to a peer that is itself
        // stopping, and Orleans logs the refused hand-over as an error.
        foreach (Node n in _nodes.Where(n => n.Alive))
        {
            n.Process.Signal(ServerProcess.SigTerm);
            await n.Process.ExitedWithinAsync(TimeSpan.FromSeconds(20));
        }
        Store.Dispose();
        NpgsqlConnection.ClearAllPools();
        var failures = new List<Exception>();
        foreach (Node n in _nodes)
        {
            try
            {
                n.Process.Dispose();
            }
            catch (Exception ex)
            {
                failures.Add(ex);
            }
        }
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves a temp folder behind.
        }
        if (failures.Count > 0)
        {
            throw new AggregateException(failures);
        }
    }

    // The membership rows are Orleans' own serialised entries.
    private static readonly Lazy<Serializer<MembershipEntry>> EntrySerializer = new(() =>
        new ServiceCollection().AddSerializer().BuildServiceProvider().GetRequiredService<Serializer<MembershipEntry>>());

    /// <summary>
    /// Distinct loopback ports free at this moment, from below the range the system hands out for outgoing
    /// connections (a port from that range is soon some connection's local end on a busy machine).
    /// </summary>
    private static int[] FreePorts(int count)
    {
        int ephemeralLow = 32768;
        try
        {
            ephemeralLow = int.Parse(File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            // Not Linux: the range most systems use.
        }
        int low = Math.Max(10000, ephemeralLow - 12000);
        var ports = new HashSet<int>();
        while (ports.Count < count)
        {
            int port = Random.Shared.Next(low, ephemeralLow);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                ports.Add(port);
            }
            catch (SocketException)
            {
                // Taken: another one.
            }
        }
        return ports.ToArray();
    }
}
