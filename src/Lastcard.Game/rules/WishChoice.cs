using Lastcard.Core.Cards;

namespace Lastcard.Game.Rules;

/// <summary>
/// How a computer opponent wishes a suit: the suit it holds most of, counted over its whole hand (the wish
/// card included). Ties go to the suit that comes last in the order HE, KR, PI, KA.
/// </summary>
public static class WishChoice
{
    /// <summary>The order in which the counters are compared.</summary>
    public static readonly IReadOnlyList<string> CountOrder = new[] { "HE", "KR", "PI", "KA" };

    /// <summary>The wished suit for <paramref name="hand"/>; <paramref name="onCard"/> sees each card's suit in hand order.</summary>
    public static string choose(IEnumerable<Card> hand, Action<string>? onCard = null)
    {
        ArgumentNullException.ThrowIfNull(hand);
        var counts = new int[CountOrder.Count];
        foreach (Card card in hand)
        {
            string suit = CardNames.SuitOf(card.name);
            for (int i = 0; i < CountOrder.Count; i++)
            {
                if (CountOrder[i] == suit)
                {
                    counts[i]++;
                    break;
                }
            }
            onCard?.Invoke(suit);
        }
        int best = 0;
        for (int i = 1; i < counts.Length; i++)
        {
            if (counts[i] >= counts[best])
            {
                best = i;
            }
        }
        return CountOrder[best];
    }
}
