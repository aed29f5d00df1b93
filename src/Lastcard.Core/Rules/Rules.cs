using Lastcard.Core.Cards;

namespace Lastcard.Core.Rules;

/// <summary>
/// The rules every engine asks: what may be laid, what a card does, who moves next, how the cards are dealt and
/// how an empty stock is refilled. Pure functions over card numbers and seats; the state lives with the caller.
/// </summary>
public static class GameRules
{
    /// <summary>Cards dealt to each player.</summary>
    public const int HandSize = 7;

    /// <summary>Cards in a full deck.</summary>
    public const int DeckSize = 90;

    /// <summary>Cards that stay on the discard pile when it refills the stock.</summary>
    public const int KeptOnRefill = 2;

    /// <summary>
    /// The card type of <paramref name="candidate"/> if it may be laid on <paramref name="top"/>, else
    /// <see cref="CardTypes.NotPlayable"/>. While a suit is wished (<paramref name="wish"/> not
    /// <see cref="CardFaces.NoSuit"/>) only that suit counts; otherwise suit or rank must match.
    /// </summary>
    public static int Check(int top, int candidate, int wish)
    {
        if (wish != CardFaces.NoSuit)
        {
            return CardFaces.Suit(candidate) == wish ? CardFaces.Type(candidate) : CardTypes.NotPlayable;
        }
        return CardFaces.Suit(candidate) == CardFaces.Suit(top) || CardFaces.Rank(candidate) == CardFaces.Rank(top)
            ? CardFaces.Type(candidate)
            : CardTypes.NotPlayable;
    }

    /// <summary>What laying a card of <paramref name="cardType"/> does.</summary>
    public static CardEffect EffectOf(int cardType) => cardType switch
    {
        CardTypes.DrawTwo => CardEffect.NextDrawsTwo,
        CardTypes.Skip => CardEffect.SkipNext,
        CardTypes.Reverse => CardEffect.Reverse,
        CardTypes.Wish => CardEffect.Wish,
        _ => CardEffect.None,
    };

    /// <summary>
    /// The seat of the status sign a card of <paramref name="cardType"/> shows, or -1 for none: a draw-two and a
    /// skip mark the next player (<paramref name="next"/>), a reverse its own <paramref name="player"/>.
    /// </summary>
    public static int StatusSeat(int cardType, int player, int next) => cardType switch
    {
        CardTypes.DrawTwo or CardTypes.Skip => next,
        CardTypes.Reverse => player,
        _ => -1,
    };

    /// <summary>
    /// The next seat still playing after <paramref name="from"/> in the direction of play. Seats never move;
    /// players who are out are passed over. <paramref name="from"/> itself need not be playing (a finisher's
    /// turn passes to its follower). Returns <paramref name="from"/> when nobody else plays.
    /// </summary>
    public static int NextSeat(int from, bool descending, ReadOnlySpan<bool> playing)
    {
        int n = playing.Length;
        int seat = from;
        for (int k = 0; k < n; k++)
        {
            seat = descending ? (seat == 0 ? n - 1 : seat - 1) : (seat + 1 == n ? 0 : seat + 1);
            if (playing[seat])
            {
                return seat;
            }
        }
        return from;
    }

    /// <summary>The seat whose turn follows <paramref name="from"/>, skipping one more player when <paramref name="skip"/>.</summary>
    public static int SeatAfterTurn(int from, bool descending, bool skip, ReadOnlySpan<bool> playing)
    {
        int seat = NextSeat(from, descending, playing);
        return skip ? NextSeat(seat, descending, playing) : seat;
    }

    /// <summary>The first card id of <paramref name="seat"/>'s dealt block: seat 0 gets the block after all others.</summary>
    public static int HandStart(int seat, int players) => HandSize * ((seat + players - 1) % players);

    /// <summary>The id of the first card of the stock (drawn last); the stock runs up to the id before the open card.</summary>
    public static int StockStart(int players) => HandSize * players;

    /// <summary>The smallest deck that deals <paramref name="players"/> hands and an open card.</summary>
    public static int MinDeck(int players) => HandSize * players + 1;

    /// <summary>How many cards of a discard pile of <paramref name="discardCount"/> go into the stock on a refill.</summary>
    public static int RefillCount(int discardCount) => Math.Max(0, discardCount - KeptOnRefill);

    /// <summary>The deck by card id: card id k gets card number <c>perm[k] mod 30 + 1</c>.</summary>
    public static byte[] DeckFaces(ReadOnlySpan<int> perm)
    {
        var faces = new byte[perm.Length];
        for (int k = 0; k < perm.Length; k++)
        {
            faces[k] = (byte)(perm[k] % CardFaces.DeckFaces + 1);
        }
        return faces;
    }

    /// <summary>The deck's card names by card id.</summary>
    public static string[] DeckNames(ReadOnlySpan<int> perm)
    {
        var names = new string[perm.Length];
        for (int k = 0; k < perm.Length; k++)
        {
            names[k] = CardNames.intToCardName(perm[k] % CardFaces.DeckFaces + 1);
        }
        return names;
    }
}

/// <summary>What a laid card does to the game.</summary>
public enum CardEffect
{
    /// <summary>A plain card.</summary>
    None,
    /// <summary>The next player draws two cards at the start of its turn.</summary>
    NextDrawsTwo,
    /// <summary>The next player is skipped.</summary>
    SkipNext,
    /// <summary>The direction of play reverses.</summary>
    Reverse,
    /// <summary>The player wishes a suit that the following cards must follow.</summary>
    Wish,
}
