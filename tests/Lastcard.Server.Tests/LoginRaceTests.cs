using System.Collections.Concurrent;
using System.Net.WebSockets;
using Lastcard.Core.Protocol;
using Lastcard.LoadBot;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Tests;

/// <summary>
/// Logins arriving together: each is answered only once its account is committed, a device logging in on several
/// connections at once ends with exactly one of them live, a refused login leaves nothing behind in the
/// player's grain, and a lone node takes a player's grain on only once a lobby needs it.
/// </summary>
public sealed class LoginRaceTests
{
    [Theory]
    [InlineData(40, 1)] // many new devices at once, sharing commits
    [InlineData(8, 4)]  // each new device on four connections at once
    public async Task First_logins_at_once_are_answered_after_their_commit_and_leave_one_live_connection_per_device(int devices, int connectionsEach)
    {
        await using var server = await TestServer.StartAsync(o => o with { MinimumLogLevel = LogLevel.Information });
        string[] ids = Enumerable.Range(0, devices).Select(i => $"race-{i:D2}-{Guid.NewGuid():N}").ToArray();
        var bots = ids.SelectMany(id => Enumerable.Range(0, connectionsEach)
            .Select(_ => new BotClient(server.Server.SocketUrl, id, server.Key, server.Stats) { AutoPlay = false, PingInterval = TimeSpan.Zero })).ToList();
        var answeredEarly = new ConcurrentBag<string>();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));

        bool[] confirmed = await Task.WhenAll(bots.Select(async b =>
        {
            bool ok = await b.LoginAsync(cts.Token);
            // Read through a connection of the test's own, the moment the answer is in.
            if (ok && server.Store.Find(b.DeviceId) is null)
            {
                answeredEarly.Add(b.DeviceId);
            }
            return ok;
        }));

        Assert.Empty(answeredEarly);
        foreach (var device in bots.Select((b, i) => (Bot: b, Confirmed: confirmed[i])).GroupBy(x => x.Bot.DeviceId))
        {
            // Every connection but the last one the player's grain took on is closed as replaced.
            var open = device.ToList();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (open.Count(x => !x.Bot.Closed.IsCompleted) > 1 && DateTime.UtcNow < deadline)
            {
                await Task.WhenAny(open.Where(x => !x.Bot.Closed.IsCompleted).Select(x => x.Bot.Closed).Append(Task.Delay(500)));
            }
            Assert.True(open.Count(x => !x.Bot.Closed.IsCompleted) <= 1,
                $"{device.Key[..8]}: {open.Count(x => !x.Bot.Closed.IsCompleted)} connections still open, answers {string.Join(",", open.Select(x => x.Confirmed))}\n"
                + string.Join("\n", server.Log.Lines.Select(l => l.Text).Where(t => t.Contains(device.Key[..8], StringComparison.Ordinal) || t.Contains("grain", StringComparison.OrdinalIgnoreCase))));
            var closed = open.Where(x => x.Bot.Closed.IsCompleted).ToList();
            var (live, liveConfirmed) = Assert.Single(open, x => !x.Bot.Closed.IsCompleted);
            Assert.All(closed, x => Assert.Equal(WebSocketCloseStatus.PolicyViolation, x.Bot.CloseStatus));
            Assert.True(liveConfirmed);
            await live.SendAsync(ProtocolActions.GetUserData);
            Assert.True(await live.WaitForAsync(ProtocolActions.UserDataResponse), "the connection left open does not answer");
        }
        // However many connections a device raced with, it has one account and one grant.
        Assert.Equal(devices * TestServer.StartingBalance, server.Store.Audit().Granted);
        Assert.Empty(server.Stats.Errors);
        await Task.WhenAll(bots.Select(b => b.DisposeAsync().AsTask()));
    }

    [Theory]
    [InlineData("ledger")] // the account's write fails
    [InlineData("limit")]  // no new account is granted any more from this address
    public async Task A_refused_first_login_is_answered_no_and_is_not_left_as_the_devices_live_connection(string refusal)
    {
        await using var server = await TestServer.StartAsync(o => o with { MinimumLogLevel = LogLevel.Information, MaxNewAccountsPerHour = refusal == "limit" ? 1 : 0 });
        string doomed = "doomed-" + Guid.NewGuid().ToString("N");
        string fine = "fine-" + Guid.NewGuid().ToString("N");
        if (refusal == "ledger")
        {
            // The ledger refuses this one device's account, as a broken file or a full disk would refuse a write.
            Sql(server.DbPath, "CREATE TRIGGER refuse_doomed BEFORE INSERT ON accounts WHEN NEW.device_id LIKE 'doomed-%' BEGIN SELECT RAISE(ABORT, 'refused by the test'); END;");
            server.ExpectError("failed in storage");
        }
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        BotClient Client(string device) => new(server.Server.SocketUrl, device, server.Key, server.Stats) { AutoPlay = false, PingInterval = TimeSpan.Zero };
        var other = Client(fine);
        var refused = Client(doomed);
        var again = Client(doomed);

        Assert.True(await other.LoginAsync(cts.Token));
        Assert.False(await refused.LoginAsync(cts.Token));
        Assert.False(await again.LoginAsync(cts.Token));

        Assert.Null(server.Store.Find(doomed));
        // Had the grain kept the refused connection as the device's live one, the next login would have closed it.
        Assert.NotSame(refused.Closed, await Task.WhenAny(refused.Closed, Task.Delay(1000)));
        Assert.Empty(server.Log.Containing("logged in again"));
        if (refusal == "ledger")
        {
            // The writer carries on after a failed batch: once the ledger takes the account, the device logs in.
            Sql(server.DbPath, "DROP TRIGGER refuse_doomed;");
            var last = Client(doomed);
            Assert.True(await last.LoginAsync(cts.Token));
            Assert.Equal(2, server.Log.Containing("failed in storage").Count());
            Assert.Equal(2 * TestServer.StartingBalance, server.Store.Audit().Granted);
            await last.DisposeAsync();
        }
        await Task.WhenAll(new[] { other, refused, again }.Select(b => b.DisposeAsync().AsTask()));
    }

    [Fact]
    public async Task A_lone_nodes_login_takes_the_players_grain_on_only_for_a_lobby_and_a_newer_login_still_takes_the_older_one_out_of_it()
    {
        await using var server = await TestServer.StartAsync(o => o with { MinimumLogLevel = LogLevel.Information });
        var grains = server.Server.Context.Grains;
        string device = "lone-" + Guid.NewGuid().ToString("N");
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        BotClient Client(string id) => new(server.Server.SocketUrl, id, server.Key, server.Stats) { AutoPlay = false, PingInterval = TimeSpan.Zero, ReadyAt = 99 };
        var other = Client("other-" + Guid.NewGuid().ToString("N"));
        var first = Client(device);
        Assert.True(await other.LoginAsync(cts.Token));
        Assert.True(await first.LoginAsync(cts.Token));
        Assert.Equal(0, await PlayerGrainCount(grains));

        await other.SearchAsync(10);
        await first.SearchAsync(10);
        Assert.True(await PlayersListed(other, 2), "both never met in the lobby");
        Assert.Equal(2, await PlayerGrainCount(grains));

        // The older connection is in a lobby through the grain: the newer login replaces it there, lobby and all.
        var second = Client(device);
        Assert.True(await second.LoginAsync(cts.Token));
        Assert.Same(first.Closed, await Task.WhenAny(first.Closed, Task.Delay(5000)));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, first.CloseStatus);
        Assert.True(await PlayersListed(other, 1), "the replaced connection stayed in the lobby");
        Assert.Single(server.Log.Containing("logged in again"));

        await second.SearchAsync(10);
        Assert.True(await PlayersListed(other, 2), "the newer connection did not reach the lobby");
        Assert.Empty(server.Stats.Errors);
        await Task.WhenAll(new[] { other, first, second }.Select(b => b.DisposeAsync().AsTask()));
    }

    private static async Task<int> PlayerGrainCount(Orleans.IGrainFactory grains)
    {
        var stats = await grains.GetGrain<Orleans.Runtime.IManagementGrain>(0).GetSimpleGrainStatistics();
        return stats.Where(s => s.GrainType.Contains(".PlayerGrain", StringComparison.Ordinal)).Sum(s => s.ActivationCount);
    }

    // Waits until the bot's latest lobby state lists this many players.
    private static async Task<bool> PlayersListed(BotClient bot, int players)
    {
        for (int i = 0; i < 100; i++)
        {
            if (bot.LastPayloadOf(ProtocolActions.LobbyState) is { } json
                && System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("players").GetArrayLength() == players)
            {
                return true;
            }
            await Task.Delay(50);
        }
        return false;
    }

    private static void Sql(string dbPath, string sql)
    {
        using var c = new SqliteConnection($"Data Source={dbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
