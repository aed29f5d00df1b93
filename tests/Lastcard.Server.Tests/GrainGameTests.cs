using Lastcard.Core.Protocol;
using Lastcard.LoadBot;
using Lastcard.Server.Cluster;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Tests;

/// <summary>
/// Lobbies and games as grains: players of one stake meet whichever node they are connected to, a game written to
/// grain storage comes back from it in step, and a node that stops on a cluster hands its games over instead of
/// refunding them. Every bot checks the table hash at each turn, so a message out of order shows as a mismatch.
/// </summary>
public sealed class GrainGameTests
{
    private const long Stake = 30;

    [SkippableFact]
    public async Task Players_on_two_nodes_meet_in_one_lobby_and_each_game_settles_once_in_step()
    {
        string ledger = TestPostgres.NewDatabase();
        string key = TestServer.NewKey();
        await using var a = await TestServer.StartAsync(o => o with { PostgresConnectionString = ledger, MaxPlayers = 2 }, key: key);
        await using var b = await TestServer.StartAsync(o => o with { PostgresConnectionString = ledger, MaxPlayers = 2 }, key: key);
        var stats = new BotStats();
        // Four games running at once, each of one player on each node: a pair meets before the next one searches.
        var bots = new List<BotClient>();
        var over = new List<Task<bool>>();
        for (int pair = 0; pair < 4; pair++)
        {
            // At a human pace: bots that answer at once would outrun the per-connection rate limit in a long game.
            var two = new[] { a, b }.Select(node => new BotClient(node.Server.SocketUrl, $"meet{pair}-" + Guid.NewGuid().ToString("N")[..8], key, stats) { ThinkTime = TimeSpan.FromMilliseconds(60) }).ToArray();
            foreach (var bot in two)
            {
                Assert.True(await bot.LoginAsync(new CancellationTokenSource(10000).Token));
                await bot.SearchAsync(Stake);
                over.Add(bot.GameOver);
            }
            foreach (var bot in two)
            {
                Assert.True(await bot.WaitForAsync(ProtocolActions.StartGame, timeoutMs: 10000), "the players of two nodes did not meet");
            }
            bots.AddRange(two);
        }
        var won = await Task.WhenAll(over.Select(o => o.WaitAsync(TimeSpan.FromSeconds(60))));

        Assert.Equal(4, won.Count(w => w));
        Assert.True(stats.HashChecks > 0);
        Assert.Equal(0, stats.HashMismatches);
        Assert.Empty(stats.Errors);
        var settled = a.GameIds("settled");
        Assert.Equal(4, settled.Count);
        foreach (string game in settled)
        {
            var rows = a.Store.LedgerRowsOf(game);
            Assert.Equal((2, 1, 0), (rows["stake"], rows["payout"], rows.GetValueOrDefault("refund")));
        }
        var audit = a.Store.Audit();
        Assert.True(audit.Balanced, audit.ToString());
        Assert.Equal(0, audit.UnsettledGames);
        foreach (var bot in bots)
        {
            await bot.DisposeAsync();
        }
    }

    /// <summary>
    /// A lone node keeps no copy of a running game outside its grain: what a later activation carries on from is
    /// written as the grain lets go, whether the node hands it over or the runtime deactivates it. The players have
    /// dropped before it goes (their seats are held) and take their seats back afterwards.
    /// </summary>
    [Theory]
    [InlineData("handed over")]
    [InlineData("deactivated by the runtime")]
    public async Task A_game_grain_let_go_mid_game_comes_back_from_storage_and_plays_on_in_step(string how)
    {
        await using var server = await TestServer.StartAsync(o => o with { MinimumLogLevel = LogLevel.Information, RejoinGracePeriod = TimeSpan.FromSeconds(30) });
        var p1 = await server.LoggedInBot("back1", autoPlay: false);
        var p2 = await server.LoggedInBot("back2", autoPlay: false);
        await p1.SearchAsync(Stake);
        await p2.SearchAsync(Stake);
        await p1.SendAsync(ProtocolActions.ReadyUp);
        await p2.SendAsync(ProtocolActions.ReadyUp);
        Assert.True(await p1.WaitForAsync(ProtocolActions.StartGame, timeoutMs: 10000));
        var room = Assert.Single(server.Server.Context.Games.Snapshot());
        await p1.SendAsync(ProtocolActions.GetGameState);
        await p2.SendAsync(ProtocolActions.GetGameState);
        Assert.True(await p1.WaitForAsync(ProtocolActions.ChangeTurn, timeoutMs: 10000));
        await p1.DisposeAsync();
        await p2.DisposeAsync();
        await Until(() => server.Server.Context.HeldSeats == 2, "both seats held");

        // Nothing else is kept of the game: the next activation has only what the grain wrote as it went.
        var game = server.Server.Context.Grains.GetGrain<IGameGrain>(GrainKeys.Game(server.Server.Context.Scope, room.Id));
        if (how == "handed over")
        {
            await game.HandOver();
            await Until(() => server.Server.Context.Games.Count == 0, "the game let go");
        }
        else
        {
            // Let go as the runtime does it; the node wakes a game it lost that way at once.
            await game.AsReference<Orleans.Core.Internal.IGrainManagementExtension>().DeactivateOnIdle();
            await Until(() => server.Log.Containing("carries on on this node").Any(), "the game woken again");
        }

        // The players come back: their seats are taken back, and they play the game to the end from where it stood.
        var q1 = new BotClient(server.Server.SocketUrl, p1.DeviceId, server.Key, server.Stats) { ResumeAfterLogin = true };
        var q2 = new BotClient(server.Server.SocketUrl, p2.DeviceId, server.Key, server.Stats) { ResumeAfterLogin = true };
        Assert.True(await q1.LoginAsync(new CancellationTokenSource(10000).Token));
        Assert.True(await q2.LoginAsync(new CancellationTokenSource(10000).Token));
        var won = await Task.WhenAll(new[] { q1, q2 }.Select(q => q.GameOver.WaitAsync(TimeSpan.FromSeconds(60))));

        Assert.Equal(1, won.Count(w => w));
        Assert.All(new[] { q1, q2 }, q => Assert.Equal(0, q.CountOf(ProtocolActions.NoGame)));
        Assert.Single(server.Log.Containing("carries on on this node"));
        Assert.Equal(0, server.Stats.HashMismatches);
        var rows = server.Store.LedgerRowsOf(room.Id);
        Assert.Equal((2, 1, 0), (rows["stake"], rows["payout"], rows.GetValueOrDefault("refund")));
        Assert.True(server.Store.Audit().Balanced);
        await q1.DisposeAsync();
        await q2.DisposeAsync();
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }
        Assert.True(condition(), what);
    }

    [SkippableFact]
    public async Task A_node_stopped_on_a_cluster_hands_its_game_over_and_the_players_finish_it_on_the_other_node()
    {
        string ledger = TestPostgres.NewDatabase();
        string key = TestServer.NewKey();
        var leaving = await TestServer.StartAsync(o => o with { PostgresConnectionString = ledger, MinimumLogLevel = LogLevel.Information, RejoinGracePeriod = TimeSpan.FromSeconds(30) }, key: key);
        await using var staying = await TestServer.StartAsync(o => o with { PostgresConnectionString = ledger, MinimumLogLevel = LogLevel.Information, RejoinGracePeriod = TimeSpan.FromSeconds(30) }, key: key);
        var stats = new BotStats();
        string[] devices = { "hand1-" + Guid.NewGuid().ToString("N")[..8], "hand2-" + Guid.NewGuid().ToString("N")[..8] };
        var first = devices.Select(d => new BotClient(leaving.Server.SocketUrl, d, key, stats) { AutoPlay = false }).ToArray();
        foreach (var bot in first)
        {
            Assert.True(await bot.LoginAsync(new CancellationTokenSource(10000).Token));
            await bot.SearchAsync(Stake);
        }
        Assert.True(await first[1].WaitForAsync(ProtocolActions.LobbyState, timeoutMs: 10000));
        foreach (var bot in first)
        {
            await bot.SendAsync(ProtocolActions.ReadyUp);
        }
        Assert.True(await first[0].WaitForAsync(ProtocolActions.StartGame, timeoutMs: 10000));
        string game = Assert.Single(leaving.GameIds("escrowed"));
        Assert.Equal(1, leaving.Server.RunningGames);

        // A rolling restart's stop: the connections go with "going away", the game goes to the other node.
        await leaving.DisposeAsync();
        foreach (var bot in first)
        {
            await bot.Closed.WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, bot.CloseStatus);
        }
        Assert.Single(leaving.Log.Containing("handed 1 of 1 running games"));
        Assert.Equal(new[] { game }, staying.GameIds("escrowed"));
        Assert.Single(staying.Log.Containing("carries on on this node"));

        // The players come back on the other node and take their seats back there.
        var again = devices.Select(d => new BotClient(staying.Server.SocketUrl, d, key, stats) { ResumeAfterLogin = true }).ToArray();
        foreach (var bot in again)
        {
            Assert.True(await bot.LoginAsync(new CancellationTokenSource(10000).Token));
        }
        var won = await Task.WhenAll(again.Select(bot => bot.GameOver.WaitAsync(TimeSpan.FromSeconds(60))));

        Assert.Equal(1, won.Count(w => w));
        Assert.All(again, bot => Assert.Equal(0, bot.CountOf(ProtocolActions.NoGame)));
        Assert.Equal(0, stats.HashMismatches);
        var rows = staying.Store.LedgerRowsOf(game);
        Assert.Equal((2, 1, 0), (rows["stake"], rows["payout"], rows.GetValueOrDefault("refund")));
        var audit = staying.Store.Audit();
        Assert.True(audit.Balanced, audit.ToString());
        Assert.Equal(0, audit.UnsettledGames);
        foreach (var bot in first.Concat(again))
        {
            await bot.DisposeAsync();
        }
    }
}
