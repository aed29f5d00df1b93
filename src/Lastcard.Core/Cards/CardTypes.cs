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
}
