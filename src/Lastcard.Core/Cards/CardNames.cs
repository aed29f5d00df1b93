namespace Lastcard.Core.Cards;

/// <summary>
/// Card numbers, names, suits and types: the vocabulary shared by every engine and the table.
/// A card number runs from 0 (the back) to 32; a name is a two-letter suit code and a two-digit rank.
/// </summary>
public static class CardNames
{
    /// <summary>The name of a face-down card.</summary>
    public const string Back = "BACK";

    /// <summary>Suit codes by suit index.</summary>
    public static readonly IReadOnlyList<string> Suits = new[] { "HE", "KA", "KR", "PI" };

    /// <summary>Lowest rank of the deck.</summary>
    public const int MinRank = 7;

    /// <summary>Highest rank of the deck.</summary>
    public const int MaxRank = 14;

    /// <summary>The card name of card number <paramref name="n"/>; "BACK" for 0.</summary>
    public static string intToCardName(int n)
    {
        if (n == 0)
        {
            return Back;
        }
        int suit = (n - 1) / 8;
        int rank = (n - 1) % 8 + 7;
        string suitCode = suit >= 0 && suit < Suits.Count ? Suits[suit] : string.Empty;
        return suitCode + rank.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The suit code of a card name: its first two characters.</summary>
    public static string SuitOf(string cardName)
    {
        ArgumentNullException.ThrowIfNull(cardName);
        if (cardName.Length < 4)
        {
            throw new ArgumentException($"'{cardName}' is not a card name.", nameof(cardName));
        }
        return cardName.Substring(0, 2);
    }

    /// <summary>The rank part of a card name: its third and fourth characters.</summary>
    public static string RankOf(string cardName)
    {
        ArgumentNullException.ThrowIfNull(cardName);
        if (cardName.Length < 4)
        {
            throw new ArgumentException($"'{cardName}' is not a card name.", nameof(cardName));
        }
        return cardName.Substring(2, 2);
    }

    /// <summary>True when <paramref name="code"/> is one of the four suit codes.</summary>
    public static bool IsSuit(string? code) => code is "HE" or "KA" or "KR" or "PI";
}
