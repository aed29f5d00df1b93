/*
 * Checks the recording table on its own, without the engine, so that the rule tests can rely on
 * its timing and on the errors it reports. A table must be seated with startGame before cards are
 * dealt, and moves then start animations whose continuations run when simulated time has passed.
 * Calls that break its contract are logged, collected in Violations and not applied.
 */
using Lastcard.Core.Cards;
using Lastcard.Game.Table;

namespace Lastcard.Game.Tests.Rules;

public class RecordingTableTests
{
    /// <summary>
    /// Seats the local player plus the given opponents, so three opponents need four names and four
    /// avatar entries. No cards are dealt yet.
    /// </summary>
    private static RecordingTable Seated(TestApp t, int opponents = 3)
    {
        var table = t.Scene.AddChild(new RecordingTable());
        table.startGame(Enumerable.Range(0, opponents + 1).Select(i => "P" + i).ToArray(), new string[opponents + 1]);
        return table;
    }

    /// <summary>
    /// The hashed text is the sum of the opponents' counts followed by the hand ids without
    /// separators: 5+5+5 and 3, 17, 22 give "1531722", and an empty hand leaves just "15". Ids can
    /// therefore run into the total, as the last case shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 5, 5 }, new[] { 3, 17, 22 }, "2ABF")]
    [InlineData(new[] { 5, 5, 5 }, new int[0], "9BF3")]
    [InlineData(new[] { 0, 0, 0 }, new int[0], "CFCD")]
    [InlineData(new[] { 15 }, new[] { 3 }, "")]
    public void The_state_hash_is_md5_of_the_opponents_total_and_the_hand_ids(int[] counts, int[] hand, string expected)
    {
        using var t = TestApp.Start();
        var table = Deal(t, counts, hand);
        // An empty expectation means: the same as S = 1 with card 53, which shares the text "153".
        Assert.Equal(expected == "" ? Deal(t, new[] { 1 }, new[] { 53 }).stateHash() : expected, table.stateHash());
        Assert.Matches("^[0-9A-F]{4}$", table.stateHash());
    }

    [Fact]
    public void The_hash_ignores_how_opponents_share_their_cards_but_not_the_hand_order()
    {
        using var t = TestApp.Start();
        string hash = Deal(t, new[] { 5, 5, 5 }, new[] { 3, 17, 22 }).stateHash();
        // 1+13+1 is 15 as well, so the hash stays the same, while swapping ids 3 and 17 changes
        // the text.
        Assert.Equal(hash, Deal(t, new[] { 1, 13, 1 }, new[] { 3, 17, 22 }).stateHash());
        Assert.NotEqual(hash, Deal(t, new[] { 5, 5, 5 }, new[] { 17, 3, 22 }).stateHash());
    }

    /// <summary>
    /// Seats one opponent per count and deals the hand under the given ids. The cards share one
    /// name, so they differ by id alone.
    /// </summary>
    private static RecordingTable Deal(TestApp t, int[] counts, int[] hand)
    {
        var table = Seated(t, counts.Length);
        table.dealCards(hand.Select(id => new Card(id, "HE07")).ToArray(),
            counts.Select((c, i) => new OpponentCardCount("Player " + i, c)).ToArray(), 4, new[] { new Card(99, "KA07") });
        return table;
    }

    [Fact]
    public void A_refused_put_changes_nothing_and_a_laid_card_changes_the_hash_at_once()
    {
        using var t = TestApp.Start();
        var table = Seated(t);
        table.dealCards(new[] { new Card(3, "HE07"), new Card(4, "KA08") }, new[] { new OpponentCardCount("a", 2), new OpponentCardCount("b", 2), new OpponentCardCount("c", 2) }, 5, new[] { new Card(9, "HE10") });
        string before = table.stateHash();
        // A null continuation means that the put is refused, so card 3 stays in the hand. With a
        // continuation the card moves at once, and the hash differs before any time has passed.
        table.putCardCallback(3, null);
        Assert.Equal(before, table.stateHash());
        table.putCardCallback(3, () => { });
        Assert.NotEqual(before, table.stateHash());
        Assert.Equal(new Card(3, "HE07"), table.Discard[^1]);
    }

    /// <summary>
    /// The turn marker takes 0.7 s to reach seat 0 and 1.0 s to reach seat 2. The checks sit 0.03 s
    /// before and after that moment, and two more seconds rule out a repeat.
    /// </summary>
    [Theory]
    [InlineData(0, 0.7)]
    [InlineData(2, 1.0)]
    public void Continuations_run_once_after_the_animation(int seat, double seconds)
    {
        using var t = TestApp.Start();
        var table = Seated(t);
        int runs = 0;
        table.changeTurn(seat, () => runs++);
        t.Host.RunFor(seconds - 0.03);
        Assert.Equal(0, runs);
        t.Host.RunFor(0.06);
        Assert.Equal(1, runs);
        t.Host.RunFor(2);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Only_the_last_pending_status_shows_at_the_next_landing()
    {
        using var t = TestApp.Start();
        var table = Seated(t);
        table.dealCards(Array.Empty<Card>(), new[] { new OpponentCardCount("a", 2), new OpponentCardCount("b", 0), new OpponentCardCount("c", 0) }, 0, Array.Empty<Card>());
        // A second showOnPut before a landing replaces the first, so status 7 is lost and 8
        // appears when the opponent's card lands.
        table.showOnPut(7, 1);
        table.showOnPut(8, 2);
        table.oppenentPutCard(0, 5, "KR08", () => { });
        t.Host.RunFor(RecordingTable.opponentPutSeconds - 0.03);
        Assert.Empty(table.ShownStatuses);
        t.Host.RunFor(0.06);
        ShownStatus shown = Assert.Single(table.ShownStatuses);
        Assert.Equal((8, 2, true), (shown.status, shown.player, shown.onLanding));
    }

    [Fact]
    public void A_second_move_on_a_stack_cancels_the_first_continuation_and_is_reported()
    {
        using var t = TestApp.Start();
        var table = Seated(t);
        table.dealCards(Array.Empty<Card>(), new[] { new OpponentCardCount("a", 0), new OpponentCardCount("b", 0), new OpponentCardCount("c", 0) }, 3, Array.Empty<Card>());
        int first = 0, second = 0;
        // The error is announced before the calls that cause it. Both takes go to opponent 1 with
        // no time between them, so the first continuation is dropped for good and the second runs
        // once.
        t.Log.ExpectError("Table contract: a second move on the ai1 stack cancelled a continuation");
        table.opponentTakeCard(1, () => first++);
        table.opponentTakeCard(1, () => second++);
        t.Host.RunFor(1);
        Assert.Equal((0, 1), (first, second));
        Assert.Single(table.Violations);
    }

    [Fact]
    public void Calls_outside_the_contract_are_reported_and_not_applied()
    {
        using var t = TestApp.Start();
        var table = Seated(t, 2);
        t.Log.ExpectError("Table contract: ");
        // Nothing has been dealt and the seats are 0 to 2. The calls take from an empty stock,
        // name opponent 2 where 0 and 1 exist, put a card that is not in the hand, and turn to a
        // missing seat 3.
        table.takeCardCallback(1, "HE07", null);
        table.oppenentPutCard(2, 1, "HE07", null);
        table.putCardCallback(7, () => { });
        table.changeTurn(3, null);
        Assert.Equal(4, table.Violations.Count);
        Assert.Empty(table.Hand);
        Assert.Equal(0, table.StockCount);
        // Starting with a single player throws, unlike the calls above, which are reported and let
        // the caller go on.
        Assert.Throws<InvalidOperationException>(() => table.startGame(new[] { "alone" }, new[] { "" }));
    }

    [Fact]
    public void After_opponentFinished_the_opponents_above_move_down()
    {
        using var t = TestApp.Start();
        var table = Seated(t);
        table.dealCards(Array.Empty<Card>(), new[] { new OpponentCardCount("a", 1), new OpponentCardCount("b", 2), new OpponentCardCount("c", 3) }, 0, Array.Empty<Card>());
        table.opponentFinished(0);
        // The entry is removed and not set to zero: counts 1, 2, 3 become 2, 3, and the former
        // opponent 1 is now addressed as 0.
        Assert.Equal(new[] { 2, 3 }, table.OpponentCounts);
    }
}
