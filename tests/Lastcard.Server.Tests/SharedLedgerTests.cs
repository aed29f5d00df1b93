using Lastcard.Core.Protocol;

namespace Lastcard.Server.Tests;

/// <summary>Several nodes on one PostgreSQL ledger: a node's start-up refund is for games nobody runs any more, never for another node's.</summary>
public sealed class SharedLedgerTests
{
    [SkippableFact]
    public async Task A_node_starting_on_a_shared_ledger_leaves_a_game_running_on_another_node_alone()
    {
        string ledger = TestPostgres.NewDatabase();
        var a = await TestServer.StartAsync(o => o with { PostgresConnectionString = ledger });
        var p1 = await a.LoggedInBot("p1", autoPlay: false);
        var p2 = await a.LoggedInBot("p2", autoPlay: false);
        await p1.SearchAsync(10);
        await p2.SearchAsync(10);
        Assert.True(await p2.WaitForAsync(ProtocolActions.LobbyState, timeoutMs: 10000));
        await p1.SendAsync(ProtocolActions.ReadyUp);
        await p2.SendAsync(ProtocolActions.ReadyUp);
        Assert.True(await p1.WaitForAsync(ProtocolActions.StartGame, timeoutMs: 10000));
        string game = Assert.Single(a.GameIds("escrowed"));

        // Another node starts (and sweeps for lapsed games) while the game runs on the first.
        await using (var b = await TestServer.StartAsync(o => o with { PostgresConnectionString = ledger }))
        {
            b.Server.Context.KeepLeases();
            Assert.Equal(game, Assert.Single(b.GameIds("escrowed")));
            Assert.DoesNotContain(b.Store.LedgerRowsOf(game), r => r.Key != "stake");
            Assert.Empty(b.Log.Containing("Refunded"));
        }

        // The game is still the first node's: its stop refunds it, once.
        await p1.DisposeAsync();
        await p2.DisposeAsync();
        await a.DisposeAsync();
        using var check = new Lastcard.Server.Storage.PostgresAccountStore(ledger);
        var rows = check.LedgerRowsOf(game);
        Assert.Equal(2, rows["stake"]);
        Assert.Equal(2, rows.GetValueOrDefault("refund") + rows.GetValueOrDefault("payout") * 2);
        Assert.True(check.Audit().Balanced);
        Assert.Equal(0, check.Audit().UnsettledGames);
    }
}
