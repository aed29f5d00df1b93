/*
 * Checks the tournament that plays whole games between computer levels: its confidence interval,
 * its repeatability, its seating and the parsing of seat lists. Play takes the number of games,
 * four levels and a seed, and reports wins by level and seats by level. A level that is listed
 * more than once is counted as one entry, in the order of first appearance.
 */
using Lastcard.Core.Players;
using Lastcard.Game.Rules;

namespace Lastcard.Game.Tests.Rules;

public class TournamentTests
{
    private static readonly HardSettings Quick = new(60, TimeSpan.FromSeconds(30), TimeProvider.System);

    /// <summary>
    /// With z = 1.96 and no wins in 10 games, the upper bound is 3.84 / (10 + 3.84) = 0.2775. Ten
    /// wins mirror this to 0.7225, and results are compared to four decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(25, 100, 0.1755, 0.3430)]
    [InlineData(6667, 20000, 0.3268, 0.3399)]
    public void The_interval_is_wilsons_at_95_percent(int wins, int games, double low, double high)
    {
        (double l, double h) = Tournament.Wilson(wins, games);
        Assert.Equal(low, l, 4);
        Assert.Equal(high, h, 4);
    }

    [Fact]
    public void The_counts_do_not_depend_on_how_many_games_run_at_once_and_every_game_has_one_winner()
    {
        Difficulty[] seats = { Difficulty.Hard, Difficulty.Easy, Difficulty.Normal, Difficulty.Normal };
        Tournament.Result one = Tournament.Play(24, seats, 11, TimeProvider.System, Quick, maxParallel: 1);
        Tournament.Result many = Tournament.Play(24, seats, 11, TimeProvider.System, Quick, maxParallel: 4);
        // Levels must match for the same seed, whatever the parallelism; measured decision times
        // are left out of the comparison. The two Normal seats share one entry, which counts 24
        // games and not 48.
        Assert.Equal(one.Levels, many.Levels);
        Assert.Equal(new[] { Difficulty.Hard, Difficulty.Easy, Difficulty.Normal }, one.Levels.Select(l => l.Level));
        Assert.Equal(24, one.Levels.Sum(l => l.Wins));
        Assert.All(one.Levels, l => Assert.Equal(24, l.Games));
        Assert.Equal(0, one.Stalled);
        Assert.True(one.DecisionP99Milliseconds > 0);
        Assert.NotEqual(one.Levels, Tournament.Play(24, seats, 12, TimeProvider.System, Quick, maxParallel: 4).Levels);
    }

    /// <summary>
    /// The levels move round the seats from game to game. In 8 games one hard player sits twice at
    /// each seat, and three normal ones fill the other 6 places. Five games leave a remainder, so
    /// easy sits 2, 1, 1, 1 times.
    /// </summary>
    [Theory]
    [InlineData(8, "hard,normal,normal,normal", new[] { 2, 2, 2, 2 }, new[] { 6, 6, 6, 6 })]
    [InlineData(4, "normal,easy,easy,normal", new[] { 2, 2, 2, 2 }, new[] { 2, 2, 2, 2 })]
    [InlineData(5, "easy,hard,hard,hard", new[] { 2, 1, 1, 1 }, new[] { 3, 4, 4, 4 })]
    public void Each_level_sits_at_each_seat_equally_often_over_a_multiple_of_four_games(int games, string listing, int[] first, int[] second)
    {
        Assert.True(Tournament.TryParseSeats(listing, out Difficulty[] seats));
        Tournament.Result result = Tournament.Play(games, seats, 3, TimeProvider.System, Quick, maxParallel: -1);
        Assert.Equal(new[] { first, second }, result.SeatCounts);
    }

    /// <summary>
    /// Case does not matter, but a trailing comma adds a fifth, empty entry and fails. A failed
    /// parse gives an empty array.
    /// </summary>
    [Theory]
    [InlineData("hard,normal,normal,normal", true)]
    [InlineData("easy,EASY,hard,normal", true)]
    [InlineData("hard,normal,normal", false)]
    [InlineData("hard,normal,normal,normal,", false)]
    [InlineData("hard;normal;normal;normal", false)]
    public void Seats_are_four_level_names(string text, bool ok)
    {
        Assert.Equal(ok, Tournament.TryParseSeats(text, out Difficulty[] seats));
        Assert.Equal(ok ? 4 : 0, seats.Length);
    }
}
