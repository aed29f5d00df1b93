/*
 * Plays the local player's turn by clicking on the recording table and the suit chooser, then
 * checks the operations the engine sends and the state it keeps. A test stages a position, enters
 * state 0, clicks, and advances simulated time until the awaited operation or state appears. State
 * 1 follows a take, and state 2 is reached when a take brought nothing playable. A put from state
 * 0 and a put from state 1 run their steps in different orders, so both paths are covered.
 */
using Lastcard.Game.Rules;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;

namespace Lastcard.Game.Tests.Rules;

public class LocalPlayerTests
{
    /// <summary>
    /// These hands just fill three seats: the tests stop once the turn passes on, before an
    /// opponent acts.
    /// </summary>
    private static readonly string[][] Opponents = { new[] { "PI07", "PI08" }, new[] { "PI07", "PI08" }, new[] { "PI07", "PI08" } };

    /// <summary>
    /// Stages a position with seat 0 to move and enters state 0, which opens the moves and shakes
    /// the stock if nothing fits. The default stock has two cards, so one take does not empty it.
    /// </summary>
    private static GameFixture Turn(string top, string[] hand, string[]? stock = null, string? wish = null)
    {
        var f = GameFixture.Start();
        f.Arrange(top, hand, Opponents, stock: stock ?? new[] { "PI09", "PI10" }, wish: wish);
        f.Game.changePlayerState(0, null);
        return f;
    }

    /// <summary>
    /// Idle means that both moves are closed: takeCard is null, and putCard is the very same
    /// delegate as the default, which answers a clicked card with a refusal.
    /// </summary>
    private static bool Idle(AIGame g) => g.takeCard == null && ReferenceEquals(g.putCard, g.defaultPutCard);

    [Fact]
    public void With_nothing_playable_the_stock_shakes_puts_bounce_and_a_take_leads_to_state_one()
    {
        using var f = Turn("HE10", new[] { "KA07", "KR08" }, stock: new[] { "KA11" });
        // Neither KA07 nor KR08 shares the suit or the number of HE10, so entering state 0 sends
        // the shake and nothing else.
        Assert.Equal(new[] { "shakeTakeStack()" }, f.Ops);

        f.Table.clickHandCard(f.Id("KA07"));
        Assert.Equal($"putCardCallback({f.Id("KA07")}, refused)", f.Ops[^1]);
        Assert.NotNull(f.Game.takeCard);

        f.Table.clickStock();
        Assert.Equal($"takeCardCallback({f.Id("KA11")}, KA11)", f.Ops[^1]);
        // Both moves close at the click, before the card arrives. The run then ends just after the
        // landing, well inside the half-second pause that would follow in state 1.
        Assert.True(Idle(f.Game));
        f.Run(RecordingTable.takeSeconds + 0.02);
        Assert.Equal(1, f.Game.playerState);
    }

    [Fact]
    public void A_take_is_allowed_with_a_playable_card_and_then_any_playable_card_must_be_put()
    {
        using var f = Turn("HE10", new[] { "HE11", "PI07" }, stock: new[] { "KA07" });
        Assert.DoesNotContain("shakeTakeStack()", f.Ops);

        f.Table.clickStock();
        f.RunUntil(() => f.Game.playerState == 1);
        // In state 1 puts are open again while takeCard stays null, so there is no second draw in
        // the turn. KA07 is still refused because it does not fit HE10.
        Assert.False(Idle(f.Game));
        Assert.Null(f.Game.takeCard);

        f.Table.clickHandCard(f.Id("KA07"));
        Assert.Equal($"putCardCallback({f.Id("KA07")}, refused)", f.Ops[^1]);
        Assert.False(Idle(f.Game));

        f.Table.clickHandCard(f.Id("HE11"));
        Assert.Equal($"putCardCallback({f.Id("HE11")})", f.Ops[^1]);
        double put = f.Now;
        f.RunUntil(() => f.Ops.Contains("changeTurn(1)"));
        // The turn passes after the put animation plus 0.5 s. The margins of 0.01 s and 0.05 s
        // allow for time advancing in steps.
        Assert.InRange(f.TimeOf("changeTurn(1)") - put, RecordingTable.playerPutSeconds + 0.5 - 0.01, RecordingTable.playerPutSeconds + 0.55);
        // A drawn card joins the end of the hand: HE11, PI07 becomes HE11, PI07, KA07, and the put
        // removes the first.
        Assert.Equal(new[] { "PI07", "KA07" }, f.Game.playerCardStack!.Select(c => c.name));
        Assert.Equal("HE11", f.Game.putAwayCardStack[^1].name);
    }

    [Fact]
    public void A_take_that_brings_nothing_playable_ends_the_turn_half_a_second_after_the_card_arrives()
    {
        using var f = Turn("HE10", new[] { "KA07" }, stock: new[] { "KR11" });
        f.Table.clickStock();
        double take = f.Now;
        f.RunUntil(() => f.Ops.Contains("changeTurn(1)"));
        Assert.InRange(f.TimeOf("changeTurn(1)") - take, RecordingTable.takeSeconds + 0.5 - 0.01, RecordingTable.takeSeconds + 0.55);
        Assert.Equal(2, f.Game.playerState);
    }

    [Fact]
    public void Moves_while_a_card_is_on_its_way_are_ignored_or_bounced()
    {
        using var f = Turn("HE10", new[] { "HE11", "HE13", "KA07" }, stock: new[] { "KR11", "KR12" });
        f.Table.clickHandCard(f.Id("HE11"));
        f.Table.clickStock();
        f.Table.clickHandCard(f.Id("HE13"));
        // The stock click leaves no operation at all, while the click on HE13 gets a refusal
        // although the card would fit.
        Assert.Equal(new[] { $"putCardCallback({f.Id("HE11")})", $"putCardCallback({f.Id("HE13")}, refused)" }, f.Ops);

        f.RunUntil(() => f.Game.turnPlayer == 1);
        // Hands the turn straight back without advancing time, so seat 1 cannot act in between.
        // HE13 fits the new top HE11, which keeps the put refusal below a matter of timing.
        f.Game.turnPlayer = 0;
        f.Game.changePlayerState(0, null);
        int mark = f.Ops.Count;
        f.Table.clickStock();
        f.Table.clickHandCard(f.Id("HE13"));
        f.Table.clickStock();
        Assert.Equal(new[] { $"takeCardCallback({f.Id("KR11")}, KR11)", $"putCardCallback({f.Id("HE13")}, refused)" }, f.Ops.Skip(mark));
    }

    [Fact]
    public void Outside_the_local_move_puts_bounce_and_takes_are_ignored()
    {
        using var f = GameFixture.Start();
        // No state is entered and seat 2 has the turn. HE11 would fit HE10, so the refusal comes
        // from the turn and not from the card.
        f.Arrange("HE10", new[] { "HE11" }, Opponents, stock: new[] { "PI09" }, turn: 2);
        f.Table.clickHandCard(f.Id("HE11"));
        f.Table.clickStock();
        Assert.Equal(new[] { $"putCardCallback({f.Id("HE11")}, refused)" }, f.Ops);
    }

    [Fact]
    public void A_wish_card_of_the_wished_suit_at_turn_start_ends_the_wish_and_the_new_one_shows_after_the_put()
    {
        using var f = Turn("HE12", new[] { "KR12", "HE07" }, wish: "KR");
        f.Table.clickHandCard(f.Id("KR12"));
        // KR12 meets the wish by its suit, and the old wish goes at the click. The chooser opens
        // later, once the card has reached the pile.
        Assert.Null(f.Game.preferredColor);
        Assert.False(f.T.Chooser.IsAwaitingChoice);

        f.RunUntil(() => f.T.Chooser.IsAwaitingChoice);
        Assert.Equal(f.Id("KR12"), f.Table.Discard[^1].id);
        // The table already shows KR12 on the pile while the engine keeps it in the hand until a
        // suit is picked. Two more seconds show that no timer ends the turn meanwhile.
        Assert.Contains(f.Game.playerCardStack!, c => c.name == "KR12");
        f.Run(2);
        Assert.DoesNotContain(f.Ops, o => o.StartsWith("changeTurn", StringComparison.Ordinal));

        f.T.Chooser.buttonClicked("HE");
        double pick = f.Now;
        Assert.Equal("HE", f.Game.preferredColor);
        f.RunUntil(() => f.Ops.Contains("changeTurn(1)"));
        Assert.Equal(new[] { "changeStackTopCard(HE)", "changeTurn(1)" }, f.Ops.TakeLast(2));
        // The engine stores the wish at the pick, but the table is told about 0.5 s later,
        // directly before the turn moves on.
        Assert.InRange(f.TimeOf("changeStackTopCard") - pick, 0.49, 0.55);
        Assert.DoesNotContain(f.Game.playerCardStack!, c => c.name == "KR12");
        Assert.Contains("PUT AWAY: KR12", f.T.Log.Messages);
    }

    [Fact]
    public void After_a_take_the_effect_comes_first_and_the_card_moves_afterwards()
    {
        using var f = Turn("HE10", new[] { "KA07" }, stock: new[] { "HE12", "HE07" });
        f.Table.clickStock();
        f.RunUntil(() => f.Game.playerState == 1);
        f.Table.clickHandCard(f.Id("HE12"));

        // From state 1 the chooser opens at the click, with HE12 still last in the table's hand;
        // the put is sent when the suit is picked.
        Assert.True(f.T.Chooser.IsAwaitingChoice);
        Assert.Equal(f.Id("HE12"), f.Table.Hand[^1].id);
        Assert.DoesNotContain(f.Ops, o => o.StartsWith("putCardCallback", StringComparison.Ordinal));
        f.T.Chooser.buttonClicked("KA");
        Assert.Equal($"putCardCallback({f.Id("HE12")})", f.Ops[^1]);
        f.RunUntil(() => f.Ops.Contains("changeTurn(1)"));
        Assert.Equal(new[] { "changeStackTopCard(KA)", "changeTurn(1)" }, f.Ops.TakeLast(2));
        Assert.DoesNotContain("PUT AWAY: HE12", f.T.Log.Messages);
    }

    [Fact]
    public void A_status_after_a_take_waits_for_the_landing()
    {
        using var f = Turn("HE10", new[] { "KA09" }, stock: new[] { "HE07", "PI09" });
        f.Table.clickStock();
        f.RunUntil(() => f.Game.playerState == 1);
        f.Table.clickHandCard(f.Id("HE07"));
        // The status is registered before the put so that the landing of this card can show it.
        // Here 7 is the status and 1 the seat that has to draw.
        Assert.Equal(new[] { "showOnPut(7, 1)", $"putCardCallback({f.Id("HE07")})" }, f.Ops.TakeLast(2));
        f.RunUntil(() => f.Table.ShownStatuses.Count == 1);
        Assert.True(f.Table.ShownStatuses[0].onLanding);
        // The flag is still set at the landing, because the two cards are drawn when the next
        // seat's turn begins.
        Assert.True(f.Game.takeTwoNext);
    }

    [Fact]
    public void A_status_at_turn_start_shows_at_once_when_the_card_has_landed()
    {
        using var f = Turn("HE10", new[] { "HE08", "PI11" });
        f.Table.clickHandCard(f.Id("HE08"));
        Assert.Empty(f.Table.ShownStatuses);
        f.RunUntil(() => f.Table.ShownStatuses.Count == 1);
        // From state 0 the status is shown directly after the landing instead of being registered
        // beforehand, hence onLanding is false. Status 8 names seat 1, which is skipped: the turn
        // goes from 0 to 2.
        Assert.Equal((8, 1, false), (f.Table.ShownStatuses[0].status, f.Table.ShownStatuses[0].player, f.Table.ShownStatuses[0].onLanding));
        f.RunUntil(() => f.Ops.Any(o => o.StartsWith("changeTurn", StringComparison.Ordinal)));
        Assert.Equal("changeTurn(2)", f.Ops[^1]);
    }

    /// <summary>
    /// HE07 and HE08 would affect the next player and HE11 would not; as last cards they end the
    /// game alike.
    /// </summary>
    [Theory]
    [InlineData("HE11")]
    [InlineData("HE07")]
    [InlineData("HE08")]
    public void Putting_the_last_card_ends_the_game_with_the_finished_dialog(string last)
    {
        using var f = Turn("HE10", new[] { last });
        f.Table.clickHandCard(f.Id(last));
        f.Run(3);

        // A finished local hand is null, not an empty list, so code that reads it after the last
        // put must allow for null.
        Assert.Null(f.Game.playerCardStack);
        Assert.True(f.T.DialogOpen);
        Assert.Equal(TestApp.Texts["headingFinished"], f.T.Dialog.headingText.Text);
        Assert.Equal(TestApp.Texts["txtFinished"], f.T.Dialog.contentText.Text);
        Assert.False(f.T.Dialog.noButton.ActiveSelf);
        Assert.DoesNotContain(f.Ops, o => o.StartsWith("changeTurn", StringComparison.Ordinal));
        Assert.Contains("TURN PLAYER CARD COUNT: 0", f.T.Log.Messages);

        f.T.Dialog.yesButton.Click();
        f.T.Host.Step(1);
        Assert.Equal("MainMenuScene", f.T.App.Scenes.CurrentName);
        Assert.Equal(ScreenManager.Screen.Home, ScreenManager.currentScreen);
    }

    [Fact]
    public void A_wish_card_as_last_card_still_asks_for_the_suit_first()
    {
        using var f = Turn("HE10", new[] { "HE12" });
        f.Table.clickHandCard(f.Id("HE12"));
        f.RunUntil(() => f.T.Chooser.IsAwaitingChoice);
        Assert.False(f.T.DialogOpen);
        f.T.Chooser.buttonClicked("KR");
        f.RunUntil(() => f.T.DialogOpen);
        Assert.Equal("changeStackTopCard(KR)", f.Ops[^1]);
    }

    [Fact]
    public void Every_state_change_logs_the_whole_hand()
    {
        using var f = GameFixture.Start();
        f.Arrange("HE10", new[] { "KA07", "HE11" }, Opponents, stock: new[] { "PI09" });
        int before = f.T.Log.Messages.Count;
        f.Game.changePlayerState(0, null);
        // Two cards give four lines: a header with the new state, one line per card in hand order,
        // and a line holding a single space.
        Assert.Equal(new[]
        {
            "Player State changed: 0 PLAYER CARDS: ",
            $"CARD: KA07 | ID: {f.Id("KA07")}",
            $"CARD: HE11 | ID: {f.Id("HE11")}",
            " ",
        }, f.T.Log.Messages.Skip(before).Take(4));
        Assert.Contains("FOUND DISPOSABLE CARD: HE11", f.T.Log.Messages.Skip(before));
    }
}
