namespace Lastcard.Core.Cards;

/// <summary>Card types: what a card does when it is laid.</summary>
public static class CardTypes
{
    /// <summary>Not playable (only ever a result of a move check).</summary>
    public const int NotPlayable = 0;

    /// <summary>A plain card.</summary>
    public const int Plain = 1;

    /// <summary>The next player draws two cards.</summary>
    public const int DrawTwo = 7;

    /// <summary>The next player is skipped.</summary>
    public const int Skip = 8;

    /// <summary>The direction of play reverses.</summary>
    public const int Reverse = 9;

    /// <summary>The player wishes a suit.</summary>
    public const int Wish = 12;

    private static readonly int[] BySpecialRank = { DrawTwo, Skip, Reverse, Plain, Plain, Wish };

    /// <summary>The card type of a card name, from its rank.</summary>
    public static int Of(string cardName)
    {
        string rank = CardNames.RankOf(cardName);
        if (!int.TryParse(rank, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int r))
        {
            return Plain;
        }
        return r >= 7 && r <= 12 ? BySpecialRank[r - 7] : Plain;
    }
}
