/*
 * Exercises GameState, the engine of the card game, through its moves: what it refuses, what a
 * laid card does to the next seat, how the stock is refilled, and when a game ends. Most tests set
 * up a small position with Position.Build, apply one or two moves and inspect turn, phase, hands
 * and piles. Others deal from a seed and let ComputerPolicy play on, checking general rules as the
 * game goes. Cards are named by face in the tables but moved by id, so Parse and Position.InHand
 * translate; AssertEveryCardOnce and AssertSame are the shared checks.
 */
using Lastcard.Core.Cards;
using Lastcard.Core.Rules;

namespace Lastcard.Core.Tests.Rules;

public class GameStateTests
{
    private static readonly string[][] FourHands =
    {
        new[] { "HE11", "PI07", "KA13" },
        new[] { "KR13", "PI08" },
        new[] { "PI09", "KR07" },
        new[] { "PI10", "KA10" },
    };

    /// <summary>
    /// The number tells how many leading moves must be accepted; the move at that index is the one
    /// refused. In "0:take|0:take" with 1, the first take leaves seat 0 on turn because its HE11
    /// follows HE10, so the second is refused as NotNow rather than NotYourTurn.
    /// </summary>
    public static TheoryData<string, int, MoveResult> Refusals => new()
    {
        // The moves as "seat:put NAME" / "seat:take" / "seat:wish N" after the set-up moves; the answer.
        { "0:put PI07", 0, MoveResult.DoesNotMatch },
        { "1:put KR13", 0, MoveResult.NotYourTurn },
        { "0:put KR13", 0, MoveResult.NotInHand },
        { "0:wish 1", 0, MoveResult.NotNow },
        { "0:take|0:take", 1, MoveResult.NotNow },          // one take per turn
        { "0:put HE12|0:put HE11", 1, MoveResult.NotNow },   // a wish card waits for its suit
        { "0:put HE12|0:wish 4", 1, MoveResult.NotASuit },
        { "0:put HE12|0:wish -1", 1, MoveResult.NotASuit },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Moves_against_the_rules_are_refused_with_a_reason_and_change_nothing(string moves, int setUp, MoveResult answer)
    {
        var state = Position.Build("HE10", new[] { new[] { "HE11", "PI07", "HE12" }, new[] { "KR13" } }, stock: new[] { "KR07", "KA07" });
        string[] steps = moves.Split('|');
        for (int i = 0; i < setUp; i++)
        {
            Assert.Equal(MoveResult.Accepted, state.Apply(Parse(state, steps[i])));
        }
        // Cloned after the set-up moves, so the final comparison covers just the refused move.
        GameState before = state.Clone();

        Move refused = Parse(state, steps[setUp]);
        // Check and Apply must give the same answer; asking Check first also shows that asking
        // changes nothing, since the comparison comes after both.
        Assert.Equal(answer, state.Check(refused));
        Assert.Equal(answer, state.Apply(refused));
        AssertSame(before, state);
    }

    [Fact]
    public void A_finished_game_refuses_every_move()
    {
        // With FirstOut, seat 0 laying its single card ends the game at once. After that no move
        // is listed, and even a take by seat 1 is answered with GameOver.
        var state = Position.Build("HE10", new[] { new[] { "HE11" }, new[] { "KR13" } }, end: GameEnd.FirstOut);
        Assert.Equal(MoveResult.Accepted, state.Apply(Move.Put(0, Position.InHand(state, 0, "HE11"))));
        Assert.True(state.IsOver);
        Assert.Equal(0, state.LegalMoves(new Move[4]));
        Assert.Equal(MoveResult.GameOver, state.Apply(Move.Take(1)));
    }

    /// <summary>
    /// Two rows traced: HE08 ascending passes over seat 1 and lands on seat 2; HE07 descending
    /// makes seat 3 follow, which holds KR11 and gains KA14 and KA11 before it moves.
    /// </summary>
    public static TheoryData<string, bool, int, string> Effects => new()
    {
        // Laid by seat 0 on HE10 with four seats; descending before; the seat to move next and its hand then.
        { "HE07", false, 1, "KR13 KA14 KA11" },
        { "HE08", false, 2, "KR12" },
        { "HE09", false, 3, "KR11" },
        { "HE08", true, 2, "KR12" },
        { "HE07", true, 3, "KR11 KA14 KA11" },
        { "HE09", true, 1, "KR13" },
        { "HE13", false, 1, "KR13" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_laid_card_draws_two_skips_or_reverses_for_the_right_seat(string card, bool descending, int next, string nextHand)
    {
        // The stock is listed with its top card first. Three cards leave KA09 after a draw-two, so
        // no refill gets in the way of the expected hand.
        var state = Position.Build("HE10", new[] { new[] { card, "PI07" }, new[] { "KR13" }, new[] { "KR12" }, new[] { "KR11" } },
            stock: new[] { "KA14", "KA11", "KA09" }, descending: descending);

        Assert.Equal(MoveResult.Accepted, state.Apply(Move.Put(0, Position.InHand(state, 0, card))));

        Assert.Equal(next, state.Turn);
        Assert.Equal(TurnPhase.Start, state.Phase);
        Assert.Equal(nextHand.Split(' '), Position.Names(state, state.Hand(next)));
        // The inequality acts as an exclusive or: a 9 flips the direction whichever way it ran,
        // and other cards keep it.
        Assert.Equal(descending != (card == "HE09"), state.Descending);
        // Both flags must be down again by the time Apply returns: the skip or the draw has
        // already been carried out for the following seat.
        Assert.False(state.SkipNext);
        Assert.False(state.TakeTwoNext);
    }

    [Fact]
    public void Draw_twos_do_not_add_up_and_a_forced_draw_refills_an_emptied_stock_for_its_second_card()
    {
        var state = Position.Build("HE10", new[] { new[] { "HE07", "PI11" }, new[] { "KR07", "PI12" }, new[] { "PI13" } },
            stock: new[] { "KA14" }, below: new[] { "HE08", "HE09", "KA07" }, refill: new Random(3));

        state.Apply(Move.Put(0, Position.InHand(state, 0, "HE07")));

        // Seat 1 drew KA14 and, after the refill from under the top two, one card of the old discard pile.
        Assert.Equal(1, state.Turn);
        // Two cards held and two drawn.
        Assert.Equal(4, state.HandCount(1));
        Assert.Equal(1, state.Refills);
        Assert.Equal(new[] { "HE10", "HE07" }, Position.Names(state, state.Discard));
        // The stock gave its one card, received the three lying below the top two, and gave one
        // more: 1 + 3 - 2 = 2.
        Assert.Equal(2, state.StockCount);
        AssertEveryCardOnce(state);

        // Seat 1 answers with its own 7: seat 2 draws exactly two, not four.
        state.Apply(Move.Put(1, Position.InHand(state, 1, "KR07")));
        Assert.Equal(2, state.Turn);
        // One card held and two drawn. Had the two sevens added up, it would be five.
        Assert.Equal(3, state.HandCount(2));
        Assert.False(state.TakeTwoNext);
        AssertEveryCardOnce(state);
    }

    [Fact]
    public void A_take_draws_the_top_card_and_the_player_must_then_lay_a_playable_card()
    {
        // PI10 is on top and gets drawn. It follows HE10 by rank, so the turn stays with seat 0.
        var state = Position.Build("HE10", new[] { new[] { "HE11", "PI07" }, new[] { "KR13" } }, stock: new[] { "PI10", "KA07" });

        Assert.Equal(MoveResult.Accepted, state.Apply(Move.Take(0)));

        Assert.Equal(new[] { "HE11", "PI07", "PI10" }, Position.Names(state, state.Hand(0)));
        Assert.Equal(TurnPhase.AfterTake, state.Phase);
        var moves = new Move[state.MaxLegalMoves];
        // Moves are listed in hand order, hence HE11 before PI10; PI07 matches neither suit nor
        // rank and is missing.
        int n = state.LegalMoves(moves);
        // Any playable card of the hand, not only the one drawn; no second take.
        Assert.Equal(new[] { Move.Put(0, Position.InHand(state, 0, "HE11")), Move.Put(0, Position.InHand(state, 0, "PI10")) }, moves[..n]);
    }

    [Theory]
    [InlineData(new[] { "KA07" }, 0, 1)]   // nothing playable drawn: the turn passes at once
    [InlineData(new string[0], 2, 1)]      // nothing to draw and nothing to refill: the take gives nothing
    public void A_take_that_leaves_nothing_playable_ends_the_turn(string[] stock, int below, int next)
    {
        // With below = 2, one card lies under HE10. A refill leaves the top two of the discard
        // pile, so that pile of two has nothing to give; with 0, HE10 lies alone.
        var state = Position.Build("HE10", new[] { new[] { "PI07" }, new[] { "KR13" } }, stock: stock,
            below: below == 0 ? null : new[] { "KR09", "KA10" }.Take(below - 1).ToArray());

        Assert.Equal(MoveResult.Accepted, state.Apply(Move.Take(0)));

        Assert.Equal(next, state.Turn);
        Assert.Equal(TurnPhase.Start, state.Phase);
        // One card held at the start plus whatever the stock had: 2 in the first row, 1 in the
        // second.
        Assert.Equal(1 + stock.Length, state.HandCount(0));
        Assert.Equal(0, state.Refills);
    }

    [Fact]
    public void An_empty_stock_at_the_end_of_a_turn_is_refilled_from_all_but_the_top_two_of_the_discard_pile()
    {
        string[] below = { "KA07", "KA08", "KA09", "KA11", "KA13", "KR07", "KR08", "KR09", "KR10", "KR11" };
        // No stock is given, so it is empty from the start. After HE11 is laid the discard pile
        // holds twelve cards, and the lower ten go back without seat 1 having to ask for a card.
        var state = Position.Build("HE10", new[] { new[] { "HE11", "PI07" }, new[] { "PI08" } }, below: below, refill: new Random(5));

        state.Apply(Move.Put(0, Position.InHand(state, 0, "HE11")));

        Assert.Equal(1, state.Refills);
        Assert.Equal(new[] { "HE10", "HE11" }, Position.Names(state, state.Discard));
        // Sorted, the stock holds the same ten cards; unsorted, it must differ from the old pile,
        // which shows the refill shuffles. The fixed seed keeps that second check repeatable.
        Assert.Equal(below.Order(), Position.Names(state, state.Stock).Order());
        Assert.NotEqual(below, Position.Names(state, state.Stock));
        AssertEveryCardOnce(state);
    }

    [Fact]
    public void A_wish_holds_over_a_refill_until_a_card_of_the_wished_suit_is_laid()
    {
        var state = Position.Build("HE10", new[] { new[] { "HE12", "PI07" }, new[] { "PI08", "KA09" }, new[] { "KA10", "KR11" } },
            below: new[] { "KR07", "KR08", "KR09" }, refill: new Random(2));

        state.Apply(Move.Put(0, Position.InHand(state, 0, "HE12")));
        Assert.Equal(TurnPhase.ChoosingSuit, state.Phase);
        // Laying the wish card does not end the turn: seat 0 stays on move until it names a suit,
        // and only then is the stock looked after and the turn passed.
        Assert.Equal(0, state.Turn);
        state.Apply(Move.Wish(0, CardFaces.SuitIndex("KA")));

        // The stock was empty: refilled before seat 1 moves; the wish stands.
        Assert.Equal(1, state.Refills);
        Assert.Equal(CardFaces.SuitIndex("KA"), state.Wish);
        // PI08 shares nothing with the wished KA. The refusal leaves seat 1 on turn, so it can go
        // on to lay KA09.
        Assert.Equal(MoveResult.DoesNotMatch, state.Apply(Move.Put(1, Position.InHand(state, 1, "PI08"))));
        Assert.Equal(MoveResult.Accepted, state.Apply(Move.Put(1, Position.InHand(state, 1, "KA09"))));
        // The wish is used up by the card that fulfils it. That card is a 9, so the direction
        // turns as well.
        Assert.Equal(CardFaces.NoSuit, state.Wish);
        Assert.True(state.Descending);
        AssertEveryCardOnce(state);
    }

    /// <summary>
    /// Seat 1 lays on KR10 with the order ascending. Its 8 passes over seat 2, so seat 3 moves; its
    /// 7 makes seat 2 draw KA13 and KA14; its 9 turns the order back to seat 0.
    /// </summary>
    public static TheoryData<string, GameEnd, bool, int, string> Finishes => new()
    {
        // Seat 1's last card; the end; over?; who moves next; what the next player holds (drawn cards appended).
        { "KR08", GameEnd.SeatZeroOut, false, 3, "KA10" },       // a skip into the finisher's follower
        { "KR07", GameEnd.SeatZeroOut, false, 2, "PI09 KA13 KA14" },
        { "KR09", GameEnd.SeatZeroOut, false, 0, "HE11 PI07" },  // reversed: seat 0 follows
        { "KR08", GameEnd.FirstOut, true, 1, "" },
        { "KR12", GameEnd.FirstOut, true, 1, "" },               // the first out ends the game before any wish
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void A_player_who_lays_its_last_card_leaves_and_its_card_still_acts(string last, GameEnd end, bool over, int next, string nextHand)
    {
        var state = Position.Build("KR10", new[] { new[] { "HE11", "PI07" }, new[] { last }, new[] { "PI09" }, new[] { "KA10" } },
            stock: new[] { "KA13", "KA14" }, turn: 1, end: end);

        Assert.Equal(MoveResult.Accepted, state.Apply(Move.Put(1, Position.InHand(state, 1, last))));

        Assert.Equal(over, state.IsOver);
        Assert.False(state.IsPlaying(1));
        // The first seat to run out of cards is the winner, whether or not the others play on.
        Assert.Equal(1, state.Winner);
        // Turn and hand are compared while the game is running; in the FirstOut rows the last two
        // values are not looked at.
        if (!over)
        {
            Assert.Equal(next, state.Turn);
            if (nextHand.Length > 0)
            {
                Assert.Equal(nextHand.Split(' '), Position.Names(state, state.Hand(next)));
            }
        }
    }

    [Fact]
    public void A_computer_whose_last_card_is_a_wish_card_still_wishes_and_its_follower_must_follow()
    {
        var state = Position.Build("PI10", new[] { new[] { "HE11", "KA07" }, new[] { "PI12" }, new[] { "HE09", "PI07" } }, turn: 1);

        // The policy is asked twice because a wish card takes two moves: the first lays PI12, the
        // second names the suit, although the hand is already empty and the seat no longer needs
        // cards.
        state.Apply(ComputerPolicy.Choose(state));
        Assert.Equal(TurnPhase.ChoosingSuit, state.Phase);
        state.Apply(ComputerPolicy.Choose(state));

        Assert.Equal(CardFaces.SuitIndex("PI"), state.Wish);
        Assert.False(state.IsPlaying(1));
        Assert.Equal(2, state.Turn);
        // HE09 comes first in seat 2's hand but does not meet the wish, so the policy must pass it
        // over for PI07.
        Assert.Equal(Move.Put(2, Position.InHand(state, 2, "PI07")), ComputerPolicy.Choose(state));
    }

    [Theory]
    [InlineData(0, true)]    // the local player is out: the game ends
    [InlineData(3, true)]    // the last opponent is out: the local player is the last one holding cards
    public void The_local_game_ends_when_seat_zero_is_out_or_alone(int seat, bool over)
    {
        // In the second row seats 1 and 2 have left before, so when seat 3 lays KR13 seat 0 alone
        // still plays.
        var state = Position.Build("KR10", new[] { new[] { "KR11" }, new[] { "HE11" }, new[] { "HE12" }, new[] { "KR13" } },
            turn: seat, outSeats: seat == 3 ? new[] { 1, 2 } : null);

        state.Apply(Move.Put(seat, Position.InHand(state, seat, seat == 0 ? "KR11" : "KR13")));

        Assert.Equal(over, state.IsOver);
        // Winner names who got out first: seat 0 itself in the first row, and in the second seat
        // 1, the first listed as out, not seat 3 that has just finished.
        Assert.Equal(seat == 0 ? 0 : 1, state.Winner);
        Assert.Equal(seat == 0, !state.IsPlaying(0));
    }

    [Theory]
    [InlineData(1, GameEnd.SeatZeroOut)]
    [InlineData(2, GameEnd.SeatZeroOut)]
    [InlineData(3, GameEnd.FirstOut)]
    [InlineData(4, GameEnd.FirstOut)]
    public void In_seeded_games_every_legal_move_is_accepted_every_card_stays_in_one_pile_and_copies_replay_the_same(int seed, GameEnd end)
    {
        // One generator shuffles the deck and then serves the refills, so the seed fixes the whole
        // game and a failing row can be replayed.
        var random = new Random(seed);
        var state = GameState.Deal(GameRules.DeckFaces(Shuffles.Permutation(GameRules.DeckSize, random)), 4, end, random);
        var copy = new GameState();
        // No hand can exceed the deck, and a take adds one more move, so this room is enough at
        // any step.
        var buffer = new Move[GameRules.DeckSize + 1];
        for (int step = 0; !state.IsOver; step++)
        {
            // The limit turns a game that goes round without end into a failure instead of a
            // hanging test run.
            Assert.True(step < 20_000, "the game does not end");
            int n = state.LegalMoves(buffer);
            Assert.True(n > 0);
            foreach (Move legal in buffer[..n])
            {
                Assert.Equal(MoveResult.Accepted, state.Check(legal));
            }
            // The loop above shows that listed moves are accepted; this one shows the converse for
            // the hand: a card Check accepts must be listed, and one it refuses must not.
            foreach (byte id in state.Hand(state.Turn))
            {
                bool listed = buffer[..n].Contains(Move.Put(state.Turn, id));
                Assert.Equal(listed, state.Check(Move.Put(state.Turn, id)) == MoveResult.Accepted);
            }
            Move chosen = ComputerPolicy.Choose(state);
            Assert.Contains(chosen, buffer[..n]);
            // A copy taken before the move makes the same move into the same state (refill order aside).
            state.CopyTo(copy);
            // The copy gets no generator: if both states drew from one, the copy's refill would
            // advance it and change the later course of the game.
            copy.RefillRandom = null;
            Assert.Equal(MoveResult.Accepted, state.Apply(chosen));
            Assert.Equal(MoveResult.Accepted, copy.Apply(chosen));
            // Steps where the refill counts differ are not compared. The copy is taken afresh at
            // the next step, so such a difference does not carry over.
            if (copy.Refills == state.Refills)
            {
                AssertSame(state, copy);
            }
            AssertEveryCardOnce(state);
        }
        Assert.True(state.Winner >= 0);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 9)]
    public void A_guess_at_the_hidden_cards_keeps_what_the_viewer_sees_and_every_size(int viewer, int seed)
    {
        var random = new Random(seed);
        var state = GameState.Deal(GameRules.DeckFaces(Shuffles.Permutation(GameRules.DeckSize, random)), 4, GameEnd.SeatZeroOut, random);
        // Forty moves lead away from the fresh deal, so hands have different sizes and the discard
        // pile has grown before the hidden cards are mixed.
        for (int i = 0; i < 40; i++)
        {
            state.Apply(ComputerPolicy.Choose(state));
        }
        GameState before = state.Clone();
        var hiddenBefore = Hidden(state, viewer);

        state.ShuffleHidden(viewer, new Random(seed));

        Assert.Equal(before.Hand(viewer).ToArray(), state.Hand(viewer).ToArray());
        Assert.Equal(before.Discard.ToArray(), state.Discard.ToArray());
        for (int s = 0; s < 4; s++)
        {
            Assert.Equal(before.HandCount(s), state.HandCount(s));
        }
        Assert.Equal(before.StockCount, state.StockCount);
        // Sorted, the hidden ids are the same, so no card came from or went to the viewer's hand
        // or the discard pile; unsorted they differ, so cards really moved.
        Assert.Equal(hiddenBefore.Order(), Hidden(state, viewer).Order());
        Assert.NotEqual(hiddenBefore, Hidden(state, viewer));
        AssertEveryCardOnce(state);
    }

    /// <summary>
    /// Collects ids seat by seat and then the stock, in a fixed order, so two results can be
    /// compared place by place as well as sorted.
    /// </summary>
    private static List<byte> Hidden(GameState state, int viewer)
    {
        var ids = new List<byte>();
        for (int s = 0; s < state.SeatCount; s++)
        {
            if (s != viewer)
            {
                ids.AddRange(state.Hand(s).ToArray());
            }
        }
        ids.AddRange(state.Stock.ToArray());
        return ids;
    }

    private static Move Parse(GameState state, string text)
    {
        // Splitting at both signs turns "0:put PI07" into 0, put, PI07, and "0:take" into two
        // parts; the third is read just for a put or a wish. A word other than put or take counts
        // as a wish.
        string[] parts = text.Split(':', ' ');
        int seat = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        return parts[1] switch
        {
            "put" => Move.Put(seat, FindAnywhere(state, parts[2])),
            "take" => Move.Take(seat),
            _ => Move.Wish(seat, int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)),
        };
    }

    /// <summary>
    /// Searches the whole deck of the position rather than one hand, so a table can make a seat try
    /// a card it does not hold: "0:put KR13" finds seat 1's card. With equal faces the lowest id is
    /// taken, and a name that is absent throws.
    /// </summary>
    private static int FindAnywhere(GameState state, string name)
    {
        for (int id = 0; id < state.CardCount; id++)
        {
            if (Position.Name(state, id) == name)
            {
                return id;
            }
        }
        throw new ArgumentException(name);
    }

    /// <summary>
    /// Gathers the ids of stock, discard pile and hands and compares their number with the number
    /// of distinct ids, so a card lying in two places fails.
    /// </summary>
    private static void AssertEveryCardOnce(GameState state)
    {
        var ids = state.Stock.ToArray().Concat(state.Discard.ToArray()).ToList();
        for (int s = 0; s < state.SeatCount; s++)
        {
            ids.AddRange(state.Hand(s).ToArray());
        }
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    /// <summary>
    /// Piles and hands must agree in order, not just in content. Winner and Refills are not part of
    /// the comparison.
    /// </summary>
    private static void AssertSame(GameState expected, GameState actual)
    {
        Assert.Equal((expected.Turn, expected.Phase, expected.Wish, expected.Descending, expected.SkipNext, expected.TakeTwoNext, expected.IsOver),
            (actual.Turn, actual.Phase, actual.Wish, actual.Descending, actual.SkipNext, actual.TakeTwoNext, actual.IsOver));
        Assert.Equal(expected.Stock.ToArray(), actual.Stock.ToArray());
        Assert.Equal(expected.Discard.ToArray(), actual.Discard.ToArray());
        for (int s = 0; s < expected.SeatCount; s++)
        {
            Assert.Equal(expected.Hand(s).ToArray(), actual.Hand(s).ToArray());
            Assert.Equal(expected.IsPlaying(s), actual.IsPlaying(s));
        }
    }
}
