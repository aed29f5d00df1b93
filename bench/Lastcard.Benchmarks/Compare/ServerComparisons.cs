using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Lastcard.Core.Protocol;
using Lastcard.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lastcard.Benchmarks.Compare;

/// <summary>
/// The server figures: logging in many new players against opening as many bare WebSocket connections to a
/// Kestrel echo, and repeated no-think load runs against one server process (does anything accumulate?), with the
/// move-to-broadcast latency beside an echo round trip under the same concurrency.
/// </summary>
public static class ServerComparisons
{
    // As many at once as the load bots use.
    private const int Concurrency = 100;

    // The server's own default for returning memory after play stops.
    private static readonly TimeSpan TrimMemoryAfter = new ServerOptions { DatabasePath = "-", ApiKey = "-" }.TrimMemoryAfter ?? TimeSpan.Zero;

    /// <summary>N first logins (connect, signed login, confirmation) against N bare connections to an echo.</summary>
    public static IReadOnlyList<ComparisonLine> Logins(CompareSettings s)
    {
        int count = s.Quick ? 50 : 2000;
        // Each side's first run is not counted: it compiles the code of its path, and the two paths share Kestrel
        // and the WebSocket client, so whichever ran first would pay for both.
        LoginAll(count);
        ConnectAllToEcho(count);
        // A round takes well under a second and its figure swings with the machine's other work by a third either
        // way: three times the rounds asked for, for a steadier median.
        int rounds = s.Quick ? s.Rounds : 3 * s.Rounds;
        (List<Figures> ours, List<Figures> bare) = WindowComparisons.Alternate(rounds,
            () => LoginAll(count),
            () => ConnectAllToEcho(count));
        for (int i = 0; i < ours.Count; i++)
        {
            Console.Error.WriteLine($"logins round {i + 1}: ours {Cost(ours[i], count)}; echo {Cost(bare[i], count)}");
        }
        return [WindowComparisons.Line($"logins_{count}", ours, bare, "s", "s", GoalKind.AtMostTimesBase, 2.0)];
    }

    // What one timed run cost the whole process, per login or connection: what the time is made of.
    private static string Cost(Figures f, int count) => string.Create(CultureInfo.InvariantCulture,
        $"{f["s"]:F3} s, {f["bytes"] / count / 1024:F1} KB allocated, {f["cpu_ms"] / count:F2} ms CPU and {f["kept"] / count / 1024:F1} KB kept each, collections {f["gen0"]:F0}/{f["gen1"]:F0}/{f["gen2"]:F0} pausing {f["pause_ms"]:F0} ms");

    /// <summary>Process-wide counters at the start of a timed run; <see cref="Stop"/> sets the run's figures from them.</summary>
    private readonly record struct RunCounters(long Heap, long Bytes, TimeSpan Cpu, int Gen0, int Gen1, int Gen2, TimeSpan Pause, long Started)
    {
        public static RunCounters Start() => new(GC.GetTotalMemory(forceFullCollection: false), GC.GetTotalAllocatedBytes(precise: true), Process.GetCurrentProcess().TotalProcessorTime,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), Stopwatch.GetTimestamp());

        /// <summary>What the open connections hold, read from a collected heap once the run is over and timed.</summary>
        public void Kept(Figures f)
        {
            Settle();
            f.Set("kept", GC.GetTotalMemory(forceFullCollection: false) - Heap);
        }

        public Figures Stop()
        {
            var f = new Figures();
            f.Set("s", Stopwatch.GetElapsedTime(Started).TotalSeconds);
            f.Set("bytes", GC.GetTotalAllocatedBytes(precise: true) - Bytes);
            f.Set("cpu_ms", (Process.GetCurrentProcess().TotalProcessorTime - Cpu).TotalMilliseconds);
            f.Set("gen0", GC.CollectionCount(0) - Gen0);
            f.Set("gen1", GC.CollectionCount(1) - Gen1);
            f.Set("gen2", GC.CollectionCount(2) - Gen2);
            f.Set("pause_ms", (GC.GetTotalPauseDuration() - Pause).TotalMilliseconds);
            return f;
        }
    }

    /// <summary>
    /// Five no-think load runs in a row against one server process: memory after each run and the move-to-broadcast
    /// 99th percentile against the first run's; the first run's latency against an echo round trip. Each round is a
    /// fresh server with its five runs; each run's figure is the median of that run over the rounds (two more than
    /// asked for).
    /// </summary>
    public static IReadOnlyList<ComparisonLine> RepeatedLoad(CompareSettings s)
    {
        int bots = s.Quick ? 40 : 1000;
        int runs = s.Quick ? 2 : 5;
        var rounds = new List<Figures>();
        // One run's p99 swings by a third either way with the machine's other work, and the row sets the worst of
        // four runs against one: two rounds more than asked for, for steadier medians.
        int roundCount = s.Quick ? s.Rounds : s.Rounds + 2;
        for (int round = 0; round < roundCount; round++)
        {
            Figures f = LoadSeries(s, bots, runs);
            rounds.Add(f);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"load round {round + 1}: resident MB {Each(f, "memory", runs)}; p99 ms {Each(f, "p99", runs)}; echo p99 ms {f["echo_p99"]:F1}; bots' own collections during play {Each(f, "botgc", runs, "F0")}"));
        }
        double[] memory = Enumerable.Range(1, runs).Select(r => Figures.Median(rounds, $"memory{r}")).ToArray();
        double[] p99 = Enumerable.Range(1, runs).Select(r => Figures.Median(rounds, $"p99{r}")).ToArray();
        return
        [
            new ComparisonLine($"load_memory_worst_of_{runs}_runs", memory.Skip(1).Max(), memory[0], "MB", GoalKind.AtMostTimesBase, 1.1),
            new ComparisonLine($"load_p99_worst_of_{runs}_runs", p99.Skip(1).Max(), p99[0], "ms", GoalKind.AtMostTimesBase, 1.2),
            new ComparisonLine("move_to_broadcast_p99", p99[0], Figures.Median(rounds, "echo_p99"), "ms", GoalKind.Report, 0),
        ];
    }

    private static string Each(Figures f, string key, int runs, string format = "F1")
        => string.Join(" ", Enumerable.Range(1, runs).Select(r => f[$"{key}{r}"].ToString(format, CultureInfo.InvariantCulture)));

    // One server process and its runs: "memoryN" and "p99N" for run N, and "echo_p99" measured after them.
    private static Figures LoadSeries(CompareSettings s, int bots, int runs)
    {
        // The server's default, or a short one for the smoke run.
        TimeSpan quiet = s.Quick ? TimeSpan.FromSeconds(0.5) : TrimMemoryAfter;
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        string dir = Directory.CreateTempSubdirectory("lastcard-load-").FullName;
        int port = FreePort();
        var info = new ProcessStartInfo(s.Paths.Server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        foreach (string a in new[]
        {
            "--urls", $"http://127.0.0.1:{port}", "--db", Path.Combine(dir, "load.db"), "--log-level", "Warning",
            "--computer-fill-after", "off", "--turn-pause", "0", "--first-turn-grace", "10", "--seed", "1",
            "--max-pending-connections", "0", "--max-connections-per-address", "0", "--max-new-accounts-per-hour", "0",
            "--rate-limit-per-second", "1000", "--rate-limit-burst", "2000",
            "--trim-memory-after", quiet.TotalSeconds.ToString(CultureInfo.InvariantCulture),
        })
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["LASTCARD_API_KEY"] = key;
        using Process server = Process.Start(info) ?? throw new InvalidOperationException("The server could not be started.");
        // The server runs at warning level: whatever it says is worth seeing, more so when a run fails.
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        DataReceivedEventHandler keep = (_, e) =>
        {
            if (e.Data is { Length: > 0 } line && said.Count < 200)
            {
                said.Enqueue(line);
            }
        };
        server.OutputDataReceived += keep;
        server.ErrorDataReceived += keep;
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            WaitForHealth(port, server);
            var figures = new Figures();
            for (int run = 1; run <= runs; run++)
            {
                Figures f = ChildRun.Run(s.Paths.LoadBot, ["--url", $"ws://127.0.0.1:{port}/socket", "--bots", bots.ToString(CultureInfo.InvariantCulture), "--think-ms", "0", "--timeout", "240"],
                    TimeSpan.FromMinutes(5), environment: new Dictionary<string, string> { ["LASTCARD_API_KEY"] = key }, readLine: ReadLatency);
                figures.Set($"p99{run}", f["p99"]);
                figures.Set($"botgc{run}", f.Has("botgc") ? f["botgc"] : double.NaN);
                // Read as an operator sees it once the players have gone: every connection closed and every game
                // over, then the server's quiet time, after which it returns what the busy time took.
                WaitForIdle(port, server);
                Thread.Sleep(quiet + TimeSpan.FromSeconds(s.Quick ? 1 : 3));
                figures.Set($"memory{run}", ResidentMegabytes(server));
            }
            figures.Set("echo_p99", EchoRoundTripP99(bots, s.Quick ? 5 : 40));
            return figures;
        }
        catch (Exception) when (!said.IsEmpty)
        {
            Console.Error.WriteLine("The server said before the run failed:");
            foreach (string line in said)
            {
                Console.Error.WriteLine("  " + line);
            }
            throw;
        }
        finally
        {
            if (!said.IsEmpty)
            {
                Console.Error.WriteLine($"load round: the server said {said.Count} line(s) at warning level or above, the first: {said.First()}");
            }
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit();
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    // "moves measured: N; move-to-broadcast latency ms: p50 A, p90 B, p99 C, max D", and
    // "collections of the bots' own process during play: N (paused X ms)"
    private static void ReadLatency(string line, Figures f)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @"latency ms: .*\bp99 ([\d.]+)");
        if (m.Success)
        {
            f.Set("p99", double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        m = System.Text.RegularExpressions.Regex.Match(line, @"own process during play: (\d+)");
        if (m.Success)
        {
            f.Set("botgc", double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
    }

    // Only the logins are timed, not the server's start or stop.
    private static Figures LoginAll(int count)
    {
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        string dir = Directory.CreateTempSubdirectory("lastcard-logins-").FullName;
        try
        {
            RunningGameServer server = GameServerHost.StartAsync(new ServerOptions
            {
                Url = "http://127.0.0.1:0",
                DatabasePath = Path.Combine(dir, "logins.db"),
                ApiKey = key,
                ComputerFillAfter = null,
                MinimumLogLevel = LogLevel.Warning,
                Seed = 1,
                MaxNewAccountsPerHour = 0,
                MaxConnectionsPerAddress = 0,
                MaxPendingConnections = 0,
            }).GetAwaiter().GetResult();
            try
            {
                var clients = Enumerable.Range(0, count).Select(i => new LoginClient(server.SocketUrl, $"LOGIN-{i:D5}-{Guid.NewGuid():N}", key)).ToList();
                Settle();
                var counters = RunCounters.Start();
                bool[] ok = Bounded(clients, (c, ct) => c.LoginAsync(ct));
                Figures figures = counters.Stop();
                counters.Kept(figures);
                if (ok.Any(x => !x))
                {
                    throw new InvalidOperationException($"{ok.Count(x => !x)} of {count} logins were refused.");
                }
                Task.WhenAll(clients.Select(c => c.CloseAsync())).GetAwaiter().GetResult();
                return figures;
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Both sides run in this process, one after the other: without this, each started with the garbage of the run
    /// before it (the server's 2,000 connections, its silo) still to collect, and the echo always after the server.
    /// </summary>
    private static void Settle()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private static Figures ConnectAllToEcho(int count)
    {
        using Echo echo = Echo.Start();
        var sockets = Enumerable.Range(0, count).Select(_ => new ClientWebSocket()).ToList();
        Settle();
        var counters = RunCounters.Start();
        Bounded(sockets, async (ws, ct) =>
        {
            await ws.ConnectAsync(echo.Url, ct);
            return true;
        });
        Figures figures = counters.Stop();
        counters.Kept(figures);
        Task.WhenAll(sockets.Select(ws => ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None))).GetAwaiter().GetResult();
        sockets.ForEach(ws => ws.Dispose());
        return figures;
    }

    // Round trips of a small message by every client in turn, as fast as the answers come, all clients at once.
    private static double EchoRoundTripP99(int clients, int tripsEach)
    {
        using Echo echo = Echo.Start();
        var sockets = Enumerable.Range(0, clients).Select(_ => new ClientWebSocket()).ToList();
        Bounded(sockets, async (ws, ct) =>
        {
            await ws.ConnectAsync(echo.Url, ct);
            return true;
        });
        var times = new System.Collections.Concurrent.ConcurrentBag<double>();
        byte[] message = System.Text.Encoding.UTF8.GetBytes("{\"action\":\"putCard\",\"payload\":{\"cardId\":\"12\"},\"messagecount\":7,\"hash\":\"0123456789abcdef\"}");
        Task.WhenAll(sockets.Select(async ws =>
        {
            var buffer = new byte[4096];
            for (int i = 0; i < tripsEach; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                await ws.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
                WebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                }
                while (!r.EndOfMessage);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        })).GetAwaiter().GetResult();
        Task.WhenAll(sockets.Select(ws => ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None))).GetAwaiter().GetResult();
        sockets.ForEach(ws => ws.Dispose());
        double[] sorted = times.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static bool[] Bounded<T>(IReadOnlyList<T> items, Func<T, CancellationToken, Task<bool>> work)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        using var gate = new SemaphoreSlim(Concurrency);
        return Task.WhenAll(items.Select(async item =>
        {
            await gate.WaitAsync(cts.Token);
            try
            {
                return await work(item, cts.Token);
            }
            finally
            {
                gate.Release();
            }
        })).GetAwaiter().GetResult();
    }

    private static double ResidentMegabytes(Process p)
    {
        p.Refresh();
        return p.WorkingSet64 / 1048576.0;
    }

    private static void WaitForHealth(int port, Process server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (server.HasExited)
            {
                throw new InvalidOperationException($"The server ended at start with {server.ExitCode}.");
            }
            try
            {
                if (http.GetAsync($"http://127.0.0.1:{port}/health").GetAwaiter().GetResult().IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("The server did not answer /health within 30 s.");
    }

    // "connections":0 and "games":0 in the server's /health answer.
    private static void WaitForIdle(int port, Process server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (server.HasExited)
            {
                throw new InvalidOperationException($"The server ended during the runs with {server.ExitCode}.");
            }
            using var health = System.Text.Json.JsonDocument.Parse(http.GetStringAsync($"http://127.0.0.1:{port}/health").GetAwaiter().GetResult());
            if (health.RootElement.GetProperty("connections").GetInt32() == 0 && health.RootElement.GetProperty("games").GetInt32() == 0)
            {
                return;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("The server still had connections or games 30 s after a run.");
    }

    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// What any client does to log in, and no more, as the echo's clients only connect: it connects, signs and sends
    /// "login", and reads messages until "loginresponse", whose "confirm" it returns. (The load bots, a whole player
    /// each, also keep a table's state, read every message into a document and run a receive loop of their own:
    /// as the driver here they cost the process a quarter of what a server's login costs.)
    /// </summary>
    private sealed class LoginClient(Uri url, string deviceId, string key)
    {
        private static readonly MessagePayload NoPayload = new();
        private readonly ClientWebSocket socket = new();

        public async Task<bool> LoginAsync(CancellationToken ct)
        {
            await socket.ConnectAsync(url, ct);
            byte[] login = System.Text.Encoding.UTF8.GetBytes(MessageSigner.WriteSigned(deviceId, ProtocolActions.Login, NoPayload, 1, key));
            await socket.SendAsync(login, WebSocketMessageType.Text, true, ct);
            var buffer = new byte[512];
            while (true)
            {
                int total = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (total == buffer.Length)
                    {
                        Array.Resize(ref buffer, buffer.Length * 2);
                    }
                    r = await socket.ReceiveAsync(buffer.AsMemory(total), ct);
                    total += r.Count;
                }
                while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    return false;
                }
                if (LoginAnswer(buffer.AsSpan(0, total)) is { } confirmed)
                {
                    return confirmed;
                }
            }
        }

        /// <summary>The answer's "confirm" when the message is "loginresponse", otherwise null.</summary>
        private static bool? LoginAnswer(ReadOnlySpan<byte> json)
        {
            var reader = new System.Text.Json.Utf8JsonReader(json);
            bool isAnswer = false;
            bool? confirm = null;
            int depth = 0;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case System.Text.Json.JsonTokenType.StartObject:
                        depth++;
                        break;
                    case System.Text.Json.JsonTokenType.EndObject:
                        depth--;
                        break;
                    case System.Text.Json.JsonTokenType.PropertyName when depth == 1 && reader.ValueTextEquals("action"u8):
                        reader.Read();
                        isAnswer = reader.TokenType == System.Text.Json.JsonTokenType.String && reader.ValueTextEquals(ProtocolActions.LoginResponse);
                        break;
                    case System.Text.Json.JsonTokenType.PropertyName when depth == 2 && reader.ValueTextEquals("confirm"u8):
                        reader.Read();
                        confirm = reader.TokenType == System.Text.Json.JsonTokenType.True;
                        break;
                }
            }
            return isAnswer ? confirm ?? false : null;
        }

        public async Task CloseAsync()
        {
            try
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
            }
            catch (WebSocketException)
            {
                // The server went first.
            }
            socket.Dispose();
        }
    }

    /// <summary>A bare Kestrel WebSocket echo on a free loopback port.</summary>
    private sealed class Echo : IDisposable
    {
        private readonly WebApplication _app;

        private Echo(WebApplication app, Uri url)
        {
            _app = app;
            Url = url;
        }

        public Uri Url { get; }

        public static Echo Start()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            WebApplication app = builder.Build();
            app.UseWebSockets();
            app.Map("/socket", async (HttpContext context) =>
            {
                using WebSocket ws = await context.WebSockets.AcceptWebSocketAsync();
                var buffer = new byte[4096];
                while (true)
                {
                    WebSocketReceiveResult r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                        return;
                    }
                    await ws.SendAsync(buffer.AsMemory(0, r.Count), r.MessageType, r.EndOfMessage, CancellationToken.None);
                }
            });
            app.StartAsync().GetAwaiter().GetResult();
            string address = app.Urls.First().Replace("http://", "ws://", StringComparison.Ordinal);
            return new Echo(app, new Uri(address + "/socket"));
        }

        public void Dispose() => _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
