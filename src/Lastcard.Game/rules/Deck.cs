using Lastcard.Core.Cards;

namespace Lastcard.Game.Rules;

/// <summary>
/// The local game's deck: 90 cards, each of the card numbers 1 to 30 three times, and the two shuffles the
/// game uses. Pure functions; the randomness comes in from the caller so that a seed reproduces a game.
/// </summary>
public static class Deck
{
    /// <summary>Cards in a local game.</summary>
    public const int Size = 90;

    /// <summary>Distinct faces in a local game (PI13 and PI14 never occur).</summary>
    public const int Faces = 30;

    /// <summary>A random permutation of 0 to <paramref name="count"/> - 1 (Fisher-Yates from the top down).</summary>
    public static int[] shuffleCards(int count, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "A shuffle needs a count of zero or more.");
        }
        var a = new int[count];
        for (int k = 0; k < count; k++)
        {
            a[k] = k;
        }
        for (int k = count - 1; k >= 1; k--)
        {
            int j = random.Next(0, k + 1);
            (a[k], a[j]) = (a[j], a[k]);
        }
        return a;
    }

    /// <summary>The deck array: card id k is named after <c>perm[k] mod 30 + 1</c>.</summary>
    public static string[] build(int[] perm)
    {
        ArgumentNullException.ThrowIfNull(perm);
        var names = new string[perm.Length];
        for (int k = 0; k < perm.Length; k++)
        {
            names[k] = CardNames.intToCardName(perm[k] % Faces + 1);
        }
        return names;
    }

    /// <summary>
    /// A new list with the cards in ascending order of a fresh random key each (a stable sort);
    /// <paramref name="cards"/> itself is not reordered.
    /// </summary>
    public static List<Card> randomKeyShuffle(IEnumerable<Card> cards, Func<Guid> newKey)
    {
        ArgumentNullException.ThrowIfNull(cards);
        ArgumentNullException.ThrowIfNull(newKey);
        return cards.Select(c => (Key: newKey(), Card: c)).OrderBy(p => p.Key).Select(p => p.Card).ToList();
    }
}
