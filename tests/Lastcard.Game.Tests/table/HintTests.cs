/*
 * Checks the help given to the player: which cards rise or dim during their move, the line that
 * explains a refused card, the advice after a draw, and the lift under the pointer. Seat deals a
 * hand against a given top card, changeTurn opens a turn, and putCardCallback or takeCardCallback
 * plays the answer to a move. The animations need simulated time before offsets are read. Expected
 * sentences come from the real text tables, so rules and wording are tested together.
 */
using System.Numerics;
using Lastcard.Core.Cards;
using Lastcard.Game.Common;
using Lastcard.Game.Table;

namespace Lastcard.Game.Tests.Table;

public class HintTests
{
    // hand, top card, wish -> the cards lifted during the player's move, and the line shown when `dropped` is refused.
    public static TheoryData<string, string, string?, string, string, string> Positions => new()
    {
        { "HE07 KR09 PI12 KA09", "KR13", null, "KR09", "HE07", "Play a club or a king" },
        { "HE13 KA09 KA12 KR07", "HE09", null, "HE13 KA09", "KR07", "Play a heart or a 9" },
        { "PI10 HE08 KA14", "PI08", null, "PI10 HE08", "KA14", "Play a spade or an 8" },
        { "HE14 KR10 KA11", "KA14", null, "HE14 KA11", "KR10", "Play a diamond or an ace" },
        // A queen follows suit or rank like any card when nothing is wished.
        { "HE12 KR07", "PI12", null, "HE12", "KR07", "Play a spade or a queen" },
        // Under a wish only the wished suit counts: not the top card's suit, not another queen.
        { "KR08 HE07 KA12 KR12", "HE12", "KR", "KR08 KR12", "HE07", "Clubs are wished" },
        { "KA07 HE12", "KA12", "PI", "", "KA07", "Spades are wished" },
    };

    /// <summary>
    /// Hand cards get their position in the string as id, starting at 0, and the top card gets 80,
    /// so the ids do not collide.
    /// </summary>
    private static TableFixture Seat(string hand, string top, string? wish)
    {
        var f = new TableFixture();
        string[] names = hand.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        f.Table.startGame(TableFixture.FourNames, TableFixture.FourCodes);
        f.Table.dealCards(
            names.Select((n, i) => new Card(i, n)).ToArray(),
            new[] { new OpponentCardCount("Player 0", 3), new OpponentCardCount("Player 1", 3), new OpponentCardCount("Player 2", 3) },
            5,
            new[] { new Card(80, top) });
        // Lets the deal finish before a wish is applied or a turn begins.
        f.Host.RunFor(1.2);
        if (wish != null)
        {
            f.Table.changeStackTopCard(wish);
        }
        return f;
    }

    /// <summary>
    /// Names the cards whose hint offset is not zero, in hand order, so the result is an empty
    /// string when none is raised. The hover lift is a separate offset and does not count.
    /// </summary>
    private static string Lifted(TableFixture f) => string.Join(" ",
        f.Table.playerStack.cards.Where(c => c.viewOffset(GameController.HintOffset) != Vector3.Zero).Select(c => c.frontSpriteName));

    private static CardController Card(TableFixture f, string name) => f.Table.playerStack.cards.First(c => c.frontSpriteName == name);

    [Theory]
    [MemberData(nameof(Positions))]
    public void During_the_players_move_the_playable_cards_rise_the_rest_dim_and_a_refusal_says_why(
        string hand, string top, string? wish, string lifted, string dropped, string reason)
    {
        TableFixture f = Seat(hand, top, wish);
        // Seat 0 is the player, so this opens their move and sets the hints.
        f.Table.changeTurn(0, null);
        f.Host.RunFor(0.8);

        Assert.Equal(lifted, Lifted(f));
        // Dimming is the exact opposite of lifting. With an empty `lifted`, Split gives one empty
        // name that matches no card, so the whole hand is expected to be dim.
        Assert.All(f.Table.playerStack.cards, c => Assert.Equal(!lifted.Split(' ').Contains(c.frontSpriteName), c.dimmed));

        // A null callback means the card was refused; a callback that is not null means it was
        // laid.
        f.Table.putCardCallback(Card(f, dropped).id, null);
        Assert.Equal(reason, f.Table.shownHint!.format(ContentTexts.Lookup()));
        // The line goes after two seconds.
        f.Host.RunFor(GameController.HintSeconds + 0.4);
        Assert.Null(f.Table.shownHint);
    }

    [Fact]
    public void A_refusal_of_a_card_the_hand_does_not_hold_changes_nothing_and_is_answered()
    {
        // A move from before a rejoin rebuilt the hand can be refused after it.
        TableFixture f = Seat("HE07 KR09", "KR13", null);
        f.Table.changeTurn(0, null);
        f.Host.RunFor(0.8);
        var answers = new List<(int, bool)>();
        f.Table.putAnswered += (id, laid) => answers.Add((id, laid));

        // Id 78 is not in the hand. The refusal still has to be answered, so that whoever waits on
        // putAnswered hears of it.
        f.Table.putCardCallback(78, null);
        f.Host.RunFor(0.5);

        Assert.Equal(new[] { (78, false) }, answers);
        Assert.Equal(new[] { "HE07", "KR09" }, f.Table.playerStack.cards.Select(c => c.frontSpriteName).Order());
        // Laying an unknown card cannot be carried out, so unlike a refusal it throws.
        Assert.Throws<InvalidOperationException>(() => f.Table.putCardCallback(78, () => { }));
    }

    [Fact]
    public void Outside_the_players_move_nothing_rises_and_a_dropped_card_is_told_to_wait()
    {
        TableFixture f = Seat("HE07 KR09", "KR13", null);
        // Seat 2 belongs to an opponent. KR09 would fit the KR13 on top, so only the turn can keep
        // it down.
        f.Table.changeTurn(2, null);
        f.Host.RunFor(1.1);
        Assert.Equal(string.Empty, Lifted(f));
        Assert.DoesNotContain(f.Table.playerStack.cards, c => c.dimmed);
        f.Table.putCardCallback(Card(f, "KR09").id, null);
        Assert.Equal("Wait for your turn", f.Table.shownHint!.format(ContentTexts.Lookup()));
    }

    [Fact]
    public void Once_a_card_is_laid_the_rest_of_the_turn_shows_no_hints_and_the_laid_card_keeps_its_own_look()
    {
        TableFixture f = Seat("KR09 KR10 HE07", "KR13", null);
        f.Table.changeTurn(0, null);
        f.Host.RunFor(0.8);
        CardController laid = Card(f, "KR09");
        // KR10 would still fit on the KR09 just laid, so an empty lifted list shows that the hints
        // ended with the move and not for want of a playable card.
        f.Table.putCardCallback(laid.id, () => { });
        f.Host.RunFor(1);
        Assert.Equal(string.Empty, Lifted(f));
        // The laid card had been raised as playable; that offset has to go, or it would float
        // above the pile.
        Assert.Equal(Vector3.Zero, laid.gimbal.LocalPosition);
        Assert.False(laid.dimmed);
        // Refusing another card now gives the waiting line, although no other seat has been given
        // the turn.
        f.Table.putCardCallback(Card(f, "HE07").id, null);
        Assert.Equal("hintNotYourTurn", f.Table.shownHint!.Key);
    }

    [Fact]
    public void With_hints_off_nothing_rises_dims_or_explains()
    {
        TableFixture f = Seat("HE07 KR09", "KR13", null);
        // Switched off before the turn opens, since that is when cards are raised and dimmed.
        PersistanceManager.hintsEnabled = false;
        f.Table.changeTurn(0, null);
        f.Host.RunFor(0.8);
        f.Table.putCardCallback(Card(f, "HE07").id, null);
        Assert.Equal(string.Empty, Lifted(f));
        Assert.DoesNotContain(f.Table.playerStack.cards, c => c.dimmed);
        Assert.Null(f.Table.shownHint);
    }

    // After a draw the player must lay a card that fits, the drawn one or another: the hint says which.
    [Theory]
    [InlineData("HE07", "KR08", "hintPlayDrawn")]
    [InlineData("HE07", "HE08", null)]
    [InlineData("HE07 KR09", "HE08", "hintPlayAfterDraw")]
    [InlineData("HE07 KR09", "KR08", "hintPlayAfterDraw")]
    public void A_card_drawn_on_request_that_may_be_laid_is_pointed_out(string hand, string drawn, string? hint)
    {
        // KR08 fits the KR13 by suit and HE08 does not. With HE07 alone, only a drawn KR08 is
        // playable, so the hint names the drawn card. With KR09 in the hand something fits
        // whatever was drawn, so the hint is the general one. HE07 with HE08 leaves nothing to lay
        // and no hint.
        TableFixture f = Seat(hand, "KR13", null);
        f.Table.changeTurn(0, null);
        Assert.Equal("Your turn", f.Table.shownHint!.format(ContentTexts.Lookup()));
        f.Host.RunFor(0.8);
        // Runs the request a click on the stock would make; this is what marks the draw that
        // follows as the player's own.
        f.Table.takeCardStack.getTopMostCard()!.onClicked!();
        f.Table.takeCardCallback(60, drawn, null);
        f.Host.RunFor(0.2);
        // The turn's own line may still show when the draw says nothing.
        string? shown = f.Table.shownHint?.Key;
        Assert.Equal(hint, shown is "hintPlayDrawn" or "hintPlayAfterDraw" ? shown : null);
    }

    [Fact]
    public void A_forced_draw_at_the_start_of_the_turn_is_not_pointed_out()
    {
        TableFixture f = Seat("HE07", "KR13", null);
        f.Table.changeTurn(0, null);
        // The stock was not clicked first, so the draw counts as forced and the turn's line stays,
        // even though KR08 could be laid.
        f.Table.takeCardCallback(60, "KR08", null);
        f.Host.RunFor(0.2);
        Assert.Equal("hintYourTurn", f.Table.shownHint!.Key);
    }

    [Fact]
    public void The_card_under_the_pointer_rises_and_settles_when_the_pointer_leaves()
    {
        TableFixture f = Seat("HE07 KR09 PI12", "KR13", null);
        CardController card = Card(f, "PI12");
        // Moving the pointer is not enough; the hovered card is read after the next frame.
        f.App.Pointer.Move(f.GrabPoint(card));
        f.Host.Step();
        Assert.Same(card, f.Table.hoveredCard);
        Assert.Equal(GameController.HoverLift, card.viewOffset(GameController.HoverOffset));
        // A screen corner, away from the hand.
        f.App.Pointer.Move(new Vector2(5f, 5f));
        f.Host.Step();
        Assert.Null(f.Table.hoveredCard);
        // No turn was opened, so no hint offset remains and the card is back at zero.
        Assert.Equal(Vector3.Zero, card.gimbal.LocalPosition);
    }

    /// <summary>
    /// Calls the rule without a table. KA07 fits none of these top cards, so each case has a
    /// reason. The German rows check that the article agrees with the rank, "einen König" but "eine
    /// 9", and a wish replaces the top card in the sentence.
    /// </summary>
    [Theory]
    [InlineData("English", "KR13", null, "Play a club or a king")]
    [InlineData("German", "KR13", null, "Lege ein Kreuz oder einen König")]
    [InlineData("German", "HE09", null, "Lege ein Herz oder eine 9")]
    [InlineData("German", "HE12", "PI", "Pik ist gewünscht")]
    public void Reasons_read_as_sentences_in_each_language(string language, string top, string? wish, string expected)
    {
        TableText why = HandHints.reason("KA07", top, wish, playersMove: true)!;
        Assert.Equal(expected, why.format(ContentTexts.Lookup(language)));
    }
}
