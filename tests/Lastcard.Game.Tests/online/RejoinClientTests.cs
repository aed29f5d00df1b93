/*
 * Plays out lost connections by killing and restarting the scripted peer under a running client.
 * Most tests start a GameRig, kill the peer, pump until the Rejoiner turns active, and then
 * compare the frames the peer received with the calls the recording table logged. The peer's
 * script has to be set before the restart, since the client reconnects by itself as time is
 * pumped. The last two tests use a bare OnlineRig to cover the way back in from the main menu.
 * Grace period, quit rule and resume request are static, so a test sets them after its rig has
 * started, which resets process-wide state.
 */
using Lastcard.Core.Protocol;
using Lastcard.Game.Common;
using Lastcard.Game.Online;
using Lastcard.Game.Shell;

namespace Lastcard.Game.Tests.Online;

/// <summary>
/// A connection that drops during an online game: the table stays, the reconnect overlay counts down, the client
/// reconnects at once and then with backoff, asks for its seat after the login and rebuilds the table from the
/// answer; a refused seat or an expired grace period ends in the disconnect notice.
/// </summary>
public sealed class RejoinClientTests
{
    /// <summary>
    /// Opponents carry the server's indexes 0, 1 and 3; the gap at 2 is the local player. Seen from
    /// there the seats run 3, 0, 1, so the table must be dealt Cy, Ann, Bob and not the order
    /// written here.
    /// </summary>
    private const string ResumedState = "{\"playerCards\":[{\"id\":3,\"name\":\"HE07\"},{\"id\":22,\"name\":\"KR10\"},{\"id\":23,\"name\":\"KR11\"}],"
        + "\"opponentsCardsCount\":[{\"index\":0,\"player\":\"Ann\",\"cardCount\":4,\"avatar\":\"A0\"},"
        + "{\"index\":1,\"player\":\"Bob\",\"cardCount\":6,\"avatar\":\"B1\"},{\"index\":3,\"player\":\"Cy\",\"cardCount\":2,\"avatar\":\"C3\"}],"
        + "\"putAwayCards\":[{\"id\":40,\"name\":\"PI09\"},{\"id\":41,\"name\":\"HE09\"},{\"id\":50,\"name\":\"KR09\"}],\"takeCardsCount\":51}";

    /// <summary>
    /// The payload is raw JSON and goes in unquoted; without one the property is left out, so
    /// "noGame" gives {"action":"noGame"}.
    /// </summary>
    private static string Envelope(string action, string? payload = null)
        => payload is null ? $"{{\"action\":\"{action}\"}}" : $"{{\"action\":\"{action}\",\"payload\":{payload}}}";

    [Fact]
    public async Task A_drop_mid_game_keeps_the_table_rejoins_and_rebuilds_it_from_the_answer()
    {
        await using GameRig g = await GameRig.StartAsync();
        g.StartFourPlayerGame();
        // Gives the turn to someone else, so that isMyTurn can only become true later through the
        // resumed changeTurn.
        g.Deliver("changeTurn", "{\"turnPlayer\":1,\"state\":\"0000\"}");
        // Only the request for the seat is answered here. The turn comes last in the answer, so
        // once it is taken the deal and the wished colour before it have been handled too.
        g.Rig.Peer.Script = f => f.Envelope?.Action == ProtocolActions.ResumeGame
            ? new[]
            {
                Envelope("startGame", "{\"playerIndex\":2,\"playerCount\":4}"),
                Envelope("updateState", ResumedState),
                Envelope("colorChanged", "{\"colorChanged\":\"KR\"}"),
                Envelope("changeTurn", "{\"turnPlayer\":2,\"state\":\"9D3F\"}"),
            }
            : Array.Empty<string>();
        // Marks the end of the log before the drop; everything after this index belongs to the
        // rebuild.
        int callsBefore = g.Table.Calls.Count;

        await g.Rig.Peer.KillAsync();
        Assert.True(g.Rig.Pump(() => g.Game.rejoin!.active), "the drop was not taken over");
        Rejoiner rejoin = g.Game.rejoin!;
        Assert.True(rejoin.overlay.IsShown);
        Assert.False(g.Rig.Dialog.ActiveSelf);
        // Nothing was cleared: the table stays as it was while reconnecting.
        Assert.Equal(callsBefore, g.Table.Calls.Count);
        Assert.Contains("Reconnecting…", rejoin.overlay.heading.Text);
        // The full default grace period, read right after the drop. The word boundaries keep a
        // number such as 160 from matching.
        Assert.Matches(@"\b60\b", rejoin.overlay.countdown.Text);

        // Emptied before the restart, so the checks on order and absence below see only frames of
        // the new connection.
        g.Rig.Peer.ClearReceived();
        await g.Rig.Peer.RestartAsync();
        g.Rig.WaitFor(ProtocolActions.ResumeGame);
        // Both conditions are needed: the seat is back only when the rejoin has ended and the last
        // message of the answer has been applied.
        Assert.True(g.Rig.Pump(() => !rejoin.active && g.Game.isMyTurn), "the answer was not taken");

        Assert.False(rejoin.overlay.IsShown);
        // Pings are sent by the clock and may fall anywhere, so they are dropped before the order
        // is compared.
        Assert.Equal(new[] { ProtocolActions.Login, ProtocolActions.ResumeGame }, g.Rig.Peer.Received.Select(f => f.Envelope!.Action).Where(a => a != ProtocolActions.Ping).Take(2));
        Assert.Empty(g.Rig.Peer.Of(ProtocolActions.SearchGame));
        // The resume answer alone was enough to rebuild the table, with no separate request for
        // the state.
        Assert.Empty(g.Rig.Peer.Of(ProtocolActions.GetGameState));
        string[] rebuilt = g.Table.Calls.Skip(callsBefore).ToArray();
        // Clearing has to come first, because a deal adds to the cards already held.
        Assert.Equal("removeAllCards()", rebuilt[0]);
        Assert.Equal("dealCards([3:HE07,22:KR10,23:KR11],[Cy:2,Ann:4,Bob:6],51,[40:PI09,41:HE09,50:KR09])", rebuilt[2]);
        Assert.Contains("changeStackTopCard(KR)", rebuilt);
        // Server index 2 is the local player, who is seat 0 on the table.
        Assert.Contains("changeTurn(0)", rebuilt);
        Assert.Equal("KR", g.Game.wish);
        Assert.Equal(new[] { 3, 22, 23 }, g.Game.hand.Select(c => c.id));
        Assert.False(g.Rig.Dialog.ActiveSelf);
    }

    [Fact]
    public async Task Reconnects_at_once_then_after_1_2_4_8_seconds_and_gives_up_when_the_grace_period_ends()
    {
        await using GameRig g = await GameRig.StartAsync();
        // Long enough to include the attempt at 15 seconds, short enough to end soon after it.
        Rejoiner.graceSeconds = 20f;
        g.StartFourPlayerGame();
        await g.Rig.Peer.KillAsync();
        Assert.True(g.Rig.Pump(() => g.Game.rejoin!.active));
        Rejoiner rejoin = g.Game.rejoin!;
        // Taken when the drop is noticed, perhaps a few frames late; the checkpoints keep at least
        // 0.2 seconds away from each expected attempt to allow for that.
        double start = g.Rig.App.Clock.UnscaledTime;

        // Attempts at 0, 1, 3, 7 and 15 seconds after the drop.
        (double At, int Attempts)[] expected = { (0.5, 1), (1.5, 2), (2.8, 2), (3.5, 3), (6.8, 3), (7.5, 4), (14.8, 4), (15.5, 5), (19.5, 5) };
        // Checkpoints sit on both sides of most attempts, so one that comes too early fails as
        // well as one too late: still 2 at 2.8 seconds, then 3 at 3.5. The peer stays down
        // throughout, so no attempt can succeed.
        foreach ((double at, int attempts) in expected)
        {
            // The longest gap, from 7.5 to 14.8, is 7.3 seconds, more than Pump's default of 5
            // would allow.
            g.Rig.Pump(() => g.Rig.App.Clock.UnscaledTime - start >= at, gameSeconds: 30, wallSeconds: 30);
            Assert.True(rejoin.active, $"gave up before {at} s");
            // The time is in both tuples only so that a failure names its checkpoint.
            Assert.Equal((at, attempts), (at, rejoin.attempts));
        }
        // Two seconds from 19.5 reach past the end of the grace period at 20.
        Assert.True(g.Rig.Pump(() => !rejoin.active, gameSeconds: 2));

        Assert.False(rejoin.overlay.IsShown);
        ModalPanelController dialog = g.Rig.Dialog;
        Assert.True(dialog.ActiveSelf);
        Assert.Equal(("Disconnected!", "Sorry :("), (dialog.headingText.Text, dialog.contentText.Text));
        dialog.yesButton.Click();
        // The scene change takes effect as frames are stepped, not within the click.
        g.Rig.Host.Step(2);
        Assert.Equal("MainMenuScene", g.Rig.App.Scenes.CurrentName);
    }

    [Fact]
    public async Task A_login_refused_while_rejoining_is_tried_again_on_a_new_connection_and_the_seat_comes_back()
    {
        await using GameRig g = await GameRig.StartAsync();
        g.StartFourPlayerGame();
        g.Deliver("changeTurn", "{\"turnPlayer\":1,\"state\":\"0000\"}");
        // The first login after the drop is refused, as by a node that cannot answer for the player yet.
        int logins = 0;
        // Turns off the peer's own login answer, so the script alone decides which login is
        // confirmed.
        g.Rig.Peer.LoginAnswer = null;
        g.Rig.Peer.Script = f => f.Envelope?.Action switch
        {
            ProtocolActions.Login => new[] { Envelope("loginresponse", Interlocked.Increment(ref logins) == 1 ? "{\"confirm\":false}" : "{\"confirm\":true}") },
            ProtocolActions.ResumeGame => new[]
            {
                Envelope("startGame", "{\"playerIndex\":2,\"playerCount\":4}"),
                Envelope("updateState", ResumedState),
                Envelope("changeTurn", "{\"turnPlayer\":2,\"state\":\"9D3F\"}"),
            },
            _ => Array.Empty<string>(),
        };
        await g.Rig.Peer.KillAsync();
        Assert.True(g.Rig.Pump(() => g.Game.rejoin!.active));
        Rejoiner rejoin = g.Game.rejoin!;
        // Read after the drop, so the two expected on top are exactly the refused connection and
        // the accepted one.
        int connections = g.Rig.Peer.Connections;
        g.Rig.Peer.ClearReceived();
        await g.Rig.Peer.RestartAsync();

        // Ten game seconds cover the retries due 1, 3 and 7 seconds after a drop.
        Assert.True(g.Rig.Pump(() => !rejoin.active && g.Game.isMyTurn, gameSeconds: 10), "the seat did not come back: " + string.Join(",", g.Rig.Peer.Received));

        // The refused connection asked for nothing; the next one logged in and took the seat back.
        Assert.Equal(connections + 2, g.Rig.Peer.Connections);
        Assert.Equal(new[] { ProtocolActions.Login, ProtocolActions.Login, ProtocolActions.ResumeGame },
            g.Rig.Peer.Received.Select(f => f.Envelope!.Action).Where(a => a != ProtocolActions.Ping).Take(3));
        Assert.Single(g.Rig.Peer.Of(ProtocolActions.ResumeGame));
        Assert.False(rejoin.overlay.IsShown);
        Assert.False(g.Rig.Dialog.ActiveSelf);
        Assert.True(Globals.isLoggedIn);
    }

    [Fact]
    public async Task A_seat_the_server_no_longer_holds_ends_in_the_disconnect_notice_and_forgets_the_game()
    {
        await using GameRig g = await GameRig.StartAsync();
        g.StartFourPlayerGame();
        g.Deliver("changeTurn", "{\"turnPlayer\":1,\"state\":\"0000\"}");
        // Shows that a seat was remembered before the drop; otherwise finding none at the end
        // would prove nothing.
        Assert.True(RejoinOffer.pending(g.Rig.App.Store, g.Rig.App.UnixTimeSeconds));
        g.Rig.Peer.Script = f => f.Envelope?.Action == ProtocolActions.ResumeGame ? new[] { Envelope("noGame") } : Array.Empty<string>();
        await g.Rig.Peer.KillAsync();
        Assert.True(g.Rig.Pump(() => g.Game.rejoin!.active));
        await g.Rig.Peer.RestartAsync();

        Assert.True(g.Rig.Pump(() => g.Rig.Dialog.ActiveSelf), "no notice");

        Assert.False(g.Game.rejoin!.active);
        Assert.Equal("Disconnected!", g.Rig.Dialog.headingText.Text);
        Assert.False(RejoinOffer.pending(g.Rig.App.Store, g.Rig.App.UnixTimeSeconds));
        g.Rig.Dialog.yesButton.Click();
        g.Rig.Host.Step(2);
        Assert.Equal("MainMenuScene", g.Rig.App.Scenes.CurrentName);
        // The new connection is up and logged in; going home does not leave it marked logged out for good.
        Assert.True(Globals.isLoggedIn);
    }

    /// <summary>
    /// Neither case has a seat worth holding: "lobby" never starts a game, and "ended" starts one
    /// and loses it before the drop.
    /// </summary>
    [Theory]
    [InlineData("lobby")]
    [InlineData("ended")]
    public async Task A_drop_with_no_game_under_way_shows_the_notice_at_once(string when)
    {
        await using GameRig g = await GameRig.StartAsync();
        if (when == "ended")
        {
            g.StartFourPlayerGame();
            g.Deliver("playerLost");
        }
        await g.Rig.Peer.KillAsync();

        Assert.True(g.Rig.Pump(() => g.Rig.Dialog.headingText.Text == "Disconnected!"), "no notice");
        Assert.False(g.Game.rejoin!.active);
        Assert.False(g.Game.rejoin.overlay.IsShown);
    }

    /// <summary>
    /// The seat is remembered only when the game is still running and the server outlives the quit,
    /// so just the first case expects a stored time.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public async Task Quitting_mid_game_remembers_the_held_seat_but_not_after_the_game_ended_nor_when_the_server_stops_too(bool endedFirst, bool seatOutlivesQuit)
    {
        await using GameRig g = await GameRig.StartAsync();
        Rejoiner.seatOutlivesQuit = () => seatOutlivesQuit;
        g.StartFourPlayerGame();
        var store = g.Rig.App.Store;
        if (endedFirst)
        {
            g.Deliver("playerFinished");
        }

        g.Rig.App.Quit();

        // The stored value is the moment the seat expires, in Unix seconds written as text: now
        // plus the default 60 seconds of grace.
        long until = g.Rig.App.UnixTimeSeconds + 60;
        Assert.Equal(endedFirst || !seatOutlivesQuit ? "" : until.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString(RejoinOffer.storeKey));
    }

    /// <summary>
    /// The boundary counts as too late: a seat held until exactly now is not offered.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    public async Task The_main_menu_offers_to_rejoin_a_game_left_within_the_grace_period(int heldForSeconds, bool offered)
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        // An absolute expiry time goes in, not a duration, and it must be stored before the offer
        // is added to the scene.
        RejoinOffer.remember(rig.App.Store, rig.App.UnixTimeSeconds + heldForSeconds);
        rig.App.Tree.CurrentScene!.AddChild(new RejoinOffer());
        rig.Host.Step();
        rig.LogIn();
        rig.Host.Step(2);

        Assert.Equal(offered, rig.Dialog.ActiveSelf);
        if (!offered)
        {
            // An expired seat is erased as well as not offered, so it does not come up again.
            Assert.False(rig.App.Store.HasKey(RejoinOffer.storeKey));
            return;
        }
        Assert.Equal("Rejoin your game?", rig.Dialog.headingText.Text);
        Assert.True(rig.Dialog.noButton.ActiveSelf);
        rig.Dialog.yesButton.Click();
        rig.Host.Step(2);

        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);
        Assert.True(OnlineGame.resumeRequested);
        // Accepting uses up the stored seat; from here the static request carries the wish to
        // resume into the game scene.
        Assert.False(rig.App.Store.HasKey(RejoinOffer.storeKey));
    }

    [Fact]
    public async Task An_online_game_opened_to_rejoin_asks_for_its_seat_instead_of_searching()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        rig.LogIn();
        // The same flag that accepting the offer sets. It must be set before the OnlineGame is
        // added, which reads it to choose between resuming and searching.
        OnlineGame.resumeRequested = true;
        ScreenManager.i!.changeScreen(ScreenManager.Screen.OnlineGame);
        rig.Host.Step(2);
        var table = new RecordingTable();
        OnlineGame game = rig.App.Tree.CurrentScene!.AddChild(new OnlineGame(table));

        rig.WaitFor(ProtocolActions.ResumeGame);
        // The condition never holds, so this simply runs 0.2 game seconds, giving a wrongly sent
        // search time to show up before its absence is checked.
        rig.Pump(() => false, gameSeconds: 0.2);

        Assert.Empty(rig.Peer.Of(ProtocolActions.SearchGame));
        // The request is used up once, so a later online game searches as usual.
        Assert.False(OnlineGame.resumeRequested);
        Assert.False(game.lobby!.IsShown);
    }
}
