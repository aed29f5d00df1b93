/*
 * Checks the sentences shown when a game ends, using the game's real text tables so that a missing
 * key or changed wording fails. EndTexts picks the keys and arguments, and the lookup turns them
 * into words.
 */
using Lastcard.Game.Table;

namespace Lastcard.Game.Tests.Table;

public class EndTextTests
{
    /// <summary>
    /// A win reads the same with or without a winner's name; only a loss uses it, with a general
    /// sentence when it is null.
    /// </summary>
    [Theory]
    [InlineData("txtFinished", null, "You got rid of all your cards and won the game.")]
    [InlineData("txtFinished", "Karli", "You got rid of all your cards and won the game.")]
    [InlineData("txtLost", "Karli", "Karli played all their cards first.")]
    [InlineData("txtLost", null, "Someone else was faster this time. Good luck in the next round!")]
    public void The_local_end_says_who_won(string key, string? winner, string expected)
    {
        Assert.Equal(expected, EndTexts.local(key, winner).format(ContentTexts.Lookup()));
    }

    /// <summary>
    /// The amount won is the difference between the balances, 150 - 100 = 50, so an empty earlier
    /// balance drops that sentence. A later balance that is no number drops the balance line, while
    /// the lost stake is still told.
    /// </summary>
    [Theory]
    // won, winner, stake, balance before, balance after -> the dialog's text once the balance is known
    [InlineData(true, null, 50, "100", "150", "You played all your cards first. You win 50 credits. Balance: 150 credits")]
    [InlineData(true, null, 50, "", "150", "You played all your cards first. Balance: 150 credits")]
    [InlineData(false, "Ann", 50, "100", "50", "Ann played all their cards first. Your stake of 50 credits is lost. Balance: 50 credits")]
    [InlineData(false, null, 20, "100", "80", "Another player played all their cards first. Your stake of 20 credits is lost. Balance: 80 credits")]
    [InlineData(false, null, 20, "100", "junk", "Another player played all their cards first. Your stake of 20 credits is lost.")]
    public void The_online_end_says_who_won_and_what_it_cost_or_brought(bool won, string? winner, int stake, string before, string after, string expected)
    {
        // The result comes first and the balance lines are appended, since they are known only
        // later.
        var lines = EndTexts.online(won, winner, stake).Concat(EndTexts.balance(won, before, after));
        Assert.Equal(expected, EndTexts.join(lines, ContentTexts.Lookup()));
    }

    [Theory]
    [InlineData("headingPlayerWon", "You won!")]
    [InlineData("headingGameOver", "You lost")]
    public void The_online_headings_tell_the_result(string key, string expected)
    {
        Assert.Equal(expected, ContentTexts.Lookup()(key));
    }
}
