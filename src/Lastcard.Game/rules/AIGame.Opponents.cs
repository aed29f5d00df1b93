using Lastcard.Core.Cards;
using Lastcard.Core.Rules;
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
                if (byLevel)
                {
                    chooseByLevel(o, afterTake: false);
                }
                else if (!chooseAndPut(o))
                {
                    changeAiState(2, null);
                }
                break;
            case 1:
            {
                Card put = card ?? throw new ArgumentNullException(nameof(card), "An opponent's put needs the chosen card.");
                putAwayCardStack.Add(put);
                aiPlayersStack[o].Remove(put);
                observePut(turnPlayer, put);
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
                if (byLevel)
                {
                    bool canLay = aiPlayersStack[o].Exists(c => checkCard(c.id, false) != CardTypes.NotPlayable);
                    observeTake(turnPlayer, turnEnded: !canLay);
                    if (canLay)
                    {
                        chooseByLevel(o, afterTake: true);
                    }
                    else
                    {
                        newTurn();
                    }
                }
                else if (!chooseAndPut(o))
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

    // The policy's card: the first playable in hand order, checked invasively so that it ends a wish it follows.
    // The walk ends there because the put changes the hand.
    private bool chooseAndPut(int o)
    {
        List<Card> hand = aiPlayersStack[o];
        int type = CardTypes.NotPlayable;
        int index = ComputerPolicy.FirstPlayable(hand, c => type = checkCard(c.id, true));
        if (index < 0)
        {
            return false;
        }
        Card chosen = hand[index];
        actSpecial(type, () => changeAiState(1, chosen), false);
        return true;
    }
}
