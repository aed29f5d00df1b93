/*
 * Plays whole local games at a given difficulty through SimulationHarness and checks them from the
 * side. A handler on each game's table verifies the card total at every change of turn, and the
 * stored statistics are read at the end.
 */
using Lastcard.Core.Players;
using Lastcard.Core.Rules;
using Lastcard.Game.Common;
using Lastcard.Game.Rules;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Tests.Rules;

public class LevelGameTests
{
    [Theory]
    [InlineData(Difficulty.Easy, 6)]
    [InlineData(Difficulty.Hard, 3)]
    public void Local_games_against_a_level_play_to_their_end_on_the_table_and_count_under_its_name(Difficulty level, int games)
    {
        using var log = Log.Capture();
        var harness = new SimulationHarness(seed: 21) { Level = level };
        int moves = 0;
        // Subscribed before the first playOne, so that the table of each created game is watched
        // from the start.
        harness.GameCreated += (game, table) => table.Received += op =>
        {
            if (op.StartsWith("changeTurn", StringComparison.Ordinal))
            {
                moves++;
                // Whatever the level, the table and the rules model agree on where every card is.
                GameState state = game.snapshot();
                Assert.Equal(GameRules.DeckSize, state.StockCount + state.DiscardCount + Enumerable.Range(0, state.SeatCount).Sum(state.HandCount));
            }
        };
        for (int g = 0; g < games; g++)
        {
            Assert.NotEqual(GameResult.Stalled, harness.playOne().result);
        }
        // Shows that the handler really ran; without turns the card check above would pass
        // unnoticed.
        Assert.True(moves > games * 10);
        PlayerStatistics stats = PlayerStatistics.load(harness.App.Store);
        Assert.Equal(games, stats.localByLevel[level.ToString()].games);
    }
}
