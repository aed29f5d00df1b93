/*
 * Runs opponents' turns from changeAiState and compares the exact list of table operations, their
 * timing and the resulting hands. An opponent plays the first card that fits, or draws one and
 * plays it if it fits, and then the turn passes. Seats count the local player as 0, whereas
 * opponent operations and aiPlayersStack use an index from 0, so seat 1 is opponent 0. When an
 * opponent finishes, the ones above it move down by one.
 */
using Lastcard.Game.Shell;
using Lastcard.Game.Table;

namespace Lastcard.Game.Tests.Rules;

public class OpponentTests
{
    /// <summary>
    /// Two cards for opponents that do not matter to the test, enough to keep them from finishing.
    /// </summary>
    private static readonly string[] Filler = { "PI07", "PI08" };

    [Fact]
    public void An_opponent_plays_its_first_playable_card_and_its_status_shows_when_the_card_lands()
    {
        using var f = GameFixture.Start();
        f.Arrange("HE10", new[] { "PI10" }, new[] { new[] { "KA07", "HE09", "HE12" }, Filler, Filler }, stock: new[] { "PI09" }, turn: 1);

        f.Game.changeAiState(0, null);
        double put = f.Now;
        f.RunUntil(() => f.Ops.Contains("changeTurn(0)"));

        // KA07 does not fit HE10, so HE09 is the first playable card although HE12 would fit too.
        // The 9 turns the direction, and the turn goes from seat 1 to 0 instead of 2.
        Assert.Equal(new[] { "showOnPut(9, 1)", $"oppenentPutCard(0, {f.Id("HE09")}, HE09)", "changeTurn(0)" }, f.Ops);
        Assert.True(f.Game.direction);
        ShownStatus shown = Assert.Single(f.Table.ShownStatuses);
        Assert.Equal((9, 1, true), (shown.status, shown.player, shown.onLanding));
        Assert.InRange(shown.time - put, RecordingTable.opponentPutSeconds - 0.01, RecordingTable.opponentPutSeconds + 0.03);
        Assert.Equal(new[] { "KA07", "HE12" }, f.Game.aiPlayersStack[0].Select(c => c.name));
    }

    [Theory]
    [InlineData("KA10", true)]
    [InlineData("KA11", false)]
    public void An_opponent_without_a_playable_card_draws_and_plays_what_has_become_playable(string drawn, bool plays)
    {
        using var f = GameFixture.Start();
        f.Arrange("HE10", new[] { "PI10" }, new[] { new[] { "KA07", "KR08" }, Filler, Filler }, stock: new[] { drawn, "PI09" }, turn: 1);

        f.Game.changeAiState(0, null);
        double start = f.Now;
        f.RunUntil(() => f.Ops.Contains("changeTurn(2)"));

        // KA10 fits HE10 by its number and is played; KA11 fits in neither way and stays in the
        // hand, making three cards.
        string[] expected = plays
            ? new[] { "opponentTakeCard(0)", $"oppenentPutCard(0, {f.Id(drawn)}, {drawn})", "changeTurn(2)" }
            : new[] { "opponentTakeCard(0)", "changeTurn(2)" };
        Assert.Equal(expected, f.Ops);
        // Whichever operation follows the draw comes as soon as the card has landed: a pass has no
        // extra half second, unlike the local player's.
        double second = f.TimeOf(plays ? "oppenentPutCard" : "changeTurn");
        Assert.InRange(second - start, RecordingTable.takeSeconds - 0.01, RecordingTable.takeSeconds + 0.03);
        Assert.Equal(plays ? 2 : 3, f.Game.aiPlayersStack[0].Count);
    }

    [Fact]
    public void A_drawn_card_of_the_wished_suit_is_played_at_once_and_ends_the_wish()
    {
        using var f = GameFixture.Start();
        f.Arrange("HE12", new[] { "PI10" }, new[] { new[] { "HE07", "KA12" }, Filler, Filler }, stock: new[] { "PI11" }, turn: 1, wish: "PI");

        f.Game.changeAiState(0, null);
        f.RunUntil(() => f.Ops.Contains("changeTurn(2)"));

        // The wish overrides the pile: HE07 has the suit of HE12 and KA12 its number, yet neither
        // is played before the draw.
        Assert.Equal(new[] { "opponentTakeCard(0)", $"oppenentPutCard(0, {f.Id("PI11")}, PI11)", "changeTurn(2)" }, f.Ops);
        Assert.Null(f.Game.preferredColor);
    }

    [Fact]
    public void An_opponent_finishing_with_a_wish_card_leaves_and_its_follower_must_follow_the_wish()
    {
        using var f = GameFixture.Start();
        f.Arrange("PI10", new[] { "HE10" }, new[] { new[] { "PI12" }, new[] { "KA12", "PI11" }, Filler }, stock: new[] { "HE13" }, turn: 1);

        f.Game.changeAiState(0, null);
        f.RunUntil(() => f.Ops.Count(o => o.StartsWith("oppenentPutCard", StringComparison.Ordinal)) == 2);

        // The second put also names opponent 0, because the former seat 2 moved down when the
        // first one left. It holds KA12 first but plays PI11, the card that meets the wish.
        Assert.Equal(new[] { $"oppenentPutCard(0, {f.Id("PI12")}, PI12)", "changeStackTopCard(PI)", "opponentFinished(0)",
            "changeTurn(1)", $"oppenentPutCard(0, {f.Id("PI11")}, PI11)" }, f.Ops);
        Assert.Equal(new[] { 0 }, f.Game.finishedPlayers);
        Assert.Null(f.Game.preferredColor);
        Assert.Equal(new[] { 1, 2 }, f.Table.OpponentCounts);
    }

    [Fact]
    public void The_last_opponent_to_finish_ends_the_game_with_the_loss_dialog()
    {
        using var f = GameFixture.Start();
        f.Arrange("HE10", new[] { "KA07", "KR07" }, new[] { new[] { "HE11" } }, stock: new[] { "PI09" }, turn: 1, finished: new[] { 0, 1 });

        f.Game.changeAiState(0, null);
        f.Run(3);

        // With two opponents finished already, the remaining one has index 0. Its last card leaves
        // the local player alone with two cards, so the game ends without another changeTurn.
        Assert.Equal(new[] { $"oppenentPutCard(0, {f.Id("HE11")}, HE11)", "opponentFinished(0)" }, f.Ops);
        Assert.True(f.T.DialogOpen);
        Assert.Equal(TestApp.Texts["headingLost"], f.T.Dialog.headingText.Text);
        Assert.Equal(TestApp.Texts["txtLost"], f.T.Dialog.contentText.Text);
        Assert.False(f.T.Dialog.noButton.ActiveSelf);

        f.T.Dialog.yesButton.Click();
        f.T.Host.Step(1);
        Assert.Equal("MainMenuScene", f.T.App.Scenes.CurrentName);
        Assert.Equal(ScreenManager.Screen.Home, ScreenManager.currentScreen);
    }
}
