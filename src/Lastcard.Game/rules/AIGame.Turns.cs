using Lastcard.Core.Cards;
using Lastcard.Core.Rules;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Rules;

public sealed partial class AIGame
{
    /// <summary>Ends the current turn: refills an empty stock, advances <see cref="turnPlayer"/> and hands the turn over.</summary>
    public void newTurn()
    {
        Log.Info("DIRECTION: " + (direction ? "True" : "False"));
        if (getCardStack.Count == 0)
        {
            refillStock();
        }

        // A finisher's follower has moved down into its seat number; the model counts from the finisher's own seat.
        turnPlayer = nextSeat(_finisherLeft, skipNext);
        skipNext = false;
        _finisherLeft = false;
        Table.changeTurn(turnPlayer, turnStart);
    }

    /// <summary>
    /// The seat (numbered as here: opponents who are out removed, the others moved down) that the rules model
    /// names next: after the player to move, or after the opponent who has just finished.
    /// </summary>
    private int nextSeat(bool fromFinisher, bool skip)
    {
        int total = 1 + aiPlayersStack.Count + finishedPlayers.Count;
        Span<int> dealtSeat = stackalloc int[total];
        Span<bool> playing = stackalloc bool[total];
        int finisher = dealtSeats(dealtSeat, playing, out int count);
        int from = fromFinisher ? finisher : dealtSeat[turnPlayer];
        int next = GameRules.SeatAfterTurn(from, direction, skip, playing);
        return dealtSeat[..count].IndexOf(next);
    }

    // Maps seats as numbered here to seats as dealt (which never move); returns the dealt seat of the last finisher.
    private int dealtSeats(Span<int> dealtSeat, Span<bool> playing, out int count)
    {
        count = dealtSeat.Length;
        for (int i = 0; i < count; i++)
        {
            dealtSeat[i] = i;
        }
        int finisher = -1;
        foreach (int p in finishedPlayers)
        {
            int k = p + 1;
            if (k >= count)
            {
                throw new InvalidOperationException($"Finished opponent {p} was never at the table.");
            }
            finisher = dealtSeat[k];
            dealtSeat[(k + 1)..count].CopyTo(dealtSeat[k..]);
            count--;
        }
        playing.Clear();
        foreach (int seat in dealtSeat[..count])
        {
            playing[seat] = true;
        }
        return finisher;
    }

    private void turnStart()
    {
        if (turnPlayer != 0)
        {
            opponentTurnStart(turnPlayer - 1);
        }
        else
        {
            playerTurnStart();
        }
    }

    private void opponentTurnStart(int o)
    {
        if (!takeTwoNext)
        {
            changeAiState(0, null);
            return;
        }
        takeTwoNext = false;
        List<Card> hand = aiPlayersStack[o];
        Card? first = drawCard();
        if (first != null)
        {
            Table.opponentTakeCard(o, null);
            hand.Add(first);
        }
        Card? second = drawCard();
        if (second != null)
        {
            hand.Add(second);
        }
        after(takeTwoDelay, () =>
        {
            if (second != null)
            {
                Table.opponentTakeCard(o, () => changeAiState(0, null));
            }
            else
            {
                changeAiState(0, null);
            }
        });
    }

    private void playerTurnStart()
    {
        if (!takeTwoNext)
        {
            changePlayerState(0, null);
            return;
        }
        takeTwoNext = false;
        List<Card> hand = playerCardStack ?? throw new InvalidOperationException("The local player has already finished.");
        Card? first = drawCard();
        if (first != null)
        {
            hand.Add(first);
            Table.takeCardCallback(first.id, first.name, null);
        }
        after(takeTwoDelay, () =>
        {
            Card? second = drawCard();
            if (second == null)
            {
                changePlayerState(0, null);
                return;
            }
            hand.Add(second);
            Table.takeCardCallback(second.id, second.name, () => changePlayerState(0, null));
        });
    }

    /// <summary>
    /// Takes the stock's top card off the stock, refilling an empty stock first; none when even the refill
    /// brings no card (every card but the top two of the discard pile is in a hand).
    /// </summary>
    private Card? drawCard()
    {
        if (getCardStack.Count == 0 && !refillStock())
        {
            Log.Warn("No card left to draw: the stock is empty and the discard pile holds only its top cards.");
            return null;
        }
        Card top = getCardStack[^1];
        getCardStack.RemoveAt(getCardStack.Count - 1);
        return top;
    }

    /// <summary>
    /// Moves every card of the discard pile except its top two into the stock, shuffled, and rebuilds the table.
    /// No card lies in two piles: the two that stay on the discard pile are not copied. False (and nothing
    /// changes) when the discard pile has no card to give.
    /// </summary>
    private bool refillStock()
    {
        int give = GameRules.RefillCount(putAwayCardStack.Count);
        if (give == 0)
        {
            return getCardStack.Count > 0;
        }
        var stock = new List<Card>(getCardStack.Count + give);
        stock.AddRange(getCardStack);
        stock.AddRange(putAwayCardStack.GetRange(0, give));
        putAwayCardStack.RemoveRange(0, give);
        getCardStack = Shuffles.ByRandomKeys(stock, NewGuid);

        var counts = opponentCounts();
        Table.removeAllCards();
        Table.startGame(playerNames, playerAvatars);
        Log.Info("FINISHED PLAYERS COUNT: " + finishedPlayers.Count);
        foreach (int p in finishedPlayers)
        {
            Log.Info("SHOULD REMOVE PLAYER WITH ID: " + p);
            Table.opponentFinished(p);
        }
        Table.dealCards((playerCardStack ?? new List<Card>()).ToArray(), counts, getCardStack.Count, putAwayCardStack.ToArray());
        return true;
    }
}
