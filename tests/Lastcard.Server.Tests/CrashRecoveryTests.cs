/*
 * Runs the server as a child process, lets two bots get a game as far as its first turn, kills the
 * process and then starts the host twice on the same database. The ledger is checked after both
 * starts, so a missing refund and a repeated one both show. The helpers launch the server and
 * learn its address from its output, which can be read only once and in that order.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Lastcard.Core.Protocol;
using Lastcard.Server.Hosting;

namespace Lastcard.Server.Tests;

/// <summary>A server process killed in the middle of a game loses no credit: the next start refunds the escrow, once.</summary>
public class CrashRecoveryTests
{
    [Fact]
    public async Task Killing_the_server_mid_game_refunds_the_escrow_at_restart()
    {
        const long stake = 30;
        string dir = Path.Combine(Path.GetTempPath(), "lastcard-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "server.db");
        string key = TestServer.NewKey();
        var (server, socket) = await ServerProcess.StartListeningAsync(db, key, "--computer-fill-after", "off");
        using var _ = server;
        var process = server.Process;
        try
        {
            var stats = new Lastcard.LoadBot.BotStats();
            var a = new Lastcard.LoadBot.BotClient(socket, "crash-a", key, stats) { AutoPlay = false };
            var b = new Lastcard.LoadBot.BotClient(socket, "crash-b", key, stats) { AutoPlay = false };
            Assert.True(await a.LoginAsync(new CancellationTokenSource(10000).Token));
            Assert.True(await b.LoginAsync(new CancellationTokenSource(10000).Token));
            await a.SearchAsync(stake);
            await b.SearchAsync(stake);
            await a.SendAsync(ProtocolActions.ReadyUp);
            await b.SendAsync(ProtocolActions.ReadyUp);
            // The first turn shows that the game is running, so the kill cannot land before the
            // stakes are taken.
            Assert.True(await a.WaitForAsync(ProtocolActions.ChangeTurn, 1, 10000));

            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            await a.DisposeAsync();
            await b.DisposeAsync();

            // Checked before any restart: without a game left in escrow, the refund below would
            // prove nothing.
            Assert.Single(TestServer.GameIds(db, "escrowed"));
            // The body is empty because starting the host is the whole step: the start does the
            // refund.
            await using (var restarted = await GameServerHost.StartAsync(TestServer.Options(db, key)))
            {
            }
            // A second start that refunded again would leave four refund rows and balances 30 too
            // high.
            await using (var again = await GameServerHost.StartAsync(TestServer.Options(db, key)))
            {
            }

            var store = new Lastcard.Server.Storage.SqliteAccountStore(db);
            var audit = store.Audit();
            Assert.True(audit.Balanced, audit.ToString());
            Assert.Equal(0, audit.OpenEscrow);
            Assert.Equal(TestServer.StartingBalance, store.Find("crash-a")!.Balance);
            Assert.Equal(TestServer.StartingBalance, store.Find("crash-b")!.Balance);
            string game = Assert.Single(TestServer.GameIds(db, "refunded"));
            var rows = store.LedgerRowsOf(game);
            Assert.Equal(2, rows["stake"]);
            Assert.Equal(2, rows["refund"]);
            Assert.False(rows.ContainsKey("payout"));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            // Pooled connections can keep the database file open, which would stop the directory
            // from being deleted on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    internal static Process StartServerProcess(string db, string key)
    {
        string dll = typeof(GameServerHost).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        // Port 0 lets the system pick a free port, so the real one is known only from the server's
        // output.
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--db", db })
        {
            psi.ArgumentList.Add(arg);
        }
        psi.Environment["LASTCARD_API_KEY"] = key;
        return Process.Start(psi)!;
    }

    internal static async Task<Uri> ReadSocketUrlAsync(Process process)
    {
        // One limit of 20 seconds for the whole loop, not for each line read.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            string? line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            // Null means the output has closed, so no address can follow; the error output goes
            // into the exception.
            if (line is null)
            {
                throw new InvalidOperationException("The server ended before listening: " + await process.StandardError.ReadToEndAsync());
            }
            var m = Regex.Match(line, @"Listening on (http://\S+)");
            if (m.Success)
            {
                // Keeps draining the output, since a full pipe would block the server on its next
                // write.
                _ = process.StandardOutput.ReadToEndAsync();
                return new UriBuilder(m.Groups[1].Value) { Scheme = "ws", Path = "/socket" }.Uri;
            }
        }
    }
}
