/*
 * Stops a server holding open connections and checks what the players, the ledger and the
 * connections are left with. The first test runs the server as a separate process, signals it, and
 * reads its database file once it has exited. The others run it inside the test process through
 * TestServer and stop it with StopAsync, the host lifetime or BeginDrain. Bots have autoplay off,
 * so a started game stays open until the stop reaches it. A stopped game must end as refunded,
 * with balances back at the starting amount and sockets closed as EndpointUnavailable.
 */
using System.Net.WebSockets;
using Lastcard.Core.Protocol;
using Lastcard.LoadBot;
using Lastcard.Server.Hosting;

namespace Lastcard.Server.Tests;

/// <summary>A stop, by signal or by the host, drains: the running games are refunded, never forfeited, and the process ends cleanly.</summary>
public class StoppingTests
{
    /// <summary>
    /// Runs the stop end to end for either signal: two players stake 40 each, the process is
    /// signalled mid-game, and the same database is then audited, served again and read directly.
    /// The order matters, because the refund has to be seen before another server process opens the
    /// file.
    /// </summary>
    [Theory]
    [InlineData(ServerProcess.SigTerm)]
    [InlineData(ServerProcess.SigInt)]
    public async Task A_signal_refunds_the_running_game_closes_with_going_away_and_exits_0(int signal)
    {
        const long stake = 40;
        string dir = Directory.CreateTempSubdirectory("lastcard-stop-").FullName;
        string db = Path.Combine(dir, "server.db");
        string key = TestServer.NewKey();
        string idA = "stop-a-" + Guid.NewGuid().ToString("N")[..8], idB = "stop-b-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            var (server, socket) = await ServerProcess.StartListeningAsync(db, key);
            using (server)
            {
                var stats = new BotStats();
                // Autoplay is off, so neither bot plays a card and the game cannot finish before
                // the signal. It also means the test has to send ReadyUp itself.
                await using var a = new BotClient(socket, idA, key, stats) { AutoPlay = false };
                await using var b = new BotClient(socket, idB, key, stats) { AutoPlay = false };
                Assert.True(await a.LoginAsync(new CancellationTokenSource(10000).Token));
                Assert.True(await b.LoginAsync(new CancellationTokenSource(10000).Token));
                await a.SearchAsync(stake);
                await b.SearchAsync(stake);
                await a.SendAsync(ProtocolActions.ReadyUp);
                await b.SendAsync(ProtocolActions.ReadyUp);
                // The first change of turn proves that the game is running. The escrow check that
                // follows then has exactly one game to find.
                Assert.True(await a.WaitForAsync(ProtocolActions.ChangeTurn, 1, 10000));
                Assert.Single(TestServer.GameIds(db, "escrowed"));
                // A peer that never answers the close frame: the stop cuts it after a grace instead of waiting for it.
                using var deaf = new ClientWebSocket();
                await deaf.ConnectAsync(socket, CancellationToken.None);

                server.Signal(signal);

                Assert.True(await server.ExitedWithinAsync(TimeSpan.FromSeconds(10)), "the server did not exit within 10 s");
                Assert.Equal(0, server.Process.ExitCode);
                // The process is already gone here. The wait only gives the clients time to notice
                // the close before their status is read.
                await Task.WhenAll(a.Closed, b.Closed).WaitAsync(TimeSpan.FromSeconds(5));
                Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, a.CloseStatus);
                Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, b.CloseStatus);
                // A forfeit announces PlayerLeft to those still seated, so a count of zero on both
                // sides shows that neither player was treated as having left.
                Assert.Equal(0, a.CountOf(ProtocolActions.PlayerLeft) + b.CountOf(ProtocolActions.PlayerLeft));
                Assert.Empty(server.ErrorLines());
                Assert.DoesNotContain(server.Output, l => l.Contains("forfeit", StringComparison.Ordinal));
            }

            // Refunded by the stop itself, not by the next start.
            Assert.Empty(TestServer.GameIds(db, "escrowed"));
            // Assert.Single also returns the game's id, which the ledger checks at the end need.
            string game = Assert.Single(TestServer.GameIds(db, "refunded"));
            // Kestrel has let the port go: the restart binds the very same one.
            using (var audit = ServerProcess.Start(null, "--db", db, "--audit"))
            {
                Assert.True(await audit.ExitedWithinAsync(TimeSpan.FromSeconds(20)));
                Assert.Equal(0, audit.Process.ExitCode);
                Assert.Contains(audit.Output, l => l.EndsWith("; balanced", StringComparison.Ordinal));
            }
            // Passing the first run's port makes this start fail if that port is still held.
            var (again, socket2) = await ServerProcess.StartListeningAsync(db, key, "--urls", $"http://127.0.0.1:{socket.Port}");
            using (again)
            {
                // The same device ids log in again, so these are the accounts that staked. Each
                // must show 1000 credits: 1000 - 40 + 40.
                foreach (string id in new[] { idA, idB })
                {
                    await using var bot = new BotClient(socket2, id, key, new BotStats());
                    Assert.True(await bot.LoginAsync(new CancellationTokenSource(10000).Token));
                    await bot.SendAsync(ProtocolActions.GetUserData);
                    Assert.True(await bot.WaitForAsync(ProtocolActions.UserDataResponse));
                    Assert.Equal(TestServer.StartingBalance, bot.Credits);
                }
                // A start that found a game still in escrow would report it here; the stop must
                // have left none.
                Assert.DoesNotContain(again.Output, l => l.Contains("left unsettled", StringComparison.Ordinal));
                again.Signal(ServerProcess.SigTerm);
                Assert.True(await again.ExitedWithinAsync(TimeSpan.FromSeconds(10)));
            }
            var store = new Lastcard.Server.Storage.SqliteAccountStore(db);
            var rows = store.LedgerRowsOf(game);
            // One stake row and one refund row for each of the two players, and no payout: the
            // game was undone, not won.
            Assert.Equal(2, rows["stake"]);
            Assert.Equal(2, rows["refund"]);
            Assert.False(rows.ContainsKey("payout"));
            Assert.True(store.Audit().Balanced, store.Audit().ToString());
        }
        finally
        {
            // Pooled connections can keep the database file open and so block the delete. A
            // directory that still cannot be removed is ignored, so that cleanup does not hide the
            // test's own result.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Covers both ways of stopping from inside the process: false calls StopAsync directly, true
    /// asks the application lifetime to stop and waits for Completion.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_lone_player_against_computers_gets_the_stake_back_when_the_host_stops(bool byLifetime)
    {
        const long stake = 25;
        // Computers join after 50 ms but think for 30 s, and the bot does not play, so the game is
        // still open when the stop comes.
        await using var server = await TestServer.StartAsync(o => o with { ComputerFillAfter = TimeSpan.FromMilliseconds(50), ComputerThinkTime = TimeSpan.FromSeconds(30) });
        var bot = await server.LoggedInBot("lone", readyAt: 1, autoPlay: false);
        await bot.SearchAsync(stake);
        await bot.SendAsync(ProtocolActions.ReadyUp);
        Assert.True(await bot.WaitForAsync(ProtocolActions.StartGame, 1, 5000));
        string game = Assert.Single(TestServer.GameIds(server.DbPath, "escrowed"));

        if (byLifetime)
        {
            server.Server.Lifetime.StopApplication();
            await server.Server.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        }
        else
        {
            await server.Server.StopAsync();
        }

        await bot.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, bot.CloseStatus);
        Assert.Equal(TestServer.StartingBalance, server.Store.Find(bot.DeviceId)!.Balance);
        var rows = server.Store.LedgerRowsOf(game);
        // Only the human has an account to repay, so there is one refund row however many
        // computers were seated.
        Assert.Equal(1, rows["refund"]);
        Assert.False(rows.ContainsKey("payout"));
        Assert.Equal(0, server.Store.Audit().OpenEscrow);
        await bot.DisposeAsync();
    }

    /// <summary>
    /// BeginDrain is called without a full stop, so the connections stay open long enough to send
    /// requests that must be refused.
    /// </summary>
    [Fact]
    public async Task Once_the_drain_has_begun_logins_and_searches_on_open_connections_are_refused()
    {
        await using var server = await TestServer.StartAsync();
        var searcher = await server.LoggedInBot("searcher", autoPlay: false);
        var late = server.Bot("late");
        // Connected but not logged in, so its login is the first request the draining server gets
        // from it.
        await late.ConnectAsync(CancellationToken.None);

        server.Server.Context.BeginDrain();
        await searcher.SearchAsync(10);
        await late.SendAsync(ProtocolActions.Login);
        bool lateIn = await late.LoginConfirmed.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.True(await searcher.WaitForAsync(ProtocolActions.SearchRefused));
        // No lobby state means the search was turned down before it gave the player a seat.
        Assert.Equal(0, searcher.CountOf(ProtocolActions.LobbyState));
        Assert.False(lateIn);
        await late.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, late.CloseStatus);
        // A refused login must not create the account either.
        Assert.Null(server.Store.Find(late.DeviceId));
        await searcher.DisposeAsync();
        await late.DisposeAsync();
    }

    [Fact]
    public async Task While_draining_health_says_draining_and_new_connections_are_refused()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.Server.Url };
        // A peer that never answers the close frame keeps the drain open for the close grace.
        using var deaf = new ClientWebSocket();
        await deaf.ConnectAsync(server.Server.SocketUrl, CancellationToken.None);
        Assert.Contains("\"ok\"", await http.GetStringAsync("/health"));

        // Not awaited yet: the checks below have to run while the stop is still in progress.
        Task stopping = server.Server.StopAsync();

        string health = "";
        // The stop needs a moment to switch the health answer, so it is polled, up to 100 times
        // with 10 ms between tries.
        for (int i = 0; i < 100 && !health.Contains("draining", StringComparison.Ordinal); i++)
        {
            health = await http.GetStringAsync("/health");
            await Task.Delay(10);
        }
        Assert.Contains("\"draining\"", health);
        using var late = new ClientWebSocket();
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => late.ConnectAsync(server.Server.SocketUrl, CancellationToken.None));
        // The refusal comes as an HTTP status in place of the WebSocket upgrade, and the client
        // exception carries that status in its message.
        Assert.Contains("503", refused.Message);
        await stopping.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
