using Lastcard.Core.Cards;
using Lastcard.Core.Rules;

namespace Lastcard.Game.Rules;

/// <summary>
/// The local game's deck: 90 cards, each of the card numbers 1 to 30 three times, and the two shuffles the
/// game uses. Pure functions; the randomness comes in from the caller so that a seed reproduces a game.
/// </summary>
public static class Deck
{
    /// <summary>Cards in a local game.</summary>
    public const int Size = GameRules.DeckSize;

    /// <summary>Distinct faces in a local game (PI13 and PI14 never occur).</summary>
    public const int Faces = CardFaces.DeckFaces;

    /// <summary>A random permutation of 0 to <paramref name="count"/> - 1 (Fisher-Yates from the top down).</summary>
    public static int[] shuffleCards(int count, Random random) => Shuffles.Permutation(count, random);

    /// <summary>The deck array: card id k is named after <c>perm[k] mod 30 + 1</c>.</summary>
    public static string[] build(int[] perm)
    {
        ArgumentNullException.ThrowIfNull(perm);
        return GameRules.DeckNames(perm);
    }

    /// <summary>
    /// A new list with the cards in ascending order of a fresh random key each (a stable sort);
    /// <paramref name="cards"/> itself is not reordered.
    /// </summary>
    public static List<Card> randomKeyShuffle(IEnumerable<Card> cards, Func<Guid> newKey)
    {
        ArgumentNullException.ThrowIfNull(cards);
        return Shuffles.ByRandomKeys(cards.ToList(), newKey);
    }
}
