using Lastcard.Core.Cards;

namespace Lastcard.Core.Rules;

/// <summary>
/// How a computer player moves, for every engine and tool: it lays the first card of its hand, in hand order,
/// that may be laid, else it draws; after drawing it lays the first playable card if it has one. A wish names
/// the suit it holds most of, counted over its hand with the wish card; among equal counts the suit that comes
/// last in the order HE, KR, PI, KA wins.
/// </summary>
public static class ComputerPolicy
{
    /// <summary>The order in which the suit counters are compared (suit indices of HE, KR, PI, KA).</summary>
    private static readonly int[] CountOrder = { 0, 2, 3, 1 };

    /// <summary>The wished suit index for suit counts indexed by suit index (HE, KA, KR, PI).</summary>
    public static int ChooseSuit(ReadOnlySpan<int> countsBySuit)
    {
        if (countsBySuit.Length != 4)
        {
            throw new ArgumentException("Four suit counts are needed.", nameof(countsBySuit));
        }
        int best = CountOrder[0];
        for (int i = 1; i < CountOrder.Length; i++)
        {
            int suit = CountOrder[i];
            if (countsBySuit[suit] >= countsBySuit[best])
            {
                best = suit;
            }
        }
        return best;
    }

    /// <summary>The wished suit code for a hand of card names; <paramref name="onCard"/> sees each card's suit code in hand order.</summary>
    public static string ChooseSuit(IEnumerable<string> cardNames, Action<string>? onCard = null)
    {
        ArgumentNullException.ThrowIfNull(cardNames);
        Span<int> counts = stackalloc int[4];
        foreach (string name in cardNames)
        {
            int suit = CardFaces.Suit(CardFaces.NumberOf(name));
            counts[suit]++;
            onCard?.Invoke(CardNames.Suits[suit]);
        }
        return CardNames.Suits[ChooseSuit(counts)];
    }

    /// <summary>The wished suit code for a hand of cards (the wish card included).</summary>
    public static string ChooseSuit(IEnumerable<Card> hand, Action<string>? onCard = null)
    {
        ArgumentNullException.ThrowIfNull(hand);
        return ChooseSuit(hand.Select(c => c.name), onCard);
    }

    /// <summary>
    /// The index of the first card of <paramref name="hand"/> for which <paramref name="check"/> gives a playable
    /// type, or -1. The walk stops at that card, so a check that changes state (a test that ends the wish) runs
    /// for no card after it.
    /// </summary>
    public static int FirstPlayable<TCard>(IReadOnlyList<TCard> hand, Func<TCard, int> check)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(check);
        for (int i = 0; i < hand.Count; i++)
        {
            if (check(hand[i]) != CardTypes.NotPlayable)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The index of the first card of <paramref name="hand"/> that may be laid on <paramref name="top"/> under <paramref name="wish"/>, or -1.</summary>
    public static int FirstPlayable(IReadOnlyList<Card> hand, string top, string? wish)
    {
        ArgumentNullException.ThrowIfNull(top);
        int topNumber = CardFaces.NumberOf(top);
        int wishSuit = CardFaces.SuitIndex(wish);
        return FirstPlayable(hand, c => GameRules.Check(topNumber, CardFaces.NumberOf(c.name), wishSuit));
    }

    /// <summary>The index of the first card id of <paramref name="hand"/> (faces by id in <paramref name="faces"/>) that may be laid, or -1.</summary>
    public static int FirstPlayable(ReadOnlySpan<byte> hand, ReadOnlySpan<byte> faces, int top, int wish)
    {
        for (int i = 0; i < hand.Length; i++)
        {
            if (GameRules.Check(top, faces[hand[i]], wish) != CardTypes.NotPlayable)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The move this policy makes for the player whose move <paramref name="state"/> waits for.</summary>
    /// <exception cref="InvalidOperationException">The game is over.</exception>
    public static Move Choose(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        int seat = state.Turn;
        switch (state.Phase)
        {
            case TurnPhase.ChoosingSuit:
            {
                Span<int> counts = stackalloc int[4];
                foreach (byte id in state.Hand(seat))
                {
                    counts[CardFaces.Suit(state.Face(id))]++;
                }
                counts[CardFaces.Suit(state.TopFace)]++;
                return Move.Wish(seat, ChooseSuit(counts));
            }
            case TurnPhase.Start:
            case TurnPhase.AfterTake:
            {
                ReadOnlySpan<byte> hand = state.Hand(seat);
                int i = FirstPlayable(hand, state.Faces, state.TopFace, state.Wish);
                if (i >= 0)
                {
                    return Move.Put(seat, hand[i]);
                }
                return Move.Take(seat);
            }
            default:
                throw new InvalidOperationException("The game is over; there is no move to choose.");
        }
    }
}
