/*
 * Exercises PlayerStatistics from recording to storage: totals, streaks, per-level figures, the
 * balance history, and what load returns for good and bad stored data. Most tests feed a short
 * result script through Play, which turns each word into a recordLocal or recordOnline call, and
 * then compare the summary line or single figures. The storage tests go through load and update,
 * on an in-memory store or on a file in a temporary directory that is deleted even when an
 * assertion fails.
 */
using Lastcard.Game.Common;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Storage;

namespace Lastcard.Game.Tests.Common;

public sealed class StatisticsTests
{
    // A game result: L/l a local win/loss (with an optional level after a colon), O+N an online win of N credits,
    // O-N an online loss of N credits.
    private static void Play(PlayerStatistics s, string results, long startBalance = 1000)
    {
        // Online results carry the balance after the game, so it is summed here: from 1000, "O+150
        // O-50" records 1150 and then 1100.
        long balance = startBalance;
        foreach (string r in results.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (r[0] is 'L' or 'l')
            {
                // "l:Hard" gives the level "Hard"; without a colon the level is null and
                // recordLocal files the game under its default level.
                string? level = r.Contains(':') ? r[(r.IndexOf(':') + 1)..] : null;
                s.recordLocal(r[0] == 'L', level);
            }
            else
            {
                // The sign stays in the parsed text, so "-50" becomes a negative change, which
                // also makes the game a loss.
                long change = long.Parse(r[1..], System.Globalization.CultureInfo.InvariantCulture);
                balance += change;
                s.recordOnline(change > 0, change, balance);
            }
        }
    }

    /// <summary>
    /// The streak counts local wins in a row and best keeps its peak: "L L l L" runs 1, 2, 0, 1, so
    /// streak=1 and best=2. The last row shows that neither an online loss nor a change of level
    /// breaks it: 1, still 1 after O-10, then 2, 0, 1.
    /// </summary>
    [Theory]
    [InlineData("", "local games=0 wins=0 losses=0 streak=0 best=0 online games=0 wins=0 losses=0 credits_won=0 credits_lost=0")]
    [InlineData("L L l L", "local games=4 wins=3 losses=1 streak=1 best=2 online games=0 wins=0 losses=0 credits_won=0 credits_lost=0")]
    [InlineData("L L L l", "local games=4 wins=3 losses=1 streak=0 best=3 online games=0 wins=0 losses=0 credits_won=0 credits_lost=0")]
    [InlineData("l l l", "local games=3 wins=0 losses=3 streak=0 best=0 online games=0 wins=0 losses=0 credits_won=0 credits_lost=0")]
    [InlineData("O+150 O-50 O-50 O+30", "local games=0 wins=0 losses=0 streak=0 best=0 online games=4 wins=2 losses=2 credits_won=180 credits_lost=100")]
    [InlineData("L O-10 L:Hard l:Hard L", "local games=4 wins=3 losses=1 streak=1 best=2 online games=1 wins=0 losses=1 credits_won=0 credits_lost=10")]
    public void Results_add_up_to_games_wins_losses_streaks_and_credits(string results, string line)
    {
        var s = new PlayerStatistics();
        Play(s, results);
        Assert.Equal(line, s.summaryLine());
    }

    [Fact]
    public void Local_games_are_kept_per_level_and_the_balance_after_each_online_game_with_the_servers_figure_last()
    {
        var s = new PlayerStatistics();
        Play(s, "L l:Easy L:Easy L:Easy O+30 O-10");
        // The levels come out in alphabetical order although the Normal game was recorded first;
        // the win/loss chart relies on a stable order of its bars.
        Assert.Equal(new[] { "Easy", "Normal" }, s.localByLevel.Keys);
        Assert.Equal((3, 2, 1, 2), (s.localByLevel["Easy"].games, s.localByLevel["Easy"].wins, s.localByLevel["Easy"].losses, s.localByLevel["Easy"].bestStreak));
        Assert.Equal(2.0 / 3.0, s.localByLevel["Easy"].winRate, 6);
        Assert.Equal(1, s.localByLevel[PlayerStatistics.DefaultLevel].games);
        Assert.Equal(0.0, s.online.winRate - 0.5, 6);
        // 1000 + 30 = 1030, then 1030 - 10 = 1020; only the last entry is open to the server's
        // correction below.
        Assert.Equal(new long[] { 1030, 1020 }, s.balances);

        Assert.True(s.confirmBalance(1021)); // the server's reckoning wins
        Assert.False(s.confirmBalance(999)); // only once per game
        Assert.Equal(new long[] { 1030, 1021 }, s.balances);
    }

    [Fact]
    public void The_balance_chart_keeps_the_latest_games()
    {
        var s = new PlayerStatistics();
        for (int k = 0; k < PlayerStatistics.MaxBalances + 5; k++)
        {
            // The loop variable serves as the balance, so each entry tells which game it came
            // from. With five games too many, balances 0 to 4 fall out and 5 comes first, while
            // the game count still includes them all.
            s.recordOnline(true, 1, k);
        }
        Assert.Equal(PlayerStatistics.MaxBalances, s.balances.Count);
        Assert.Equal(5, s.balances[0]);
        Assert.Equal(PlayerStatistics.MaxBalances + 5, s.online.games);
    }

    [Fact]
    public void Statistics_survive_a_restart_of_the_store()
    {
        string dir = Directory.CreateTempSubdirectory("lastcard-stats-").FullName;
        try
        {
            string path = Path.Combine(dir, "p.json");
            var first = new FileKeyValueStore(path);
            PlayerStatistics.update(first, s => Play(s, "L L:Hard O-50 l"));
            first.Flush();

            // A second store on the same path has to read the flushed file, so nothing can come
            // from the first store's memory.
            PlayerStatistics again = PlayerStatistics.load(new FileKeyValueStore(path));
            Assert.Equal("local games=3 wins=2 losses=1 streak=0 best=2 online games=1 wins=0 losses=1 credits_won=0 credits_lost=50", again.summaryLine());
            Assert.Equal(new long[] { 950 }, again.balances);
            // No server figure was confirmed before the save, and that open state must be stored
            // too, so that a confirmation can still arrive after a restart.
            Assert.True(again.balancePending);
            Assert.Equal(1, again.localByLevel["Hard"].wins);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The rows fail at different stages: text that does not parse, valid JSON of the wrong shape,
    /// and well-formed records whose numbers contradict each other or are negative. All must end in
    /// the same empty statistics and a warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"local\":{\"games\":2,\"wins\":5,\"losses\":0,\"streak\":0,\"bestStreak\":0}}")] // more wins than games
    [InlineData("{\"local\":{\"games\":1,\"wins\":1,\"losses\":0,\"streak\":1,\"bestStreak\":1},\"localByLevel\":{}}")] // levels do not add up
    [InlineData("{\"creditsLost\":-5}")]
    [InlineData("{\"local\":null}")]
    [InlineData("null")]
    public void Statistics_that_cannot_be_read_start_again_empty_with_a_log_line(string stored)
    {
        using LogCapture log = Log.Capture();
        var store = new MemoryKeyValueStore();
        store.SetString(PlayerStatistics.StoreKey, stored);

        PlayerStatistics s = PlayerStatistics.load(store);

        Assert.Equal(new PlayerStatistics().summaryLine(), s.summaryLine());
        Assert.Empty(s.balances);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("statistics", StringComparison.Ordinal));
        // The next game starts the record afresh.
        PlayerStatistics.update(store, x => x.recordLocal(true));
        Assert.Equal(1, PlayerStatistics.load(store).local.games);
    }

    [Fact]
    public void A_corrupt_store_file_gives_empty_statistics()
    {
        string dir = Directory.CreateTempSubdirectory("lastcard-stats-").FullName;
        try
        {
            string path = Path.Combine(dir, "p.json");
            File.WriteAllBytes(path, new byte[] { 0x7B, 0x22, 0x00, 0xFF });
            using LogCapture log = Log.Capture();
            // Here the store file itself is unreadable, so an error about reading it is expected,
            // unlike the warning above for a bad value in a working store.
            log.ExpectError("could not be read");
            PlayerStatistics s = PlayerStatistics.load(new FileKeyValueStore(path));
            Assert.Equal(0, s.local.games + s.online.games);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
