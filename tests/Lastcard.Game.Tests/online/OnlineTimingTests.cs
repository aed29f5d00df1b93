/*
 * Checks the timers a player sees online: the turn countdown, the lobby's wait for computer
 * players and the ring of beads on the table. The first three tests deliver server messages
 * through a GameRig and read what reached the recording table or the lobby's labels. The last one
 * needs no server: it calls a real table directly and moves game time with RunFor.
 */
using Lastcard.Game.Online;
using Lastcard.Game.Table;
using Lastcard.Game.Tests.Table;

namespace Lastcard.Game.Tests.Online;

public sealed class OnlineTimingTests
{
    /// <summary>
    /// The server numbers players, the table numbers seats from the local player, who sits at index
    /// 2 here: seat = (turnPlayer + 2) % 4, so 0 gives 2, 2 gives 0 and 3 gives 1.
    /// </summary>
    [Theory]
    [InlineData("{\"turnPlayer\":0,\"state\":\"ABCD\",\"turnSeconds\":30}", 2, 30f)]
    [InlineData("{\"turnPlayer\":2,\"state\":\"ABCD\",\"turnSeconds\":12}", 0, 12f)]
    // A server that does not send the limit shows no countdown.
    [InlineData("{\"turnPlayer\":3,\"state\":\"ABCD\"}", 1, 0f)]
    public async Task A_change_of_turn_starts_the_countdown_the_server_gives(string payload, int seat, float seconds)
    {
        await using GameRig g = await GameRig.StartAsync();
        g.StartFourPlayerGame();
        g.Deliver("changeTurn", payload);
        Assert.Equal((seat, seconds), g.Table.TurnClocks[^1]);
    }

    [Fact]
    public async Task The_lobby_shows_the_stake_counts_down_to_the_computer_players_and_shows_the_ready_state()
    {
        await using GameRig g = await GameRig.StartAsync(stake: 50);
        LobbyController lobby = LobbyController.i!;
        g.Deliver("lobbyState", "{\"fillSeconds\":12,\"players\":[{\"name\":\"Me\",\"id\":0,\"avatar\":\"A\",\"isReady\":false}]}");
        Assert.Equal("Stake: 50 credits  ·  Computer players join in 12 s", lobby.infoLabel.Text);
        Assert.Equal("Press Ready when you are", lobby.readyStateLabel.Text);
        g.Rig.Host.RunFor(5);
        Assert.Equal("Stake: 50 credits  ·  Computer players join in 7 s", lobby.infoLabel.Text);
        // 13 seconds have now passed against a limit of 12, so the text must change rather than
        // show zero or a negative number.
        g.Rig.Host.RunFor(8);
        Assert.Equal("Stake: 50 credits  ·  Computer players are joining", lobby.infoLabel.Text);

        lobby.readyButton!.Click();
        Assert.True(lobby.youReady);
        Assert.Equal("You are ready", lobby.readyStateLabel.Text);
        Assert.False(lobby.readyButton.Interactable);
        // The label and button change locally; only this wait proves that the server was told.
        g.Rig.WaitFor(Lastcard.Core.Protocol.ProtocolActions.ReadyUp);
    }

    [Fact]
    public async Task A_lobby_the_server_fills_with_nobody_shows_only_the_stake()
    {
        await using GameRig g = await GameRig.StartAsync(stake: 20);
        g.Deliver("lobbyState", "{\"players\":[{\"name\":\"Me\",\"id\":0,\"avatar\":\"A\",\"isReady\":false}]}");
        Assert.Equal("Stake: 20 credits", LobbyController.i!.infoLabel.Text);
    }

    [Fact]
    public void The_countdown_ring_goes_out_bead_by_bead_and_moves_with_the_turn()
    {
        var f = new TableFixture();
        f.Deal(new[] { 1, 2, 3 });
        f.Table.showTurnClock(2, 10f);
        Assert.True(f.Table.turnClockOf(2)!.ActiveSelf);
        Assert.Equal(TurnClock.Beads, f.Table.turnClockOf(2)!.litBeads);
        f.Host.RunFor(5);
        // 5 of 10 seconds are gone, so half the beads remain.
        Assert.Equal(TurnClock.Beads / 2, f.Table.turnClockOf(2)!.litBeads);
        f.Table.showTurnClock(0, 30f);
        Assert.False(f.Table.turnClockOf(2)!.ActiveSelf);
        Assert.True(f.Table.turnClockOf(0)!.ActiveSelf);
        // Zero seconds means no limit: the old ring goes out and seat 1 gets none.
        f.Table.showTurnClock(1, 0f);
        Assert.All(Enumerable.Range(0, 4), s => Assert.False(f.Table.turnClockOf(s)!.ActiveSelf));
    }
}
