using Lastcard.Core.Cards;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Rules;

public sealed partial class AIGame
{
    /// <summary>
    /// Enters a state of the local player's turn: 0 turn start, 1 after taking, 2 end of turn. Entering any state
    /// first disarms both handlers; the state then arms its own. <paramref name="card"/> is not read.
    /// </summary>
    public void changePlayerState(int playerState, Card? card)
    {
        this.playerState = playerState;
        takeCard = null;
        putCard = defaultPutCard;
        logHand(playerState, playerCardStack);

        switch (playerState)
        {
            case 0:
                if (countPlayable() == 0)
                {
                    Table.shakeTakeStack();
                }
                putCard = putAtTurnStart;
                takeCard = take;
                break;
            case 1:
            {
                int count = countPlayable();
                Log.Info("DISPOSABLE CARDS COUNT: " + count);
                observeTake(0, turnEnded: count == 0);
                if (count == 0)
                {
                    after(turnEndDelay, () => changePlayerState(2, null));
                }
                else
                {
                    putCard = putAfterTake;
                }
                break;
            }
            case 2:
            {
                List<Card> hand = localHand();
                Log.Info("TURN PLAYER CARD COUNT: " + hand.Count);
                if (hand.Count == 0)
                {
                    playerCardStack = null;
                    endGame("headingFinished", "txtFinished");
                }
                else
                {
                    newTurn();
                }
                break;
            }
        }
    }

    private int countPlayable()
    {
        int count = 0;
        foreach (Card c in localHand())
        {
            if (checkCard(c.id, false) != CardTypes.NotPlayable)
            {
                if (Log.IsEnabled(LogLevel.Info))
                {
                    Log.Info("FOUND DISPOSABLE CARD: " + c.name);
                }
                count++;
            }
        }
        return count;
    }

    private List<Card> localHand() => playerCardStack ?? throw new InvalidOperationException("The local player has already finished.");

    private Card cardInHand(int id) =>
        localHand().Find(c => c.id == id) ?? throw new InvalidOperationException($"Card {id} is not in the local hand.");

    private void disarm()
    {
        putCard = defaultPutCard;
        takeCard = null;
    }

    // The card moves first; its effect (status or suit choice) follows when it has landed.
    private void putAtTurnStart(int id)
    {
        int type = checkCard(id, true);
        if (type == CardTypes.NotPlayable)
        {
            Table.putCardCallback(id, null);
            return;
        }
        disarm();
        Table.putCardCallback(id, () =>
        {
            Card card = cardInHand(id);
            actSpecial(type, () =>
            {
                Log.Info("PUT AWAY: " + card.name);
                putAwayCardStack.Add(card);
                localHand().Remove(card);
                observePut(0, card);
                after(turnEndDelay, endPlayerTurn);
            }, true);
        });
    }

    private void take()
    {
        disarm();
        Card? card = drawCard();
        if (card == null)
        {
            // Nothing could be drawn: the turn goes on as after a draw that brought nothing playable.
            changePlayerState(1, null);
            return;
        }
        // The hand and handlers change before the call, so a table that answers at once finds them settled.
        localHand().Add(card);
        Table.takeCardCallback(card.id, card.name, () => changePlayerState(1, null));
    }

    // The effect is set up first (status stored, suit chosen); the card moves afterwards.
    private void putAfterTake(int id)
    {
        int type = checkCard(id, true);
        Log.Info("CHECK CARD RESULT: " + type);
        if (type == CardTypes.NotPlayable)
        {
            Table.putCardCallback(id, null);
            return;
        }
        putCard = defaultPutCard;
        actSpecial(type, () => Table.putCardCallback(id, () =>
        {
            Card card = cardInHand(id);
            putAwayCardStack.Add(card);
            localHand().Remove(card);
            observePut(0, card);
            after(turnEndDelay, endPlayerTurn);
        }), false);
    }

    private void endPlayerTurn()
    {
        if (preferredColor != null)
        {
            Table.changeStackTopCard(preferredColor);
        }
        changePlayerState(2, null);
    }
}
