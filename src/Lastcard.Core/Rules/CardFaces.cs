using Lastcard.Core.Cards;

namespace Lastcard.Core.Rules;

/// <summary>
/// Card numbers as the rules model holds them: 1 to 32 (0 is the back), suit index (n - 1) / 8 and
/// rank (n - 1) mod 8 + 7. Suit indices follow <see cref="CardNames.Suits"/>: 0 HE, 1 KA, 2 KR, 3 PI.
/// </summary>
public static class CardFaces
{
    /// <summary>Suit index meaning "no suit": no wish is set.</summary>
    public const int NoSuit = -1;

    /// <summary>Suit index of a wish that names no real suit: no card follows it.</summary>
    public const int UnknownSuit = -2;

    /// <summary>Distinct faces in a deck (card numbers 1 to 30; PI13 and PI14 never occur).</summary>
    public const int DeckFaces = 30;

    // Card type by rank - 7: 7 draw two, 8 skip, 9 reverse, 10 and 11 plain, 12 wish, 13 and 14 plain.
    private static readonly byte[] TypeByRank = { 7, 8, 9, 1, 1, 12, 1, 1 };

    /// <summary>The suit index of card number <paramref name="number"/>.</summary>
    public static int Suit(int number) => (number - 1) >> 3;

    /// <summary>The rank (7 to 14) of card number <paramref name="number"/>.</summary>
    public static int Rank(int number) => ((number - 1) & 7) + 7;

    /// <summary>The card type (1, 7, 8, 9 or 12) of card number <paramref name="number"/>.</summary>
    public static int Type(int number) => TypeByRank[(number - 1) & 7];

    /// <summary>The card number of a suit index and a rank.</summary>
    public static int Number(int suit, int rank) => suit * 8 + rank - 7 + 1;

    /// <summary>The card number of a card name such as "KR09".</summary>
    /// <exception cref="ArgumentException">The text is not one of the 32 card names.</exception>
    public static int NumberOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return TryNumberOf(name, out int number) ? number : throw new ArgumentException($"'{name}' is not a card name.", nameof(name));
    }

    /// <summary>The card number of <paramref name="name"/> if it is one of the 32 card names (not "BACK").</summary>
    public static bool TryNumberOf(string? name, out int number)
    {
        number = 0;
        if (name is not { Length: 4 } || !char.IsAsciiDigit(name[2]) || !char.IsAsciiDigit(name[3]))
        {
            return false;
        }
        int suit = SuitIndex(name.AsSpan(0, 2));
        int rank = (name[2] - '0') * 10 + name[3] - '0';
        if (suit < 0 || rank < CardNames.MinRank || rank > CardNames.MaxRank)
        {
            return false;
        }
        number = Number(suit, rank);
        return true;
    }

    /// <summary>The suit index of a suit code; <see cref="NoSuit"/> for none, <see cref="UnknownSuit"/> for any other text.</summary>
    public static int SuitIndex(string? code) => code == null ? NoSuit : SuitIndex(code.AsSpan()) is var s && s >= 0 ? s : UnknownSuit;

    /// <summary>The suit code of a suit index, or null for <see cref="NoSuit"/>.</summary>
    public static string? SuitCode(int suit) => suit >= 0 && suit < 4 ? CardNames.Suits[suit] : null;

    private static int SuitIndex(ReadOnlySpan<char> code) => code switch
    {
        "HE" => 0,
        "KA" => 1,
        "KR" => 2,
        "PI" => 3,
        _ => NoSuit,
    };
}
