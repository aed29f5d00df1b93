/*
 * Stands in for the drawn table in online game tests, turning each operation into a line of text
 * that a test can compare. Beside that log it tracks the cards in the hand and the number held by
 * each opponent, because the state hash is computed from those two. startGame has to come first,
 * as it sizes the opponents' counts that later calls index. Animation callbacks are not run here;
 * a test plays the user's part by raising the two card events itself.
 */
using System.Security.Cryptography;
using Lastcard.Core.Cards;
using Lastcard.Core.Hashing;
using Lastcard.Game.Table;

namespace Lastcard.Game.Tests.Online;

/// <summary>A table that records every operation as text and keeps the lists the state hash reads.</summary>
public sealed class RecordingTable : GameDelegate, ITurnClockTable
{
    /// <summary>Every countdown asked for: seat and seconds (kept apart from <see cref="Calls"/>, the table interface's record).</summary>
    public List<(int Seat, float Seconds)> TurnClocks { get; } = new();

    public void showTurnClock(int seat, float seconds) => TurnClocks.Add((seat, seconds));

    public List<string> Calls { get; } = new();

    public List<int> Hand { get; } = new();

    public int[] OpponentCounts { get; private set; } = Array.Empty<int>();

    /// <summary>
    /// The callback of the last card laid, kept for a test to run when it wants the animation to be
    /// over.
    /// </summary>
    public Action? LastPutContinuation { get; private set; }

    public event Action? takeCard;

    public event Action<int>? putCard;

    public void ClickStock() => takeCard?.Invoke();

    public void DropCard(int id) => putCard?.Invoke(id);

    public void startGame(string[] names, string[] avatarCodes)
    {
        Calls.Add($"startGame([{string.Join(",", names)}],[{string.Join(",", avatarCodes)}])");
        // The names include the local player, so four names make three opponents, indexed 0 to 2.
        OpponentCounts = new int[names.Length - 1];
    }

    public void dealCards(Card[] playerCards, OpponentCardCount[] opponentCardCounts, int takeStackCardCount, Card[] putAwayStackCards)
    {
        Calls.Add($"dealCards([{string.Join(",", playerCards.Select(c => c.id + ":" + c.name))}],[{string.Join(",", opponentCardCounts.Select(o => o.label + ":" + o.count))}],{takeStackCardCount},[{string.Join(",", putAwayStackCards.Select(c => c.id + ":" + c.name))}])");
        Hand.AddRange(playerCards.Select(c => c.id));
        // Counts are matched by position, not by label, and added to what is there. A second deal
        // without removeAllCards would therefore count cards twice, in the hand as well.
        for (int k = 0; k < opponentCardCounts.Length && k < OpponentCounts.Length; k++)
        {
            OpponentCounts[k] += opponentCardCounts[k].count;
        }
    }

    public void removeAllCards()
    {
        Calls.Add("removeAllCards()");
        Hand.Clear();
        // The seats survive with zero cards, so a new deal can follow without another startGame.
        OpponentCounts = new int[OpponentCounts.Length];
    }

    public void takeCardCallback(int cardId, string frontSprite, Action? animationCallback)
    {
        Calls.Add($"takeCardCallback({cardId},{frontSprite})");
        Hand.Add(cardId);
    }

    public void putCardCallback(int cardId, Action? animationCallback)
    {
        Calls.Add($"putCardCallback({cardId},{(animationCallback == null ? "back" : "lay")})");
        // A null callback means the card goes back to the hand, which is then left unchanged; with
        // a callback the card is laid and leaves the hand.
        if (animationCallback != null)
        {
            Hand.Remove(cardId);
            LastPutContinuation = animationCallback;
        }
    }

    public void opponentTakeCard(int opponent, Action? animationCallback)
    {
        Calls.Add($"opponentTakeCard({opponent})");
        // Checked after logging, so the log still shows the offending call, and before the count
        // is touched.
        Seated(opponent, "opponentTakeCard");
        OpponentCounts[opponent]++;
    }

    public void oppenentPutCard(int opponent, int cardId, string frontSprite, Action? animationCallback)
    {
        Calls.Add($"oppenentPutCard({opponent},{cardId},{frontSprite})");
        Seated(opponent, "oppenentPutCard");
        OpponentCounts[opponent]--;
    }

    // A call for an opponent the table has not seated is a fault of the caller: say so instead of running off the array.
    private void Seated(int opponent, string call)
    {
        if (opponent < 0 || opponent >= OpponentCounts.Length)
        {
            throw new InvalidOperationException($"{call}({opponent}) with {OpponentCounts.Length} opponents seated");
        }
    }

    public void changeTurn(int player, Action? animationCallback) => Calls.Add($"changeTurn({player})");

    public void showStatus(int status, int player) => Calls.Add($"showStatus({status},{player})");

    public void showOnPut(int status, int player) => Calls.Add($"showOnPut({status},{player})");

    public void opponentFinished(int player) => Calls.Add($"opponentFinished({player})");

    public void changeStackTopCard(string color) => Calls.Add($"changeStackTopCard({color})");

    public void shakeTakeStack() => Calls.Add("shakeTakeStack()");

    public void shakePlayerCards() => Calls.Add("shakePlayerCards()");

    public void playerFinished() => Calls.Add("playerFinished()");

    public string calculateStateHash(MD5 md5)
    {
        ArgumentNullException.ThrowIfNull(md5);
        // The md5 argument is only checked for null. The opponents enter as one total: counts of
        // 2, 4 and 6 go in as 12.
        return StateHash.Compute(OpponentCounts.Sum(), Hand);
    }
}
