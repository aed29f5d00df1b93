/*
 * Checks that the searching player decides from what its seat can know, keeps to its time budget
 * and finds a saving move the standing policy misses. PlayTo brings a seeded game to a chosen
 * decision while a watcher records the moves. Decide then gives a fresh player a copy of that
 * record, and Rearrange swaps hidden cards within what the record permits, so that two decisions
 * can be compared. Fake clocks take real time out of the results.
 */
using Lastcard.Core.Players;
using Lastcard.Core.Rules;
using Lastcard.Core.Tests.Rules;

namespace Lastcard.Core.Tests.Players;

public class HardPlayerTests
{
    /// <summary>
    /// No time ever passes on this clock, so the 40 ms budget cannot cut a search short on a slow
    /// machine and make its move differ.
    /// </summary>
    private static readonly TimeProvider Frozen = new FrozenClock();

    private static HardSettings Settings(int playouts, TimeProvider? clock = null) => new(playouts, TimeSpan.FromMilliseconds(40), clock ?? Frozen);

    // Seed of the deal; the Hard seat; the choice (counted over its decisions with more than one move) to stop at; the game's end.
    [Theory]
    [InlineData(1, 0, 0, GameEnd.FirstOut)]
    [InlineData(2, 1, 2, GameEnd.FirstOut)]
    [InlineData(3, 2, 4, GameEnd.FirstOut)]
    [InlineData(4, 3, 6, GameEnd.FirstOut)]
    [InlineData(5, 1, 3, GameEnd.SeatZeroOut)]
    [InlineData(6, 2, 8, GameEnd.SeatZeroOut)]
    [InlineData(7, 0, 5, GameEnd.FirstOut)]
    [InlineData(8, 3, 5, GameEnd.FirstOut)]
    public void The_move_does_not_change_when_the_hidden_cards_are_rearranged_in_any_way_its_seat_could_not_tell_apart(int seed, int seat, int choice, GameEnd end)
    {
        (GameState state, HardPlayer watcher) = PlayTo(seed, seat, choice, end);
        Move expected = Decide(state, watcher);

        var random = new Random(seed * 31);
        for (int round = 0; round < 4; round++)
        {
            // Each round starts from the reached position, not from the previous round's swaps,
            // while the random source runs on and gives other swaps.
            GameState moved = state.Clone();
            int swaps = Rearrange(moved, watcher.Knowledge, random);
            Assert.True(swaps > 0, "no rearrangement fitted the marks");
            // The swap count alone is not enough, as later swaps can undo earlier ones. The seat's
            // own hand is left out of both texts.
            Assert.NotEqual(Arrangement(state, seat), Arrangement(moved, seat));
            Assert.Equal(expected, Decide(moved, watcher));
        }
    }

    [Fact]
    public void A_decision_past_its_time_budget_stops_after_the_first_round_of_playouts()
    {
        (GameState state, HardPlayer watcher) = PlayTo(3, 1, 1, GameEnd.FirstOut);
        // Two readings of this clock lie at least a second apart, far past the 40 ms budget, so
        // 2000 playouts are never reached.
        var player = new HardPlayer(Settings(2000, new SteppingClock(TimeSpan.FromSeconds(1))), 9);
        watcher.Knowledge.CopyTo(player.Knowledge);
        int candidates = state.LegalMoves(new Move[state.MaxLegalMoves]);
        Assert.Equal(MoveResult.Accepted, state.Check(player.Choose(state)));
        // One round is at most one playout for each legal move.
        Assert.InRange(player.LastPlayouts, 1, candidates);
    }

    // A position where the standing policy's move lets the next player go out and the search's does not.
    [Theory]
    [InlineData("KA10", new[] { "HE10", "KA07", "PI13", "PI14" }, new[] { "HE13" }, "KA07")] // make it draw two
    public void It_stops_an_opponent_with_one_card_where_the_first_playable_card_would_not(string top, string[] mine, string[] next, string expected)
    {
        string[][] hands = { mine, next, new[] { "KR07", "KR08", "KR09", "KR10", "KR11" }, new[] { "PI07", "PI08", "PI09", "PI10", "PI11" } };
        string[] stock = { "KA08", "KR12", "HE12", "PI12", "HE13", "HE14", "KR14", "KA11", "KA14", "HE09", "PI09" };
        GameState state = Position.Build(top, hands, stock, end: GameEnd.FirstOut);
        var player = new HardPlayer(Settings(800), 4);
        // HE10 also matches the top card by its 10, but it would let the next seat lay its only
        // card, HE13.
        player.NewGame(state, 0);
        Move move = player.Choose(state);
        Assert.Equal(MoveKind.Put, move.Kind);
        Assert.Equal(expected, Position.Name(state, move.Card));
        // Shows that the position tells the two players apart; without it a move the policy also
        // finds would pass.
        Assert.NotEqual(expected, Position.Name(state, ComputerPolicy.Choose(state).Card));
    }

    // A fresh player with the same seed and the watcher's record: only the table may differ between two decisions.
    private static Move Decide(GameState state, HardPlayer watcher)
    {
        // Reusing one player would carry its random state from one decision into the next, and
        // equal tables could then give different moves.
        var player = new HardPlayer(Settings(240), 77);
        watcher.Knowledge.CopyTo(player.Knowledge);
        GameState before = state.Clone();
        Move move = player.Choose(state);
        // The viewer -1 matches no seat, so every hand is compared: Choose must leave the caller's
        // table as it found it.
        Assert.Equal(Arrangement(before, -1), Arrangement(state, -1));
        return move;
    }

    /// <summary>Plays a seeded game, the Hard seat watching and the standing policy moving everybody, to the Hard seat's given choice.</summary>
    internal static (GameState State, HardPlayer Watcher) PlayTo(int seed, int seat, int choice, GameEnd end)
    {
        var random = new Random(seed);
        GameState state = GameState.Deal(GameRules.DeckFaces(Shuffles.Permutation(GameRules.DeckSize, random)), 4, end, random);
        // The watcher is never asked to choose, only to keep its record, so one playout is enough.
        var watcher = new HardPlayer(Settings(1), 1);
        watcher.NewGame(state, seat);
        var buffer = new Move[GameState.MaxCards + 1];
        int choices = 0;
        while (true)
        {
            Assert.False(state.IsOver, $"the game ended before choice {choice}");
            // The order of the conditions matters: the counter rises only at this seat's decisions
            // with more than one move. With choice 2 the first two such decisions are played on
            // and the third is returned, its move not yet made.
            if (state.Turn == seat && state.LegalMoves(buffer) > 1 && choices++ == choice)
            {
                return (state, watcher);
            }
            Move move = ComputerPolicy.Choose(state);
            state.Apply(move);
            // Observe gets the state after the move, so it must follow Apply. Skipping it for any
            // seat would leave the record out of step with the table.
            watcher.Observe(move, state);
        }
    }

    // Swaps pairs of hidden cards (between hands, within a hand, with the stock) while every hand still fits the
    // marks; returns the swaps made.
    private static int Rearrange(GameState state, SeatKnowledge knowledge, Random random)
    {
        // Seat -1 stands for the stock. Swaps keep the size of each pile, so these places stay
        // valid throughout.
        var places = new List<(int Seat, int Index)>();
        for (int s = 0; s < state.SeatCount; s++)
        {
            if (s != knowledge.Seat)
            {
                for (int i = 0; i < state.HandCount(s); i++)
                {
                    places.Add((s, i));
                }
            }
        }
        for (int i = 0; i < state.StockCount; i++)
        {
            places.Add((-1, i));
        }
        int swaps = 0;
        for (int t = 0; t < 400; t++)
        {
            var a = places[random.Next(places.Count)];
            var b = places[random.Next(places.Count)];
            byte idA = Get(state, a), idB = Get(state, b);
            // The same place may be drawn twice; that is no swap and must not be counted.
            if (idA == idB)
            {
                continue;
            }
            Set(state, a, idB);
            Set(state, b, idA);
            // Tested only after both writes, since halfway through one id lies in two places. A
            // swap that breaks the marks of any seat is taken back below.
            bool fits = Enumerable.Range(0, state.SeatCount).All(s => HiddenCardsTests.Fits(knowledge, state, s));
            if (fits)
            {
                swaps++;
            }
            else
            {
                Set(state, a, idA);
                Set(state, b, idB);
            }
        }
        return swaps;
    }

    private static byte Get(GameState state, (int Seat, int Index) place) =>
        place.Seat < 0 ? state.Stock[place.Index] : state.Hand(place.Seat)[place.Index];

    private static void Set(GameState state, (int Seat, int Index) place, byte id)
    {
        // The pile is read afresh on each call, so when both places lie in one hand the second
        // write keeps the first.
        byte[] pile = place.Seat < 0 ? state.Stock.ToArray() : state.Hand(place.Seat).ToArray();
        pile[place.Index] = id;
        if (place.Seat < 0)
        {
            state.SetStock(pile);
        }
        else
        {
            state.SetHand(place.Seat, pile);
        }
    }

    // Every pile's ids, the viewer's hand left out when given.
    private static string Arrangement(GameState state, int viewer)
    {
        // The ids stand in pile order, so even a swap within one hand changes the text.
        var parts = new List<string>();
        for (int s = 0; s < state.SeatCount; s++)
        {
            parts.Add(s == viewer ? "*" : string.Join(",", state.Hand(s).ToArray()));
        }
        parts.Add(string.Join(",", state.Stock.ToArray()));
        parts.Add(string.Join(",", state.Discard.ToArray()));
        return string.Join("|", parts);
    }

    private sealed class FrozenClock : TimeProvider
    {
        public override long GetTimestamp() => 0;
    }

    // Every reading is a step later than the last.
    private sealed class SteppingClock(TimeSpan step) : TimeProvider
    {
        private long _now;

        /// <summary>
        /// The frequency must match the unit of _now. A one-second step adds 10,000,000 ticks,
        /// which a clock counting nanoseconds would read as only 10 ms, inside the budget.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _now += step.Ticks;
    }
}
