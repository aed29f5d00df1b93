/*
 * Carries out the engine's card moves on the table's stacks and tidies up when an opponent is out.
 * A move changes the stack lists straight away, so counts, log lines and the state hash are right
 * before anything is seen to move; the lift tween then lays out both stacks when it completes.
 * Cards put on the discard pile all end in one landing step, which clears the old wish, runs a
 * waiting status and only then calls the engine back. Opponents are addressed by an index that
 * shifts down when one of them finishes.
 */
using Lastcard.Game.Common;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;

namespace Lastcard.Game.Table;

/// <summary>The card moves: every move changes the card's stack at once, lifts it, then lays both stacks out.</summary>
public partial class GameController
{
    /// <summary>Seconds a moved card takes to rise off its stack.</summary>
    public const float LiftTime = 0.1f;

    /// <summary>Raised when a card has landed on the discard pile (after its landing sound and a pending status).</summary>
    public event Action<CardController>? cardLanded;

    /// <inheritdoc />
    public void takeCardCallback(int cardId, string frontSprite, Action? animationCallback)
    {
        touch();
        CardController c = takeCardStack.getTopMostCard() ?? throw new InvalidOperationException("The stock holds no card to draw.");
        c.setFrontSprite(cardId, frontSprite);
        takeCardStack.removeCard(c);
        // A stock card still carries the click that asks for a draw. It is dropped here, and the
        // click that plays the card is set only after the lift, so the card answers no click while
        // it rises.
        c.onClicked = null;
        playerStack.addCard(c);
        c.moveDepth(Globals.liftHeight, LiftTime).OnComplete(() =>
        {
            takeCardStack.updateCards();
            playerStack.updateCards(animationCallback);
            audioSource.Play(takeCardsClip);
            setupPlayerCard(c);
            hintsAtDraw(c);
        });
        // Not a laid line, so logEffect ignores it: a status logged right after a draw is not
        // written behind that draw.
        logMove(new TableText("logYouDrew"), laid: false);
        cardDrawn?.Invoke(cardId);
    }

    /// <inheritdoc />
    public void putCardCallback(int cardId, Action? animationCallback)
    {
        // The callback doubles as the engine's verdict: null refuses the card, anything else lays
        // it. Only a refusal may name a card the hand lacks; a laid card that is missing throws.
        touch();
        CardController? found = playerStack.findCard(cardId);
        if (found == null && animationCallback == null)
        {
            // A refusal of a card the hand does not hold (a move from before the table was rebuilt on a rejoin):
            // there is nothing to bring back.
            Log.Info($"The refused card {cardId} is not in the hand.");
            putAnswered?.Invoke(cardId, false);
            return;
        }
        CardController c = found ?? throw new InvalidOperationException($"The hand holds no card {cardId}.");
        if (animationCallback == null)
        {
            // Refused: the card stays in the hand and glides back to where the last layout put it.
            c.moveBack();
            hintsAtRefusal(c);
            putAnswered?.Invoke(cardId, false);
            return;
        }
        if (turnSeat == 0)
        {
            _playerLaid = true;
        }
        playerStack.removeCard(c);
        plainLook(c);
        if (ReferenceEquals(hoveredCard, c))
        {
            hoveredCard = null;
        }
        putAwayStack.addCard(c);
        c.onClicked = null;
        c.stopDragLift();
        if (c.frontSpriteName != null)
        {
            logMove(new TableText("logYouPlayed", TableText.cardName(c.frontSpriteName)), laid: true);
        }
        c.moveDepth(Globals.liftHeight, LiftTime).OnComplete(() =>
        {
            audioSource.Play(dragCardsClip);
            playerStack.updateCards();
            putAwayStack.updateCards(() => landed(c, animationCallback));
        });
        // Raised as soon as the card has changed stacks, without waiting for the landing;
        // cardLanded reports that.
        putAnswered?.Invoke(cardId, true);
    }

    /// <inheritdoc />
    public void opponentTakeCard(int opponent, Action? animationCallback)
    {
        touch();
        CardController c = takeCardStack.getTopMostCard() ?? throw new InvalidOperationException("The stock holds no card to draw.");
        // The lift's completion uses this reference, not the index, which could mean another hand
        // by then if an opponent finished meanwhile.
        CardStackController hand = aiStacks[opponent];
        takeCardStack.removeCard(c);
        hand.addCard(c);
        c.onClicked = null;
        logMove(new TableText("logDrew", hand.text.Text), laid: false);
        c.moveDepth(Globals.liftHeight, LiftTime).OnComplete(() =>
        {
            takeCardStack.updateCards();
            hand.updateCards(animationCallback);
            audioSource.Play(takeCardsClip);
        });
    }

    /// <inheritdoc />
    public void oppenentPutCard(int opponent, int cardId, string frontSprite, Action? animationCallback)
    {
        touch();
        Log.Info(opponent.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CardStackController hand = aiStacks[opponent];
        // Opponents' cards are dealt blank with id -1, so any of them will do: the top one takes
        // on the real id and front as it is played.
        CardController c = hand.getTopMostCard() ?? throw new InvalidOperationException($"Opponent {opponent} holds no card.");
        c.setFrontSprite(cardId, frontSprite);
        hand.removeCard(c);
        putAwayStack.addCard(c);
        c.onClicked = null;
        // Must follow removeCard, because it looks for a hand with no cards left.
        noteEmptied(opponent);
        logMove(new TableText("logPlayed", hand.text.Text, TableText.cardName(frontSprite)), laid: true);
        c.moveDepth(Globals.aiLiftHeight, LiftTime).OnComplete(() =>
        {
            c.takeMove = true;
            audioSource.Play(dragCardsClip);
            hand.updateCards();
            putAwayStack.updateCards(() => landed(c, animationCallback));
        });
    }

    private void landed(CardController c, Action? animationCallback)
    {
        audioSource.Play(putCardsClip);
        shownWish = null;
        Action? pending = onPutAction;
        // Emptied before the call, so the action runs for one landing only and may itself queue
        // another for the next.
        onPutAction = null;
        pending?.Invoke();
        cardLanded?.Invoke(c);
        // Comes last, so a wish the engine sets from this callback is not wiped by the reset
        // above.
        animationCallback?.Invoke();
    }

    /// <inheritdoc />
    public void opponentFinished(int player)
    {
        touch();
        CardStackController hand = aiStacks[player];
        // A rebuilt table seats every player again and takes the finished ones off: no news in that.
        if (!_rebuilding)
        {
            // Needs the index while it still points at this opponent, so it comes before the
            // removals below.
            noteFinished(player);
            logMove(new TableText("logOut", hand.text.Text), laid: false);
        }
        hand.removeAllCards();
        hand.Destroy();
        // Hands, seat slots and avatars share one index and shrink together: when opponent 1 of 0,
        // 1 and 2 leaves, the former 2 becomes 1 in each list.
        aiStacks.RemoveAt(player);
        if (player < _seatSlots.Count)
        {
            _seatSlots.RemoveAt(player);
        }
        // Clearing the table empties the avatars but keeps the hands, so there may be no avatar to
        // remove here.
        if (player < avatars.Count)
        {
            holderOf(avatars[player]).Destroy();
            avatars.RemoveAt(player);
        }
    }

    /// <inheritdoc />
    public void changeStackTopCard(string color)
    {
        touch();
        CardController top = putAwayStack.getTopMostCard() ?? throw new InvalidOperationException("The discard pile holds no card.");
        top.blendSprite(color, 1f);
        shownWish = color;
        // Joins the newest log line only if that is a laid card without an effect; otherwise the
        // wish goes unlogged.
        logEffect(new TableText("logWished", new TableText("suitName" + color)));
    }

    /// <inheritdoc />
    public void shakeTakeStack() => shakeObject(takeCardStack);

    /// <inheritdoc />
    public void shakePlayerCards()
    {
        foreach (CardController c in playerStack.cards)
        {
            shakeObject(c);
        }
    }

    /// <inheritdoc />
    public void playerFinished()
    {
    }

    /// <summary>Wiggles <paramref name="t"/> about the viewing axis: five times +8° and -8° from where it is, then back; 1.1 s.</summary>
    public Sequence shakeObject(Node t)
    {
        ArgumentNullException.ThrowIfNull(t);
        System.Numerics.Quaternion start = t.LocalRotation;
        // Both tilts are measured from the starting rotation, not from each other, so repeated
        // swings add up no drift.
        System.Numerics.Quaternion plus = System.Numerics.Quaternion.Concatenate(start, Rotations.AboutZ(8f));
        System.Numerics.Quaternion minus = System.Numerics.Quaternion.Concatenate(start, Rotations.AboutZ(-8f));
        Sequence seq = App.Tweens.Sequence();
        seq.SetLink(t);
        for (int i = 0; i < 5; i++)
        {
            seq.Append(t.RotateLocalTo(plus, 0.1f));
            seq.Append(t.RotateLocalTo(minus, 0.1f));
        }
        seq.Append(t.RotateLocalTo(start, 0.1f));
        return seq;
    }
}
