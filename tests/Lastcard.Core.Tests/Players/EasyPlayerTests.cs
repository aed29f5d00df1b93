/*
 * Plays 40 seeded four-seat games with the easy player at seat 0 and the standing policy at the
 * others, counting what the easy player does where it had a choice. The counts are judged only
 * after the last game, since a single game may show too little. A second test covers reading a
 * level from its name and writing it back.
 */
using Lastcard.Core.Players;
using Lastcard.Core.Rules;

namespace Lastcard.Core.Tests.Players;

public class EasyPlayerTests
{
    [Fact]
    public void It_lays_random_playable_cards_wishes_every_suit_and_draws_now_and_then_although_it_could_lay_a_card()
    {
        var buffer = new Move[GameState.MaxCards + 1];
        int couldLay = 0, drewAnyway = 0, notFirst = 0;
        var wished = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            var random = new Random(seed);
            GameState state = GameState.Deal(GameRules.DeckFaces(Shuffles.Permutation(GameRules.DeckSize, random)), 4, GameEnd.FirstOut, random);
            IComputerPlayer easy = ComputerPlayers.Create(Difficulty.Easy, seed);
            easy.NewGame(state, 0);
            while (!state.IsOver)
            {
                Move move = state.Turn == 0 ? easy.Choose(state) : ComputerPolicy.Choose(state);
                if (state.Turn == 0)
                {
                    // The legal moves are read before Apply changes the state. The test below on
                    // buffer[0] relies on Put moves being listed first.
                    int n = state.LegalMoves(buffer);
                    bool cards = buffer[0].Kind == MoveKind.Put;
                    if (state.Phase == TurnPhase.Start && cards)
                    {
                        couldLay++;
                        drewAnyway += move.Kind == MoveKind.Take ? 1 : 0;
                    }
                    notFirst += move.Kind == MoveKind.Put && move != buffer[0] ? 1 : 0;
                    if (move.Kind == MoveKind.Wish)
                    {
                        wished.Add(move.Suit);
                    }
                    // The slice ends at n because the buffer is reused and may hold moves of
                    // earlier turns behind it.
                    Assert.Contains(move, buffer[..n]);
                }
                Assert.Equal(MoveResult.Accepted, state.Apply(move));
            }
        }
        Assert.Equal(4, wished.Count);
        Assert.True(notFirst > 0);
        // The cast keeps the fraction: 10 draws in 100 chances give 0.1, where integer division
        // would give 0.
        Assert.InRange((double)drewAnyway / couldLay, 0.05, 0.15);
    }

    [Theory]
    [InlineData("easy", Difficulty.Easy, true)]
    [InlineData(" Hard", Difficulty.Hard, true)]
    [InlineData("NORMAL", Difficulty.Normal, true)]
    [InlineData("expert", Difficulty.Normal, false)]
    [InlineData("", Difficulty.Normal, false)]
    [InlineData(null, Difficulty.Normal, false)]
    public void Levels_are_read_by_name_in_any_case_and_anything_else_is_normal_and_refused(string? name, Difficulty level, bool ok)
    {
        Assert.Equal(ok, ComputerPlayers.TryParse(name, out Difficulty read));
        Assert.Equal(level, read);
        if (ok)
        {
            // " Hard" must come back as "hard", trimmed and in lower case.
            Assert.Equal(name!.Trim().ToLowerInvariant(), ComputerPlayers.NameOf(read));
        }
    }
}
