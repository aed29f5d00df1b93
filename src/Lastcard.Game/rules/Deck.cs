using Lastcard.Core.Cards;
using Lastcard.Core.Rules;

namespace Lastcard.Game.Rules;

/// <summary>
/// The local game's deck: 90 cards, each of the card numbers 1 to 30 three times, and its shuffle.
/// Pure functions; the randomness comes in from the caller so that a seed reproduces a game.
/// </summary>
public static class Deck
{
    /// <summary>Cards in a local game.</summary>
    public const int Size = GameRules.DeckSize;

    /// <summary>A random permutation of 0 to <paramref name="count"/> - 1 (Fisher-Yates from the top down).</summary>
    public static int[] shuffleCards(int count, Random random) => Shuffles.Permutation(count, random);

    /// <summary>The deck array: card id k is named after <c>perm[k] mod 30 + 1</c>.</summary>
    public static string[] build(int[] perm)
    {
        ArgumentNullException.ThrowIfNull(perm);
        return GameRules.DeckNames(perm);
    }
}
