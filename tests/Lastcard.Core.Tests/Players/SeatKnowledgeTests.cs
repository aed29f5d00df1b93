using Lastcard.Core.Players;
using Lastcard.Core.Rules;
using Lastcard.Core.Tests.Rules;

namespace Lastcard.Core.Tests.Players;

public class SeatKnowledgeTests
{
    // Seat 0 watches. Moves: "put NAME" (by the seat to move), "take", "wish SUIT". Expected marks of seat 1's
    // cards, oldest first: "-" for none, else the top card (and "/SUIT" for a wish) whose followers are ruled out.
    public static TheoryData<string, string?, string[], string[], int, string[], string[]> Cases => new()
    {
        // The draw brought nothing playable: the turn ended, so no card held then follows HE10, the drawn one included.
        { "HE10", null, new[] { "KA11", "KR13" }, new[] { "PI07" }, 1, new[] { "take" }, new[] { "HE10", "HE10", "HE10" } },
        // A draw at the turn's start marks the cards held before it; the playable card drawn stays unmarked and,
        // laid, is taken to be the one laid, since the older cards could not have been it.
        { "HE10", null, new[] { "KA11" }, new[] { "HE13", "PI07" }, 1, new[] { "take" }, new[] { "HE10", "-" } },
        { "HE10", null, new[] { "KA11" }, new[] { "HE13", "PI07" }, 1, new[] { "take", "put HE13" }, new[] { "HE10" } },
        // Under a wish only the wished suit is ruled out: hearts and other 12s may still be held.
        { "HE12", "KR", new[] { "HE07", "KA12" }, new[] { "PI07" }, 1, new[] { "take" }, new[] { "HE12/KR", "HE12/KR", "HE12/KR" } },
        // A card laid that an old, marked card could have been is taken from there: were the unmarked one taken,
        // the mark left would be wrong whenever the old card was the one laid.
        { "HE10", null, new[] { "KA07" }, new[] { "HE13", "PI09", "PI10", "PI11" }, 1, new[] { "take", "put HE13", "put HE11", "put HE07", "put KA07" }, new[] { "-", "-" } },
        // Seat 0 lays a draw-two: the two drawn cards are new and unmarked.
        { "HE10", null, new[] { "KA11" }, new[] { "PI08", "PI09", "PI10" }, 0, new[] { "put HE07" }, new[] { "-", "-", "-" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Draws_instead_of_a_card_mark_what_was_held_and_a_laid_card_takes_the_oldest_that_could_be_it(
        string top, string? wish, string[] seatOne, string[] stock, int turn, string[] moves, string[] expected)
    {
        GameState state = Position.Build(top, new[] { new[] { "HE07", "PI13", "PI14" }, seatOne, new[] { "HE11", "KR08" } }, stock,
            turn: turn, wish: wish, end: GameEnd.FirstOut);
        var knowledge = new SeatKnowledge();
        knowledge.Reset(state, 0);
        foreach (string text in moves)
        {
            string[] words = text.Split(' ');
            int seat = state.Turn;
            Move move = words[0] switch
            {
                "put" => Move.Put(seat, Position.InHand(state, seat, words[1])),
                "take" => Move.Take(seat),
                _ => Move.Wish(seat, CardFaces.SuitIndex(words[1])),
            };
            Assert.Equal(MoveResult.Accepted, state.Apply(move));
            knowledge.Observe(move, state);
        }
        string[] marks = knowledge.Marks(1).ToArray().Select(m => Describe(m, expected)).ToArray();
        Assert.Equal(expected, marks);
        Assert.Equal(state.HandCount(1), knowledge.Held(1));
        Assert.Equal(state.HandCount(2), knowledge.Held(2));
    }

    [Fact]
    public void Older_cards_carry_every_mark_a_newer_one_carries_throughout_whole_games()
    {
        for (int seed = 1; seed <= 30; seed++)
        {
            var random = new Random(seed);
            GameState state = GameState.Deal(GameRules.DeckFaces(Shuffles.Permutation(GameRules.DeckSize, random)), 4, GameEnd.SeatZeroOut, random);
            var knowledge = new SeatKnowledge();
            knowledge.Reset(state, 2);
            while (!state.IsOver)
            {
                Move move = ComputerPolicy.Choose(state);
                Assert.Equal(MoveResult.Accepted, state.Apply(move));
                knowledge.Observe(move, state);
                for (int s = 0; s < 4; s++)
                {
                    if (s == 2)
                    {
                        continue;
                    }
                    Assert.Equal(state.HandCount(s), knowledge.Held(s));
                    ReadOnlySpan<uint> marks = knowledge.Marks(s);
                    for (int i = 1; i < marks.Length; i++)
                    {
                        Assert.Equal(marks[i], marks[i] & marks[i - 1]);
                    }
                    // The standing policy never draws while it could lay a card, so the true hand fits the marks.
                    Assert.True(HiddenCardsTests.Fits(knowledge, state, s), $"seed {seed}, seat {s}, move {state.MovesMade}");
                }
            }
        }
    }

    private static string Describe(uint mark, string[] names)
    {
        if (mark == 0)
        {
            return "-";
        }
        foreach (string name in names.Where(n => n != "-"))
        {
            string[] parts = name.Split('/');
            if (mark == SeatKnowledge.PlayableFaces(CardFaces.NumberOf(parts[0]), CardFaces.SuitIndex(parts.Length > 1 ? parts[1] : null)))
            {
                return name;
            }
        }
        return $"0x{mark:X8}";
    }
}
