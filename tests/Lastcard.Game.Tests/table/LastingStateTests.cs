/*
 * Checks the signs a table keeps on show between moves: card counts and last-card marks, the line
 * for a finished opponent, the direction ring, the wished suit and the move log. The tests build
 * their own TableFixture, mostly through Dealt, and call the table's methods directly. They then
 * run the fixture's host for a while, so that moves play out before the result is read. Log
 * entries are turned into words only when read, through Line and a language lookup.
 */
using Lastcard.Core.Cards;
using Lastcard.Game.Table;
using Lastcard.Platform.Scene;

namespace Lastcard.Game.Tests.Table;

public class LastingStateTests
{
    /// <summary>
    /// Deals cards 1, 2 and 3 to the local player and the same number to each opponent. It does not
    /// run the host after the deal, so tests that read marks step it first.
    /// </summary>
    private static TableFixture Dealt(int opponentCards = 3)
    {
        var f = new TableFixture();
        f.Deal(new[] { 1, 2, 3 }, opponentCards: opponentCards);
        return f;
    }

    /// <summary>
    /// Formats the entry at the time of the check, so one stored entry can be compared in either
    /// language.
    /// </summary>
    private static string Line(MoveLogEntry e, string language = "English") => e.format(ContentTexts.Lookup(language));

    [Fact]
    public void Each_avatar_shows_its_opponents_card_count_and_the_last_card_is_marked_once_with_a_chime()
    {
        TableFixture f = Dealt(opponentCards: 2);
        f.Host.Step();
        Assert.Equal(new[] { 2, 2, 2 }, Enumerable.Range(0, 3).Select(i => f.Table.marksOf(i)!.shownCount));
        // Subscribed after the first step, so the list holds only last-card events raised by the
        // moves below.
        var chimes = new List<int>();
        f.Table.lastCardShown += chimes.Add;

        // Opponent 1 goes from two cards to one. The event passes on that opponent's index, which
        // is why the expected list is { 1 } and not a count.
        f.Table.oppenentPutCard(1, 50, "KR07", null);
        f.Host.Step();
        Assert.Equal(1, f.Table.marksOf(1)!.shownCount);
        Assert.True(f.Table.marksOf(1)!.lastCardShown);
        Assert.False(f.Table.marksOf(0)!.lastCardShown);
        Assert.Equal(new[] { 1 }, chimes);
        Assert.Equal(1, f.Audio.Played.Count(c => c == "Sounds/lastcard"));

        // Drawing brings the hand back from one card to two. The mark must go, and the unchanged
        // list shows that taking it away raises no event.
        f.Table.opponentTakeCard(1, null);
        f.Host.RunFor(1);
        Assert.False(f.Table.marksOf(1)!.lastCardShown);
        Assert.Equal(new[] { 1 }, chimes);
    }

    [Fact]
    public void A_table_dealt_with_one_card_in_a_hand_marks_it_without_a_chime()
    {
        // The hands start at one card and never drop to it, so the mark follows from the count
        // while the chime needs a move.
        TableFixture f = Dealt(opponentCards: 1);
        f.Host.Step();
        Assert.True(f.Table.marksOf(0)!.lastCardShown);
        Assert.DoesNotContain("Sounds/lastcard", f.Audio.Played);
    }

    [Fact]
    public void A_finishing_opponent_is_announced_and_logged_once_even_when_the_table_is_rebuilt()
    {
        TableFixture f = Dealt();
        // Opponent indices leave out the local player: with Herbert at 0, index 1 is Karli.
        f.Table.opponentFinished(1);
        Assert.Equal("Karli is out", f.Table.shownNotice!.format(ContentTexts.Lookup()));
        Assert.Equal("Karli is out", Line(f.Table.moveLog[^1]));
        Assert.Equal("Karli", f.Table.winnerName);

        // A refilled stock rebuilds the whole table and takes the finished opponent off again.
        f.Host.RunFor(3);
        // Taken before the rebuild, so the repeated opponentFinished(1) can be seen to add no
        // line. The rebuild must also leave the winner's name as it was.
        int lines = f.Table.moveLog.Count;
        f.Table.removeAllCards();
        f.Table.startGame(TableFixture.FourNames, TableFixture.FourCodes);
        f.Table.opponentFinished(1);
        // Only two counts are passed, since one of the three opponents seated again has just been
        // taken off.
        f.Table.dealCards(Array.Empty<Card>(), new[] { new OpponentCardCount("Player 0", 2), new OpponentCardCount("Player 1", 2) }, 4, new[] { new Card(70, "HE07") });
        Assert.Null(f.Table.shownNotice);
        Assert.Equal(lines, f.Table.moveLog.Count);
        Assert.Equal("Karli", f.Table.winnerName);
    }

    [Fact]
    public void The_direction_ring_turns_over_with_each_reversal()
    {
        TableFixture f = Dealt();
        Assert.False(f.Table.directionReversed);
        // Status 9 turns the direction, whichever second argument comes with it: 0, 2 and 1 are
        // used here. The 0.7 seconds let the ring finish turning before its rotation is measured.
        f.Table.showStatus(9, 0);
        f.Host.RunFor(0.7);
        Assert.True(f.Table.directionReversed);
        Assert.Equal(-1f, Vector3Dot(f.Table.directionRing), 3);
        f.Table.showStatus(9, 2);
        f.Host.RunFor(0.7);
        Assert.False(f.Table.directionReversed);
        Assert.Equal(1f, Vector3Dot(f.Table.directionRing), 3);
        // A rebuilt table keeps the direction it had.
        f.Table.showStatus(9, 1);
        // No host time passes between the third reversal and this call, so the flag changes as
        // soon as showStatus runs, ahead of the ring's movement, and clearing the cards must not
        // reset it.
        f.Table.removeAllCards();
        Assert.True(f.Table.directionReversed);
    }

    // The ring's x axis against the world's: 1 when it faces as drawn, -1 when turned over.
    private static float Vector3Dot(Node n) => System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, n.LocalRotation).X;

    [Fact]
    public void The_wished_suit_shows_beside_the_pile_until_a_card_covers_the_wish()
    {
        TableFixture f = Dealt();
        f.Host.Step();
        Assert.False(f.Table.wishMark.ActiveSelf);
        f.Table.changeStackTopCard("KR");
        // The mark must still be there after five seconds, so it is ended by the next card and not
        // by time.
        f.Host.RunFor(5);
        Assert.True(f.Table.wishMark.ActiveSelf);
        Assert.Equal("Graphics/UI/suit_KR", f.Table.wishMark.Texture);
        f.Table.oppenentPutCard(0, 51, "KR10", null);
        f.Host.RunFor(1.2);
        Assert.False(f.Table.wishMark.ActiveSelf);
    }

    /// <summary>
    /// Each row is a script, a language and the expected line. An opponent's move reads "put",
    /// index, card, then optionally "effect status@seat" or "wish suit". The index leaves out the
    /// local player but the seat after @ counts them as 0: in "put 1 HE08 effect 8@3" index 1 is
    /// Karli and seat 3 is Schurli.
    /// </summary>
    public static TheoryData<string, string, string> LoggedMoves => new()
    {
        { "put 0 KR07 effect 7@0", "English", "Herbert played 7 of clubs: you draw two" },
        { "put 1 HE08 effect 8@3", "English", "Karli played 8 of hearts: Schurli is skipped" },
        { "put 2 PI12 wish HE", "English", "Schurli played queen of spades: hearts wished" },
        { "mine KA09 status 9@0", "English", "You played 9 of diamonds: the direction turns" },
        { "put 0 KA14", "English", "Herbert played ace of diamonds" },
        { "take 2", "English", "Schurli drew a card" },
        { "draw", "English", "You drew a card" },
        { "put 0 KR07 effect 7@0", "German", "Herbert spielt Kreuz 7: du ziehst zwei" },
        { "put 2 PI12 wish HE", "German", "Schurli spielt Pik Dame: Herz gewünscht" },
    };

    [Theory]
    [MemberData(nameof(LoggedMoves))]
    public void Moves_are_logged_in_words_with_what_the_card_did(string script, string language, string expected)
    {
        var f = new TableFixture();
        f.Table.startGame(TableFixture.FourNames, TableFixture.FourCodes);
        // The hand is the single card 5, KA09, which the "mine" script plays by its id; the card
        // name in that script is not read.
        f.Table.dealCards(new[] { new Card(5, "KA09") },
            new[] { new OpponentCardCount("Player 0", 3), new OpponentCardCount("Player 1", 3), new OpponentCardCount("Player 2", 3) }, 6, new[] { new Card(80, "KA07") });
        f.Host.RunFor(1.2);
        string[] w = script.Split(' ');
        switch (w[0])
        {
            case "put":
                if (w.Length > 3 && w[3] == "effect")
                {
                    // For an opponent's card the effect is given before the put, and the entry
                    // logged for that card must include it.
                    string[] st = w[4].Split('@');
                    f.Table.showOnPut(int.Parse(st[0]), int.Parse(st[1]));
                }
                // The wish travels as the put's callback, so the suit changes when the table calls
                // back and not before the card is played.
                f.Table.oppenentPutCard(int.Parse(w[1]), 60, w[2], w.Length > 3 && w[3] == "wish" ? () => f.Table.changeStackTopCard(w[4]) : null);
                break;
            case "mine":
                // The order is the other way round for the player's own card: it is played first
                // and the status follows a second later. The newest entry must still hold both the
                // card and its effect.
                f.Table.putCardCallback(5, () => { });
                f.Host.RunFor(1);
                string[] s = w[3].Split('@');
                f.Table.showStatus(int.Parse(s[0]), int.Parse(s[1]));
                break;
            case "take":
                f.Table.opponentTakeCard(int.Parse(w[1]), null);
                break;
            case "draw":
                // The drawn card has a name, but the expected line leaves it out.
                f.Table.takeCardCallback(61, "HE10", null);
                break;
        }
        f.Host.RunFor(1.5);
        Assert.Equal(expected, Line(f.Table.moveLog[^1], language));
    }

    [Fact]
    public void The_log_keeps_the_last_six_moves_and_its_button_shows_them()
    {
        TableFixture f = Dealt(opponentCards: 5);
        // Eight draws are two more than the log holds, so the oldest entries have to be dropped.
        // The remainder spreads them over opponents 0, 1 and 2 as 3, 3 and 2 draws.
        for (int i = 0; i < 8; i++)
        {
            f.Table.opponentTakeCard(i % 3, null);
            f.Host.RunFor(0.9);
        }
        Assert.Equal(GameController.MoveLogLength, f.Table.moveLog.Count);
        Assert.False(f.Table.moveLogPanel.ActiveSelf);
        f.Table.moveLogButton.Click();
        Assert.True(f.Table.moveLogPanel.ActiveSelf);
        Lastcard.Platform.UI.Label text = f.Table.moveLogPanel.FindInChildren<Lastcard.Platform.UI.Label>()!;
        // The panel writes one line per entry, so splitting at line breaks counts the entries
        // shown.
        Assert.Equal(6, text.Text.Split('\n').Length);
        f.Table.moveLogButton.Click();
        Assert.False(f.Table.moveLogPanel.ActiveSelf);
    }
}
