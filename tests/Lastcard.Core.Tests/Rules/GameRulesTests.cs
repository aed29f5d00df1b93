using Lastcard.Core.Cards;
using Lastcard.Core.Rules;

namespace Lastcard.Core.Tests.Rules;

public class GameRulesTests
{
    [Theory]
    [InlineData("HE09", null, "HE13", CardTypes.Plain)]
    [InlineData("HE09", null, "KA09", CardTypes.Reverse)]
    [InlineData("HE09", null, "KA12", CardTypes.NotPlayable)] // a wish card follows suit or rank like any other
    [InlineData("HE09", null, "KR07", CardTypes.NotPlayable)]
    [InlineData("HE12", "KR", "KR08", CardTypes.Skip)]
    [InlineData("HE12", "KR", "HE07", CardTypes.NotPlayable)] // the top card's suit no longer counts
    [InlineData("HE12", "KR", "KA12", CardTypes.NotPlayable)] // nor its rank
    [InlineData("HE12", "KR", "KR12", CardTypes.Wish)]
    [InlineData("PI12", "XX", "PI07", CardTypes.NotPlayable)] // a wish for no real suit is followed by nothing
    [InlineData("KA14", null, "PI14", CardTypes.Plain)]
    public void A_card_follows_suit_or_rank_and_under_a_wish_only_the_wished_suit(string top, string? wish, string candidate, int type)
    {
        Assert.Equal(type, GameRules.Check(CardFaces.NumberOf(top), CardFaces.NumberOf(candidate), CardFaces.SuitIndex(wish)));
        Assert.Equal(type, MatchRule.Check(top, candidate, wish));
    }

    [Theory]
    [InlineData("HE07", 0, 7, 7)]
    [InlineData("HE08", 0, 8, 8)]
    [InlineData("KA09", 1, 9, 9)]
    [InlineData("KR10", 2, 10, 1)]
    [InlineData("KR11", 2, 11, 1)]
    [InlineData("PI12", 3, 12, 12)]
    [InlineData("KA13", 1, 13, 1)]
    [InlineData("PI14", 3, 14, 1)]
    public void Card_numbers_carry_suit_rank_and_type(string name, int suit, int rank, int type)
    {
        int n = CardFaces.NumberOf(name);
        Assert.Equal(name, CardNames.intToCardName(n));
        Assert.Equal((suit, rank, type), (CardFaces.Suit(n), CardFaces.Rank(n), CardFaces.Type(n)));
    }

    [Theory]
    [InlineData("BACK")]
    [InlineData("HE06")]
    [InlineData("HE15")]
    [InlineData("XX07")]
    [InlineData("HE7")]
    public void Texts_that_are_no_card_name_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => CardFaces.NumberOf(name));
    }

    // Seats: which are still playing; from; descending; skip; expected.
    [Theory]
    [InlineData("1111", 3, false, false, 0)]
    [InlineData("1111", 0, true, false, 3)]
    [InlineData("1111", 0, false, true, 2)]
    [InlineData("1111", 3, false, true, 1)]
    [InlineData("1110", 0, true, false, 2)]       // with two opponents left, descending from seat 0 reaches seat 2
    [InlineData("1011", 0, false, false, 2)]      // seat 1 is out: its follower moves
    [InlineData("1011", 1, false, false, 2)]      // the finisher's turn passes to its follower
    [InlineData("1110", 3, false, false, 0)]      // the last seat finished: seat 0 moves next
    [InlineData("1011", 1, false, true, 3)]       // a skip played by a finisher passes over its follower
    [InlineData("1011", 1, true, false, 0)]
    [InlineData("1100", 0, false, true, 0)]       // a skip with one opponent left comes back round
    [InlineData("10", 0, false, false, 0)]        // nobody else plays
    public void The_turn_passes_to_the_next_seat_still_playing(string playing, int from, bool descending, bool skip, int expected)
    {
        bool[] seats = playing.Select(c => c == '1').ToArray();
        Assert.Equal(expected, GameRules.SeatAfterTurn(from, descending, skip, seats));
    }

    [Theory]
    [InlineData(new[] { "HE07", "KR08", "PI09", "KA12" }, "KA")] // all equal: the last in HE, KR, PI, KA
    [InlineData(new[] { "KA12", "HE07", "HE08", "KR09", "KR10" }, "KR")]
    [InlineData(new[] { "PI12" }, "PI")]
    [InlineData(new[] { "HE07", "HE08", "PI12", "PI07" }, "PI")]
    [InlineData(new[] { "KA07", "HE12", "HE08" }, "HE")]
    [InlineData(new[] { "KR07", "KR12", "KA08", "KA09", "HE10", "HE11" }, "KA")]
    public void A_computer_wishes_the_suit_it_holds_most_and_breaks_ties_towards_the_later_suit(string[] hand, string suit)
    {
        var seen = new List<string>();
        Assert.Equal(suit, ComputerPolicy.ChooseSuit(hand, seen.Add));
        Assert.Equal(hand.Select(CardNames.SuitOf), seen);
    }

    [Theory]
    [InlineData(new[] { "KA07", "HE09", "HE12" }, "HE10", null, 1)]
    [InlineData(new[] { "KA07", "KR08" }, "HE10", null, -1)]
    [InlineData(new[] { "HE13", "PI07", "PI12" }, "HE10", "PI", 1)]
    [InlineData(new[] { "KR10", "HE11" }, "HE10", null, 0)]
    public void A_computer_lays_the_first_playable_card_in_hand_order(string[] hand, string top, string? wish, int index)
    {
        Assert.Equal(index, ComputerPolicy.FirstPlayable(hand.Select((n, i) => new Card(i, n)).ToList(), top, wish));
    }

    [Fact]
    public void A_seeded_deck_is_always_the_same_and_holds_every_face_three_times()
    {
        int[] perm = Shuffles.Permutation(GameRules.DeckSize, new Random(1));
        string[] names = GameRules.DeckNames(perm);

        Assert.Equal(perm, Shuffles.Permutation(GameRules.DeckSize, new Random(1)));
        Assert.Equal(30, names.Distinct().Count());
        Assert.All(names.GroupBy(n => n), g => Assert.Equal(3, g.Count()));
        Assert.DoesNotContain("PI13", names);
        Assert.Equal(names.Select(CardFaces.NumberOf), GameRules.DeckFaces(perm).Select(f => (int)f));
        // The golden deal of seed 1: seat 0's hand (ids 21 to 27), the open card and the stock's top.
        var state = GameState.Deal(GameRules.DeckFaces(perm), 4, GameEnd.SeatZeroOut);
        Assert.Equal(Enumerable.Range(21, 7).Select(i => (byte)i), state.Hand(0).ToArray());
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (byte)i), state.Hand(1).ToArray());
        Assert.Equal(GOLDEN_HAND, Position.Names(state, state.Hand(0)));
        Assert.Equal(GOLDEN_TOP, Position.Name(state, state.Top));
        Assert.Equal(61, state.StockCount);
        Assert.Equal(88, state.Stock[^1]);
    }

    private static readonly string[] GOLDEN_HAND = { "KA08", "KR08", "HE14", "HE14", "KR08", "HE11", "HE12" };
    private const string GOLDEN_TOP = "KR13";
}
