/*
 * Runs a test server with small limits and checks what happens to connections that send no login,
 * stop talking or exceed a cap. The time limits end an open connection with a policy violation
 * close, whereas the caps refuse the connection before it becomes a WebSocket, so the client's
 * connect call itself throws. Each test also checks the other side of its rule: a well-behaved
 * client stays connected, or a freed place can be used again.
 */
using System.Net.WebSockets;
using Lastcard.Core.Protocol;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Tests;

/// <summary>Connections that never log in, fall silent, or come in floods cannot hold the server's resources.</summary>
public class ConnectionLimitTests
{
    [Fact]
    public async Task A_connection_that_does_not_log_in_in_time_is_closed_with_policy_violation()
    {
        var logs = new LogCapture();
        await using var server = await TestServer.StartAsync(o => o with { LoginTimeout = TimeSpan.FromMilliseconds(300), MinimumLogLevel = LogLevel.Information, ConfigureLogging = l => l.AddProvider(logs) });
        var silent = server.Bot("silent");
        await silent.ConnectAsync(CancellationToken.None);
        var prompt = await server.LoggedInBot("prompt", autoPlay: false);

        await silent.Closed.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, silent.CloseStatus);
        Assert.Null(prompt.CloseStatus);
        // One line for the silent connection and none for the bot that logged in.
        Assert.Single(logs.Containing("no login within"));
        // The single row belongs to the bot that logged in; a connection closed for want of a
        // login leaves no account behind.
        Assert.Equal(1, server.LedgerRows());
        await silent.DisposeAsync();
        await prompt.DisposeAsync();
    }

    [Fact]
    public async Task A_player_who_falls_silent_is_dropped_from_the_game_while_one_who_pings_stays()
    {
        // The talker's ping every 100 ms leaves about six chances in each 600 ms window, so one
        // late ping does not get it dropped. The quiet bot has pinging turned off and sends
        // nothing after it has readied up.
        await using var server = await TestServer.StartAsync(o => o with { IdleTimeout = TimeSpan.FromMilliseconds(600) });
        var quiet = new Lastcard.LoadBot.BotClient(server.Server.SocketUrl, "quiet-" + Guid.NewGuid().ToString("N")[..8], server.Key, server.Stats) { AutoPlay = false, PingInterval = TimeSpan.Zero };
        Assert.True(await quiet.LoginAsync(new CancellationTokenSource(5000).Token));
        var talker = new Lastcard.LoadBot.BotClient(server.Server.SocketUrl, "talk-" + Guid.NewGuid().ToString("N")[..8], server.Key, server.Stats) { AutoPlay = false, PingInterval = TimeSpan.FromMilliseconds(100) };
        Assert.True(await talker.LoginAsync(new CancellationTokenSource(5000).Token));
        await quiet.SearchAsync(10);
        await talker.SearchAsync(10);
        await quiet.SendAsync(ProtocolActions.ReadyUp);
        await talker.SendAsync(ProtocolActions.ReadyUp);

        await quiet.Closed.WaitAsync(TimeSpan.FromSeconds(5));

        // Handled as a drop: the other player hears that this one left.
        Assert.True(await talker.WaitForAsync(ProtocolActions.PlayerLeft, 1, 5000));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, quiet.CloseStatus);
        Assert.Null(talker.CloseStatus);
        await quiet.DisposeAsync();
        await talker.DisposeAsync();
    }

    /// <summary>
    /// Zero switches a cap off: in the first row two connections from one address are accepted
    /// although the cap per address is 0. Each row thus tests one cap alone, and the logged reason
    /// shows which one refused.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "too_many_pending")]
    [InlineData(0, 2, "too_many_from_address")]
    public async Task Connections_over_a_cap_are_refused_before_the_upgrade_and_logged_once(int maxPending, int maxPerAddress, string reason)
    {
        var logs = new LogCapture();
        await using var server = await TestServer.StartAsync(o => o with
        {
            MaxPendingConnections = maxPending,
            MaxConnectionsPerAddress = maxPerAddress,
            ConfigureLogging = l => l.AddProvider(logs),
        });
        var held = new List<ClientWebSocket>();
        // These sockets connect but do not log in, so they count both as pending and against their
        // address, filling whichever cap is set to 2.
        for (int i = 0; i < 2; i++)
        {
            var ws = new ClientWebSocket();
            await ws.ConnectAsync(server.Server.SocketUrl, CancellationToken.None);
            held.Add(ws);
        }

        using var over = new ClientWebSocket();
        await Assert.ThrowsAsync<WebSocketException>(() => over.ConnectAsync(server.Server.SocketUrl, CancellationToken.None));

        Assert.Single(logs.Containing("Refused a connection"));
        Assert.Contains(reason, logs.Containing("Refused a connection").Single());
        Assert.DoesNotContain(logs.Lines, l => l.Text.Contains(server.Key, StringComparison.Ordinal));
        // A freed place can be taken again.
        held[0].Abort();
        held[0].Dispose();
        Assert.True(await ConnectsAsync(server.Server.SocketUrl), "a freed place was not taken again");
        // The first socket has been disposed of already, when its place was freed.
        foreach (var ws in held.Skip(1))
        {
            ws.Dispose();
        }
    }

    [Fact]
    public async Task Logging_in_frees_a_place_among_the_connections_waiting_to_log_in()
    {
        // With a single pending place, the second bot can connect only if the first stopped
        // counting as pending when it logged in.
        await using var server = await TestServer.StartAsync(o => o with { MaxPendingConnections = 1 });
        var first = await server.LoggedInBot("first", autoPlay: false);

        var second = await server.LoggedInBot("second", autoPlay: false);

        Assert.Null(first.CloseStatus);
        Assert.Null(second.CloseStatus);
        await first.DisposeAsync();
        await second.DisposeAsync();
    }

    /// <summary>
    /// Tries up to 50 times with 20 ms between tries, about a second of waiting in all, and returns
    /// false if each try was refused. Only a WebSocketException counts as a refusal; another
    /// exception fails the test.
    /// </summary>
    private static async Task<bool> ConnectsAsync(Uri url)
    {
        // The server counts the aborted connection out a moment after the abort.
        for (int attempt = 0; attempt < 50; attempt++)
        {
            // A ClientWebSocket cannot connect again after a failed try, so each round needs a new
            // one.
            using var ws = new ClientWebSocket();
            try
            {
                await ws.ConnectAsync(url, CancellationToken.None);
                return true;
            }
            catch (WebSocketException)
            {
                await Task.Delay(20);
            }
        }
        return false;
    }
}
