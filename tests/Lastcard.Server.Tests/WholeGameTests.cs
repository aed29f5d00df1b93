/*
 * Plays games through a real server and compares the outcome the clients saw with the accounts and
 * ledger in its store. Bots log in, search with a stake and either play by themselves or, with
 * autoplay off, send just what the test tells them to. The tests cover full games on both ledgers,
 * a player leaving, computers filling a lobby, and turns that time out. A game moves credit
 * between its players but never creates or loses any, which the audit checks confirm.
 */
using Lastcard.Core.Protocol;
using Lastcard.LoadBot;

namespace Lastcard.Server.Tests;

/// <summary>Bots play whole games over loopback; credit is conserved, each game settled once, every table hash agrees.</summary>
public class WholeGameTests
{
    /// <summary>
    /// Each case gives players per table, number of tables and ledger: (4, 3) logs in 12 bots and
    /// expects three games. The theory is skippable because NewDatabase skips the case when no
    /// PostgreSQL is set up.
    /// </summary>
    [SkippableTheory]
    [InlineData(2, 1, "sqlite")]
    [InlineData(3, 1, "sqlite")]
    [InlineData(4, 3, "sqlite")]
    [InlineData(4, 2, "postgres")]
    public async Task Bots_play_to_the_end(int players, int tables, string ledger)
    {
        const long stake = 25;
        string? postgres = ledger == "postgres" ? TestPostgres.NewDatabase() : null;
        await using var server = await TestServer.StartAsync(o => o with { PostgresConnectionString = postgres });
        var bots = new List<BotClient>();
        for (int i = 0; i < players * tables; i++)
        {
            // readyAt equals the table size, so a game does not start with fewer players than the
            // payout sums below assume.
            bots.Add(await server.LoggedInBot("p" + i, readyAt: players));
        }
        foreach (var b in bots)
        {
            await b.SearchAsync(stake);
        }

        // WhenAll keeps the order of the bots, so results[i] belongs to bots[i] in the balance
        // check.
        var results = await Task.WhenAll(bots.Select(b => b.GameOver.WaitAsync(TimeSpan.FromSeconds(30))));

        Assert.Equal(tables, results.Count(won => won));
        Assert.Equal(0, server.Stats.HashMismatches);
        // Without this, zero mismatches would also pass if no hash had ever been compared.
        Assert.True(server.Stats.HashChecks > 0);
        Assert.Equal(0, server.Stats.InvalidMoves);
        Assert.Empty(server.Stats.Errors);
        var audit = server.Store.Audit();
        Assert.True(audit.Balanced, audit.ToString());
        Assert.Equal(0, audit.OpenEscrow);
        var settled = server.GameIds("settled");
        Assert.Equal(tables, settled.Count);
        foreach (string game in settled)
        {
            var rows = server.Store.LedgerRowsOf(game);
            Assert.Equal(players, rows["stake"]);
            Assert.Equal(1, rows["payout"]);
            // The game is already settled, so a second settlement or a refund must return false
            // and leave the balances checked below untouched.
            Assert.False(server.Store.SettleGame(game, bots[0].DeviceId));
            Assert.False(server.Store.RefundGame(game));
        }
        for (int i = 0; i < bots.Count; i++)
        {
            // The winner gets back the own stake plus everyone else's. With four players at 25
            // that is 1000 + 75 = 1075, and each loser has 975.
            long expected = results[i] ? TestServer.StartingBalance + (players - 1) * stake : TestServer.StartingBalance - stake;
            Assert.Equal(expected, server.Store.Find(bots[i].DeviceId)!.Balance);
        }
        foreach (var b in bots)
        {
            await b.DisposeAsync();
        }
    }

    /// <summary>
    /// Leaving by Cancel and leaving by a dropped connection must end the same way: with a stake of
    /// 40, the stayer has 1040 and the leaver 960.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_player_who_leaves_forfeits_and_the_last_one_left_wins(bool byDisconnect)
    {
        const long stake = 40;
        await using var server = await TestServer.StartAsync();
        var stayer = await server.LoggedInBot("stay", autoPlay: false);
        var leaver = await server.LoggedInBot("leave", autoPlay: false);
        await stayer.SearchAsync(stake);
        await leaver.SearchAsync(stake);
        await stayer.SendAsync(ProtocolActions.ReadyUp);
        await leaver.SendAsync(ProtocolActions.ReadyUp);
        Assert.True(await stayer.WaitForAsync(ProtocolActions.ChangeTurn));

        if (byDisconnect)
        {
            // A dropped player may still rejoin for the 500 ms of RejoinGracePeriod, so here
            // PlayerLeft comes only after that. The leaver is disposed again at the end of the
            // test, so disposal has to tolerate a second call.
            await leaver.DisposeAsync();
        }
        else
        {
            await leaver.SendAsync(ProtocolActions.Cancel);
        }

        Assert.True(await stayer.WaitForAsync(ProtocolActions.PlayerLeft));
        Assert.True(await stayer.GameOver.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(TestServer.StartingBalance + stake, server.Store.Find(stayer.DeviceId)!.Balance);
        Assert.Equal(TestServer.StartingBalance - stake, server.Store.Find(leaver.DeviceId)!.Balance);
        Assert.True(server.Store.Audit().Balanced);
        await stayer.DisposeAsync();
        await leaver.DisposeAsync();
    }

    [Fact]
    public async Task Computer_players_fill_a_lobby_that_waited_too_long()
    {
        await using var server = await TestServer.StartAsync(o => Copy(o, fill: TimeSpan.FromMilliseconds(200)));
        var bot = await server.LoggedInBot("alone", readyAt: 1);
        await bot.SearchAsync(10);

        // The result is not checked, since a computer may win; the game only has to finish with
        // its books in order.
        await bot.GameOver.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(0, server.Stats.HashMismatches);
        var audit = server.Store.Audit();
        Assert.True(audit.Balanced, audit.ToString());
        Assert.Equal(0, audit.OpenEscrow);
        await bot.DisposeAsync();
    }

    [Fact]
    public async Task A_slow_player_is_prodded_and_then_moved_for()
    {
        // An impatience of 100 ms makes Copy set the urgent prod to 200 ms and the limit to 300
        // ms, so a turn times out quickly.
        await using var server = await TestServer.StartAsync(o => Copy(o, impatience: TimeSpan.FromMilliseconds(100)));
        var slow = await server.LoggedInBot("slow", autoPlay: false);
        var other = await server.LoggedInBot("other", autoPlay: false);
        await slow.SearchAsync(10);
        await other.SearchAsync(10);
        await slow.SendAsync(ProtocolActions.ReadyUp);
        await other.SendAsync(ProtocolActions.ReadyUp);

        // Nobody moves: the server prods the player to move and then moves for it, turn after turn.
        Assert.True(await slow.WaitForAsync(ProtocolActions.ChangeTurn, 3));
        // The third change of turn means two turns have run out. Each brings two prods, hence at
        // least 4, and one forced move, hence at least 2 below.
        Assert.True(slow.CountOf(ProtocolActions.Impatience) + other.CountOf(ProtocolActions.Impatience) >= 4);
        Assert.True(slow.CountOf(ProtocolActions.PlayerPutCard) + slow.CountOf(ProtocolActions.MyPlayerTakeCard) + slow.CountOf(ProtocolActions.PlayerTakeCard) >= 2);
        Assert.Equal(0, server.Stats.HashMismatches);
        await slow.DisposeAsync();
        await other.DisposeAsync();
    }

    /// <summary>
    /// Builds options with the fill or impatience times replaced; a null argument keeps the value
    /// from o. Multiplying a null TimeSpan gives null, so the urgent prod and the limit fall back
    /// in the same way. When impatience is given, they become two and three times it, which keeps
    /// the three in order.
    /// </summary>
    private static Lastcard.Server.Hosting.ServerOptions Copy(Lastcard.Server.Hosting.ServerOptions o, TimeSpan? fill = null, TimeSpan? impatience = null) => new()
    {
        Url = o.Url,
        DatabasePath = o.DatabasePath,
        ApiKey = o.ApiKey,
        StartingBalance = o.StartingBalance,
        ComputerFillAfter = fill ?? o.ComputerFillAfter,
        TurnPause = o.TurnPause,
        ComputerThinkTime = o.ComputerThinkTime,
        FirstTurnGrace = o.FirstTurnGrace,
        ImpatienceAfter = impatience ?? o.ImpatienceAfter,
        UrgentImpatienceAfter = impatience * 2 ?? o.UrgentImpatienceAfter,
        TurnTimeLimit = impatience * 3 ?? o.TurnTimeLimit,
        RejoinGracePeriod = o.RejoinGracePeriod,
        MinimumLogLevel = o.MinimumLogLevel,
        Seed = o.Seed,
    };
}
