using Lastcard.Core.Cards;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Rules;

public sealed partial class AIGame
{
    /// <summary>
    /// Enters a state of the opponent at seat <see cref="turnPlayer"/>: 0 choose, 1 put <paramref name="card"/>,
    /// 2 draw, 3 choose after drawing, 4 after putting (finished or not). Its pace is the table's animations.
    /// </summary>
    public void changeAiState(int aiState, Card? card)
    {
        this.aiState = aiState;
        Log.Info("AI State changed: " + aiState);
        int o = turnPlayer - 1;
        switch (aiState)
        {
            case 0:
                if (!chooseAndPut(o))
                {
                    changeAiState(2, null);
                }
                break;
            case 1:
            {
                Card put = card ?? throw new ArgumentNullException(nameof(card), "An opponent's put needs the chosen card.");
                putAwayCardStack.Add(put);
                aiPlayersStack[o].Remove(put);
                Table.oppenentPutCard(o, put.id, put.name, () =>
                {
                    if (preferredColor != null)
                    {
                        Table.changeStackTopCard(preferredColor);
                    }
                    changeAiState(4, null);
                });
                break;
            }
            case 2:
            {
                Card? drawn = drawCard();
                if (drawn == null)
                {
                    // Nothing could be drawn: choose again at once, as after a draw that brought nothing playable.
                    changeAiState(3, null);
                    break;
                }
                aiPlayersStack[o].Add(drawn);
                Table.opponentTakeCard(o, () => changeAiState(3, null));
                break;
            }
            case 3:
                if (!chooseAndPut(o))
                {
                    newTurn();
                }
                break;
            case 4:
                if (aiPlayersStack[o].Count > 0)
                {
                    newTurn();
                    break;
                }
                Log.Info("SHOULD ADD TO FINISHEDPLAYERS!");
                finishedPlayers.Add(o);
                aiPlayersStack.RemoveAt(o);
                Table.opponentFinished(o);
                if (aiPlayersStack.Count > 0)
                {
                    _finisherLeft = true;
                    newTurn();
                }
                else
                {
                    endGame("headingLost", "txtLost");
                }
                break;
        }
    }

    // The first playable card in hand order is played; the walk ends there because the put changes the hand.
    private bool chooseAndPut(int o)
    {
        List<Card> hand = aiPlayersStack[o];
        foreach (Card c in hand)
        {
            int type = checkCard(c.id, true);
            if (type != CardTypes.NotPlayable)
            {
                Card chosen = c;
                actSpecial(type, () => changeAiState(1, chosen), false);
                return true;
            }
        }
        return false;
    }
}
