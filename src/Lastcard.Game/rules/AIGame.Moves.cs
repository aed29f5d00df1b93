using Lastcard.Core.Cards;
using Lastcard.Core.Rules;
using Lastcard.Game.Table;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Rules;

public sealed partial class AIGame
{
    /// <summary>
    /// The card type of card <paramref name="id"/> if it may be laid on the discard pile, else 0. While a suit
    /// is wished only that suit counts; an <paramref name="invasive"/> test that accepts it ends the wish.
    /// </summary>
    public int checkCard(int id, bool invasive)
    {
        if (putAwayCardStack.Count == 0)
        {
            throw new InvalidOperationException("checkCard needs a card on the discard pile.");
        }
        if (id < 0 || id >= allCards.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "Not a card id of this deck.");
        }
        string top = putAwayCardStack[^1].name;
        string candidate = allCards[id];
        string? wish = preferredColor;
        // Every card of every walk is checked: build the lines only for a log that prints them.
        if (Log.IsEnabled(LogLevel.Info))
        {
            Log.Info("CHECKING CARD: " + candidate + " PREFERREDCOLORISNULL: " + (wish == null ? "True" : "False"));
            if (wish != null)
            {
                Log.Info("PREF COLOR: " + wish + " | CANDIDATE: " + candidate);
            }
        }
        int type = MatchRule.Check(top, candidate, wish);
        if (type != CardTypes.NotPlayable && wish != null && invasive)
        {
            preferredColor = null;
        }
        return type;
    }

    /// <summary>
    /// Carries out the effect of an accepted card of <paramref name="cardType"/>, then runs <paramref name="callback"/>
    /// (the put). A wish card has its suit chosen first: by an opponent from its hand at once, by the local player
    /// through the suit chooser, after which the callback runs.
    /// </summary>
    public void actSpecial(int cardType, Action? callback, bool showStatusImmediately)
    {
        // The next player counts before any change of direction.
        int next = nextSeat(false, false);
        switch (GameRules.EffectOf(cardType))
        {
            case CardEffect.NextDrawsTwo:
                takeTwoNext = true;
                break;
            case CardEffect.SkipNext:
                skipNext = true;
                break;
            case CardEffect.Reverse:
                direction = !direction;
                break;
            case CardEffect.Wish:
                chooseWish(callback);
                return;
            default:
                callback?.Invoke();
                return;
        }
        int status = cardType;
        int seat = GameRules.StatusSeat(cardType, turnPlayer, next);
        if (showStatusImmediately)
        {
            Table.showStatus(status, seat);
        }
        else
        {
            Table.showOnPut(status, seat);
        }
        callback?.Invoke();
    }

    private void chooseWish(Action? callback)
    {
        if (turnPlayer != 0 && byLevel)
        {
            chooseWishByLevel(callback);
            return;
        }
        if (turnPlayer != 0)
        {
            string suit = ComputerPolicy.ChooseSuit(aiPlayersStack[turnPlayer - 1], Log.Info);
            preferredColor = suit;
            Log.Info("AI PREFERRED COLOR COLOR: " + suit);
            callback?.Invoke();
            return;
        }
        ChooseColorController chooser = ChooseColorController.Instance()
            ?? throw new InvalidOperationException("The game scene has no suit chooser.");
        chooser.fadeIn(color =>
        {
            Log.Info("PREFERRED COLOR: " + color);
            preferredColor = color;
            callback?.Invoke();
        }, true);
    }
}
