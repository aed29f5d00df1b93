/*
 * Tests the dealing of guessed hidden cards against the record one seat keeps of the others.
 * SeatKnowledge is reset at the start and told of each move after it is applied; the sampler is
 * then prepared from table and record and deals into a copy of the table. Hidden and Fits judge
 * the result: the same cards must be out of sight, and each hand must suit its marks. The other
 * tests cover marks that cannot be met and a record that disagrees with the table.
 */
using Lastcard.Core.Players;
using Lastcard.Core.Rules;
using Lastcard.Core.Tests.Rules;

namespace Lastcard.Core.Tests.Players;

public class HiddenCardsTests
{
    [Theory]
    [InlineData(1, 0, GameEnd.FirstOut)]
    [InlineData(2, 3, GameEnd.FirstOut)]
    [InlineData(3, 1, GameEnd.SeatZeroOut)]
    [InlineData(4, 2, GameEnd.SeatZeroOut)]
    public void Every_guess_deals_exactly_the_hidden_cards_each_hand_keeping_its_size_and_fitting_its_marks(int seed, int viewer, GameEnd end)
    {
        var random = new Random(seed);
        GameState state = GameState.Deal(GameRules.DeckFaces(Shuffles.Permutation(GameRules.DeckSize, random)), 4, end, random);
        var knowledge = new SeatKnowledge();
        knowledge.Reset(state, viewer);
        var sampler = new HiddenCardSampler();
        GameState guess = new();
        int guesses = 0, marked = 0;
        while (!state.IsOver)
        {
            // Guesses are made after 3, 10, 17 and so on moves, which spreads them over the game.
            if (state.MovesMade % 7 == 3)
            {
                sampler.Prepare(state, knowledge);
                // The guess object is reused, so it must be overwritten with the current table
                // before each deal.
                state.CopyTo(guess);
                sampler.Deal(guess, knowledge, random);
                guesses++;
                Assert.Equal(state.Hand(viewer).ToArray(), guess.Hand(viewer).ToArray());
                Assert.Equal(state.Discard.ToArray(), guess.Discard.ToArray());
                Assert.Equal(Hidden(state, viewer), Hidden(guess, viewer));
                for (int s = 0; s < 4; s++)
                {
                    Assert.Equal(state.HandCount(s), guess.HandCount(s));
                    Assert.True(Fits(knowledge, guess, s), $"seat {s} after {state.MovesMade} moves");
                    marked += knowledge.Marks(s).ToArray().Count(m => m != 0);
                }
                Assert.Equal(state.StockCount, guess.StockCount);
            }
            Move move = ComputerPolicy.Choose(state);
            state.Apply(move);
            knowledge.Observe(move, state);
        }
        // Without marks or guesses the checks in the loop would pass while proving nothing.
        Assert.True(guesses > 3 && marked > 0, $"{guesses} guesses, {marked} marks");
        // The real hands fit marks earned in real play, so no guess should have had to set any
        // aside.
        Assert.Equal(0, sampler.Unconstrained);
    }

    [Fact]
    public void Marks_that_no_deal_can_meet_are_set_aside_and_the_cards_still_dealt()
    {
        // Seat 1 drew although it held a heart (HE11 follows HE10), then drew again: every card it holds is marked
        // "no heart, no 10", yet all but one hidden card are hearts.
        GameState state = Position.Build("HE10", new[] { new[] { "KA07" }, new[] { "HE11", "HE13" }, new[] { "HE14" } },
            new[] { "HE09", "HE08", "HE07" }, turn: 1, end: GameEnd.FirstOut);
        var knowledge = new SeatKnowledge();
        knowledge.Reset(state, 0);
        Move take = Move.Take(1);
        state.Apply(take);
        knowledge.Observe(take, state);
        // Two, because seat 1 held two cards before the draw.
        Assert.All(knowledge.Marks(1).ToArray()[..2], m => Assert.NotEqual(0u, m));
        var sampler = new HiddenCardSampler();
        sampler.Prepare(state, knowledge);
        GameState guess = state.Clone();
        sampler.Deal(guess, knowledge, new Random(5));
        // The failure is counted, yet the deal must still use the right cards and hand sizes.
        Assert.Equal(1, sampler.Unconstrained);
        Assert.Equal(Hidden(state, 0), Hidden(guess, 0));
        Assert.Equal(state.HandCount(1), guess.HandCount(1));
    }

    [Fact]
    public void A_table_that_does_not_match_the_record_is_refused()
    {
        GameState state = Position.Build("HE10", new[] { new[] { "KA07" }, new[] { "HE11", "HE13" } }, new[] { "HE09", "HE08" }, end: GameEnd.FirstOut);
        var knowledge = new SeatKnowledge();
        knowledge.Reset(state, 0);
        // The table now has three cards at seat 1 while the record still counts two.
        state.Draw(1); // drawn behind the record's back
        var sampler = new HiddenCardSampler();
        sampler.Prepare(state, knowledge);
        // Prepare stands outside the assertion: it must get through, and the refusal must come
        // from Deal.
        Assert.Throws<InvalidOperationException>(() => sampler.Deal(state.Clone(), knowledge, new Random(1)));
    }

    /// <summary>The hidden card ids of <paramref name="state"/> for <paramref name="viewer"/>, sorted.</summary>
    internal static int[] Hidden(GameState state, int viewer)
    {
        var ids = new List<int>();
        for (int s = 0; s < state.SeatCount; s++)
        {
            if (s != viewer)
            {
                foreach (byte id in state.Hand(s))
                {
                    ids.Add(id);
                }
            }
        }
        foreach (byte id in state.Stock)
        {
            ids.Add(id);
        }
        // Sorting drops who holds what, so two deals of the same hidden cards compare equal.
        ids.Sort();
        return ids.ToArray();
    }

    /// <summary>
    /// True when the cards <paramref name="seat"/> holds in <paramref name="state"/> can be matched to the record's
    /// marks one to one. The marks are nested (older ones hold newer ones), so the most marked card is matched
    /// first to any card it allows.
    /// </summary>
    internal static bool Fits(SeatKnowledge knowledge, GameState state, int seat)
    {
        if (seat == knowledge.Seat)
        {
            return true;
        }
        var cards = state.Hand(seat).ToArray().Select(id => state.Face(id)).ToList();
        // A differing count can never be matched one to one, and a surplus card would otherwise go
        // unnoticed.
        if (cards.Count != knowledge.Held(seat))
        {
            return false;
        }
        // Take one card marked "no heart" and another "no heart, no 10", with KA07 and KA10 in the
        // hand. The stricter mark goes first and takes KA07, leaving KA10 for the other. In the
        // reverse order the looser mark could take KA07 and the match would fail wrongly.
        foreach (uint mark in knowledge.Marks(seat).ToArray().OrderByDescending(System.Numerics.BitOperations.PopCount))
        {
            int at = cards.FindIndex(face => SeatKnowledge.Allows(mark, face));
            if (at < 0)
            {
                return false;
            }
            // A matched card is removed so that it cannot satisfy a second mark.
            cards.RemoveAt(at);
        }
        return true;
    }
}
