/*
 * Checks how the online game turns server messages into table calls, screen hooks and requests,
 * and how local input becomes signed frames. GameRig supplies a table that records its calls as
 * text, a list of hooks, and the rig with the test peer behind it. Deliver brings in one server
 * message; the tests then compare what the table, the hooks and the peer have collected. Table
 * checks need startGame first, because it fills playerIndexMapping, through which server indexes
 * become seats, and updateState next, because it deals the cards.
 */
using Lastcard.Core.Hashing;
using Lastcard.Core.Protocol;
using Lastcard.Game.Online;
using Lastcard.Game.Shell;
using Lastcard.Platform.Scene;

namespace Lastcard.Game.Tests.Online;

public sealed class OnlineGameTests
{
    [Fact]
    public async Task Search_carries_the_stake_and_start_maps_server_indexes_to_seats()
    {
        await using GameRig g = await GameRig.StartAsync(stake: 75);
        Assert.Equal("75", g.Rig.Peer.Of(ProtocolActions.SearchGame)[0].Param("stake"));
        Assert.True(g.Game.lobby!.ActiveSelf);

        g.StartFourPlayerGame();

        // Seats count from the own player, who has seat 0: (server index - own index + players) %
        // players. With own index 2 of 4, index 0 gives (0 - 2 + 4) % 4 = 2, index 1 gives 3,
        // index 2 gives 0 and index 3 gives 1.
        Assert.Equal(new[] { 2, 3, 0, 1 }, g.Game.playerIndexMapping);
        Assert.False(g.Game.lobby.ActiveSelf);
        Assert.Contains("showLoading", g.Hooks);
        Assert.Equal(new[] { ProtocolActions.GetGameState }, g.SettledSends());
        // Names, avatars and card counts come in seat order, not server order: Cy has index 3 and
        // sits at seat 1, Ann has index 0 and sits at seat 2, Bob has index 1 and sits at seat 3.
        // The table is emptied before the cards are dealt.
        Assert.Equal(new[]
        {
            "removeAllCards()",
            "startGame([Me,Cy,Ann,Bob],[010101010101010101,C3,A0,B1])",
            "dealCards([3:HE07,17:KA12],[Cy:4,Ann:5,Bob:6],60,[40:PI09,41:HE09])",
        }, g.Table.Calls);
    }

    [Fact]
    public async Task Two_players_with_own_index_one_put_the_other_at_seat_one()
    {
        await using GameRig g = await GameRig.StartAsync();
        g.Deliver("startGame", "{\"playerIndex\":1,\"playerCount\":2}");
        Assert.Equal(new[] { 1, 0 }, g.Game.playerIndexMapping);
        g.Deliver("updateState", "{\"playerCards\":[],\"opponentsCardsCount\":[{\"index\":0,\"player\":\"Ann\",\"cardCount\":5,\"avatar\":\"A0\"}],\"putAwayCards\":[],\"takeCardsCount\":60}");
        Assert.Contains("startGame([Me,Ann],[010101010101010101,A0])", g.Table.Calls);
        g.Deliver("playerPutCard", "{\"playerIndex\":0,\"card\":{\"id\":9,\"name\":\"KR08\"}}");
        // The table numbers opponents from 0, so seat 1 is opponent 0.
        Assert.Equal("oppenentPutCard(0,9,KR08)", g.Table.Calls[^1]);
        // Ann was dealt 5 cards and has laid one.
        Assert.Equal(new[] { 4 }, g.Table.OpponentCounts);
    }

    /// <summary>
    /// Rows run in the four-player game with own index 2 and cards 3 and 17 in hand. Opponent calls
    /// take the seat minus one: index 0 is seat 2, so opponent 1; index 3 is seat 1, so opponent 0.
    /// showStatus and changeTurn take the seat itself: index 1 gives 3, index 0 gives 2. The own
    /// index confirms a laid card in playerPutCard but is an error in playerTakeCard, since own
    /// draws come as myPlayerTakeCard. The last row lacks takeCardsCount, which is noticed only
    /// after the table was cleared.
    /// </summary>
    public static TheoryData<string, string?, string[], string[]> Handlers => new()
    {
        // action, payload, table calls expected, requests expected
        { "playerPutCard", "{\"playerIndex\":0,\"card\":{\"id\":12,\"name\":\"PI07\"}}", new[] { "oppenentPutCard(1,12,PI07)" }, new string[0] },
        { "playerPutCard", "{\"playerIndex\":2,\"card\":{\"id\":3,\"name\":\"HE07\"}}", new[] { "putCardCallback(3,lay)" }, new string[0] },
        { "invalidMove", "{\"id\":3}", new[] { "putCardCallback(3,back)" }, new string[0] },
        { "playerTakeCard", "{\"playerIndex\":3}", new[] { "opponentTakeCard(0)" }, new string[0] },
        { "myPlayerTakeCard", "{\"playerIndex\":2,\"card\":{\"id\":55,\"name\":\"KR14\"}}", new[] { "takeCardCallback(55,KR14)" }, new string[0] },
        { "wiggleStack", null, new[] { "shakeTakeStack()" }, new string[0] },
        { "impatience", "{\"immediacy\":0}", new[] { "shakePlayerCards()" }, new string[0] },
        { "impatience", "{\"immediacy\":1}", new[] { "shakePlayerCards()" }, new string[0] },
        { "impatience", "{\"immediacy\":2}", new string[0], new string[0] },
        { "colorChanged", "{\"colorChanged\":\"KR\"}", new[] { "changeStackTopCard(KR)" }, new string[0] },
        { "showState", "{\"card\":8,\"player\":1}", new[] { "showStatus(8,3)" }, new string[0] },
        { "changeTurn", "{\"turnPlayer\":0,\"state\":\"MATCH\"}", new[] { "changeTurn(2)" }, new string[0] },
        { "changeTurn", "{\"turnPlayer\":0,\"state\":\"ZZZZ\"}", new[] { "changeTurn(2)" }, new[] { "getGameState" } },
        // Failure paths: a missing or mistyped field, or an index outside the seats, stops the handler.
        { "playerPutCard", "{\"playerIndex\":7,\"card\":{\"id\":12,\"name\":\"PI07\"}}", new string[0], new string[0] },
        { "playerPutCard", "{\"playerIndex\":0}", new string[0], new string[0] },
        { "playerTakeCard", "{\"playerIndex\":2}", new string[0], new string[0] },
        { "invalidMove", "{\"id\":\"x3\"}", new string[0], new string[0] },
        { "myPlayerTakeCard", "{\"card\":{\"id\":55,\"name\":\"KR14\"}}", new string[0], new string[0] },
        { "impatience", null, new string[0], new string[0] },
        { "colorChanged", "{\"colorChanged\":[1]}", new string[0], new string[0] },
        { "showState", "{\"card\":8,\"player\":-1}", new string[0], new string[0] },
        { "changeTurn", "{\"turnPlayer\":9,\"state\":\"ABCD\"}", new string[0], new string[0] },
        { "changeTurn", "{\"turnPlayer\":1}", new string[0], new string[0] },
        { "updateState", "{\"playerCards\":[],\"opponentsCardsCount\":[],\"putAwayCards\":[]}", new[] { "removeAllCards()" }, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public async Task Each_handler_drives_the_table_and_fails_cleanly(string action, string? payload, string[] calls, string[] sends)
    {
        await using GameRig g = await GameRig.StartAsync();
        g.StartFourPlayerGame();
        int vibrations = g.Rig.Device.Vibrations;
        // Setting up the game has already left traces; the table's calls are cleared, while the
        // vibrations, sends and errors so far are remembered and taken off below.
        g.Table.Calls.Clear();
        string[] before = g.SettledSends();
        int errorsBefore = g.Rig.Log.Lines.Count(l => l.Level == Platform.Logging.LogLevel.Error);
        // A hash equal to the table's own causes no request; the ZZZZ row shows that a different
        // one makes the game ask for the whole state again.
        if (payload != null && payload.Contains("MATCH"))
        {
            // The table's hash right after the turn change (the turn marker does not change it).
            payload = payload.Replace("MATCH", StateHash.Compute(15, new[] { 3, 17 }));
        }
        // && binds before ||, so this reads: no table call, unless impatience has a payload, or
        // else updateState. Impatience with immediacy 2 succeeds without a call, and updateState
        // fails although it has made one.
        bool shouldFail = calls.Length == 0 && !(action == "impatience" && payload != null) || action == "updateState";
        if (shouldFail)
        {
            g.Rig.Log.ExpectError($"Handling \"{action}\" failed: PayloadFieldException");
        }

        g.Deliver(action, payload);

        Assert.Equal(calls, g.Table.Calls);
        Assert.Equal(sends, g.SettledSends().Skip(before.Length).ToArray());
        int errors = g.Rig.Log.Lines.Count(l => l.Level == Platform.Logging.LogLevel.Error) - errorsBefore;
        Assert.Equal(shouldFail ? 1 : 0, errors);
        // Only immediacy 1 vibrates the device, and once; 0 shakes the cards alone.
        Assert.Equal(payload == "{\"immediacy\":1}" ? vibrations + 1 : vibrations, g.Rig.Device.Vibrations);
    }

    [Fact]
    public async Task Cards_and_draws_are_sent_only_during_the_own_turn()
    {
        await using GameRig g = await GameRig.StartAsync();
        g.StartFourPlayerGame();
        g.Table.Calls.Clear();
        string[] before = g.SettledSends();

        // Before the first turn and during another player's turn: back to the hand, nothing sent.
        g.Table.DropCard(3);
        g.Table.ClickStock();
        // Index 1 is seat 3, so another player. The hash matches the table, so this causes no
        // getGameState that would upset the check for no sends.
        g.Deliver("changeTurn", $"{{\"turnPlayer\":1,\"state\":\"{StateHash.Compute(15, new[] { 3, 17 })}\"}}");
        g.Table.DropCard(17);
        g.Table.ClickStock();
        Assert.Equal(new[] { "putCardCallback(3,back)", "changeTurn(3)", "putCardCallback(17,back)" }, g.Table.Calls);
        Assert.Empty(g.SettledSends().Skip(before.Length));

        g.Deliver("changeTurn", $"{{\"turnPlayer\":2,\"state\":\"{StateHash.Compute(15, new[] { 3, 17 })}\"}}");
        g.Table.DropCard(17);
        g.Table.ClickStock();
        // Both the card and the draw go out in the own turn: no answer to the card came before the
        // click, and the open request did not hold back the second.
        PeerFrame put = g.Rig.WaitFor(ProtocolActions.PutCard);
        Assert.Equal("17", put.Param("id"));
        Assert.True(put.SignatureValid);
        g.Rig.WaitFor(ProtocolActions.TakeCard);
        Assert.Contains("closeSuitChooser", g.Hooks);
        Assert.Contains("hideLoading", g.Hooks);
    }

    [Fact]
    public async Task A_wish_is_asked_for_and_sent()
    {
        await using GameRig g = await GameRig.StartAsync();
        g.StartFourPlayerGame();
        g.Deliver("promptColorSwitch");
        Assert.Contains("openSuitChooser", g.Hooks);
        // The receiver is what the game hands to the suit chooser; calling it plays the part of
        // the player's choice.
        g.SuitReceiver!("PI");
        Assert.Equal("PI", g.Rig.WaitFor(ProtocolActions.SetColor).Param("color"));
        Assert.Contains("PREFERRED COLOR: PI", g.Rig.Log.Messages);
    }

    [Fact]
    public async Task Lobby_is_rebuilt_from_each_state_and_ready_sends_ready_up()
    {
        await using GameRig g = await GameRig.StartAsync();
        LobbyController lobby = g.Game.lobby!;
        g.Deliver("lobbyState", "{\"players\":[{\"name\":\"Ann\",\"id\":1,\"avatar\":\"A\",\"isReady\":true},{\"name\":\"Bob\",\"id\":2,\"avatar\":\"B\",\"isReady\":false},{\"name\":\"Me\",\"id\":3,\"avatar\":\"M\",\"isReady\":false}]}");
        Assert.Equal(3, lobby.players.Count);
        Assert.Equal(1, lobby.players.Count(p => p.FindChild("Ready")!.ActiveSelf));
        // Bob and the own player are not ready yet; the loading look comes further down, when both
        // entries of the new list are.
        Assert.DoesNotContain("showLoading", g.Hooks);
        // A copy, because the next lobby state replaces the entries in the list.
        var first = lobby.players.ToArray();

        lobby.readyButton!.Click();
        Assert.True(g.Rig.WaitFor(ProtocolActions.ReadyUp).SignatureValid);

        g.Deliver("lobbyState", "{\"players\":[{\"name\":\"Ann\",\"id\":1,\"avatar\":\"A\",\"isReady\":true},{\"name\":\"Me\",\"id\":3,\"avatar\":\"M\",\"isReady\":true}]}");
        Assert.All(first, e => Assert.True(e.IsDestroyed));
        Assert.Equal(2, lobby.players.Count);
        Assert.Contains("showLoading", g.Hooks);
    }

    /// <summary>
    /// A JSON boolean and its text form count alike, and a capital letter in the text does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("\"true\"", true)]
    [InlineData("\"False\"", false)]
    public async Task The_ready_mark_is_read_like_every_other_boolean(string isReady, bool ready)
    {
        await using GameRig g = await GameRig.StartAsync();
        g.Deliver("lobbyState", $"{{\"players\":[{{\"name\":\"Ann\",\"id\":1,\"avatar\":\"A\",\"isReady\":true}},{{\"name\":\"Me\",\"id\":3,\"avatar\":\"M\",\"isReady\":{isReady}}}]}}");
        Assert.Equal(2, g.Game.lobby!.players.Count);
        Assert.Equal(ready, g.Game.lobby.players[1].FindChild("Ready")!.ActiveSelf);
        Assert.Equal(ready, g.Hooks.Contains("showLoading"));
    }

    /// <summary>
    /// The old entries go before the payload is read, so even {} empties the list. New ones are
    /// then added one at a time: in the last row Ann is complete and stays, while Bob stops the
    /// handler because isReady is missing, which leaves 1.
    /// </summary>
    [Theory]
    [InlineData("{}", 0)]
    [InlineData("{\"players\":\"Ann\"}", 0)]
    [InlineData("{\"players\":[{\"name\":\"Ann\",\"id\":1,\"avatar\":\"A\",\"isReady\":true},{\"name\":\"Bob\",\"id\":2,\"avatar\":\"B\"}]}", 1)]
    public async Task A_lobby_state_that_fails_leaves_the_list_cleared_up_to_the_bad_field(string payload, int entries)
    {
        await using GameRig g = await GameRig.StartAsync();
        LobbyController lobby = g.Game.lobby!;
        g.Deliver("lobbyState", "{\"players\":[{\"name\":\"Cy\",\"id\":4,\"avatar\":\"C\",\"isReady\":false},{\"name\":\"Me\",\"id\":3,\"avatar\":\"M\",\"isReady\":false}]}");
        Node[] old = lobby.players.ToArray();
        int errorsBefore = g.Rig.Log.Lines.Count(l => l.Level == Platform.Logging.LogLevel.Error);
        g.Rig.Log.ExpectError("Handling \"lobbyState\" failed: PayloadFieldException");

        g.Deliver("lobbyState", payload);

        Assert.All(old, e => Assert.True(e.IsDestroyed));
        Assert.Equal(entries, lobby.players.Count);
        Assert.Equal(1, g.Rig.Log.Lines.Count(l => l.Level == Platform.Logging.LogLevel.Error) - errorsBefore);
    }

    /// <summary>
    /// The two playerLeft rows are not actions: they choose the state set up before one playerLeft
    /// message. With no opponent remaining the dialog leads home; with Ann still there the game
    /// goes on.
    /// </summary>
    [Theory]
    [InlineData("playerFinished", "{}", true)]
    [InlineData("playerLost", "{}", true)]
    [InlineData("playerLeftFinished", null, true)]
    [InlineData("playerLeftThreePlayers", null, false)]
    public async Task End_and_leave_dialogs_lead_home_only_when_the_game_cannot_go_on(string which, string? _, bool home)
    {
        await using GameRig g = await GameRig.StartAsync();
        var ended = new List<OnlineGameResult>();
        Action<OnlineGameResult> onEnded = ended.Add;
        // The event is static, so the handler has to be taken off in the finally block or it would
        // stay subscribed after this test.
        OnlineGame.onlineGameEnded += onEnded;
        try
        {
            g.Deliver("startGame", "{\"playerIndex\":0,\"playerCount\":3}");
            g.Deliver("updateState", which == "playerLeftFinished"
                ? "{\"playerCards\":[],\"opponentsCardsCount\":[],\"putAwayCards\":[],\"takeCardsCount\":0}"
                : "{\"playerCards\":[],\"opponentsCardsCount\":[{\"index\":1,\"player\":\"Ann\",\"cardCount\":2,\"avatar\":\"A\"}],\"putAwayCards\":[],\"takeCardsCount\":0}");
            if (which.StartsWith("playerLeft", StringComparison.Ordinal))
            {
                g.Deliver("playerLeft", "{\"name\":\"Bob\",\"reason\":\"quit\"}");
                Assert.Contains("PLAYER Bob LEEEFFT", g.Rig.Log.Messages);
                Assert.StartsWith("Bob", g.Rig.Dialog.contentText.Text);
                // startGame made the first request for the state; after: 1 waits for the one that
                // the leaving player causes.
                g.Rig.WaitFor(ProtocolActions.GetGameState, after: 1);
            }
            else
            {
                g.Deliver(which);
            }
            ModalPanelController dialog = g.Rig.Dialog;
            Assert.True(dialog.ActiveSelf);
            Assert.False(dialog.noButton.ActiveSelf);

            dialog.yesButton.Click();
            g.Rig.Host.Step(2);

            Assert.Equal(home ? "MainMenuScene" : "GameScene", g.Rig.App.Scenes.CurrentName);
            Assert.Equal(home ? 1 : 0, ended.Count);
            // Handlers of the closed game screen never touch its table again.
            int calls = g.Table.Calls.Count;
            g.Deliver("wiggleStack");
            Assert.Equal(home ? calls : calls + 1, g.Table.Calls.Count);
        }
        finally
        {
            OnlineGame.onlineGameEnded -= onEnded;
        }
    }

    [Fact]
    public async Task Leaving_through_the_exit_button_cancels_and_goes_home()
    {
        await using GameRig g = await GameRig.StartAsync();
        // Runs the action behind a confirmed exit. The game has not started, so the lobby is still
        // up and has to be hidden as well.
        g.ExitConfirm!();
        g.Rig.WaitFor(ProtocolActions.Cancel);
        g.Rig.Host.Step(2);
        Assert.Equal("MainMenuScene", g.Rig.App.Scenes.CurrentName);
        Assert.False(LobbyController.i!.ActiveSelf);
    }
}
