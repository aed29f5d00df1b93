using Lastcard.Core.Cards;

namespace Lastcard.Server.Game;

/// <summary>The deck of the local game: 90 cards, each of the card numbers 1 to 30 three times, card id = position.</summary>
internal static class Deck
{
    public const int Size = 90;

    public const int HandSize = 7;

    public static Card[] Build(Random random)
    {
        int[] perm = Shuffle(Size, random);
        var cards = new Card[Size];
        for (int k = 0; k < Size; k++)
        {
            cards[k] = new Card(k, CardNames.intToCardName(perm[k] % 30 + 1));
        }
        return cards;
    }

    /// <summary>A random permutation of 0 to count − 1 (Fisher–Yates from the top).</summary>
    public static int[] Shuffle(int count, Random random)
    {
        int[] a = Enumerable.Range(0, count).ToArray();
        for (int k = count - 1; k >= 1; k--)
        {
            int j = random.Next(k + 1);
            (a[k], a[j]) = (a[j], a[k]);
        }
        return a;
    }
}
