namespace Lastcard.Core.Rules;

/// <summary>What a move does.</summary>
public enum MoveKind : byte
{
    /// <summary>Lay a card of the hand on the discard pile.</summary>
    Put,
    /// <summary>Draw a card from the stock.</summary>
    Take,
    /// <summary>Name the wished suit after laying a wish card.</summary>
    Wish,
}

/// <summary>A move as data: who makes it, what it is, which card or which suit.</summary>
/// <param name="Kind">What the move does.</param>
/// <param name="Seat">The seat making the move.</param>
/// <param name="Card">The card id laid (for <see cref="MoveKind.Put"/>), else -1.</param>
/// <param name="Suit">The suit index wished (for <see cref="MoveKind.Wish"/>), else -1.</param>
public readonly record struct Move(MoveKind Kind, int Seat, int Card, int Suit)
{
    /// <summary>Lay card <paramref name="card"/>.</summary>
    public static Move Put(int seat, int card) => new(MoveKind.Put, seat, card, -1);

    /// <summary>Draw a card.</summary>
    public static Move Take(int seat) => new(MoveKind.Take, seat, -1, -1);

    /// <summary>Wish suit index <paramref name="suit"/>.</summary>
    public static Move Wish(int seat, int suit) => new(MoveKind.Wish, seat, -1, suit);

    /// <inheritdoc />
    public override string ToString() => Kind switch
    {
        MoveKind.Put => $"seat {Seat} puts {Card}",
        MoveKind.Take => $"seat {Seat} takes",
        _ => $"seat {Seat} wishes {CardFaces.SuitCode(Suit) ?? Suit.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
    };
}

/// <summary>The answer to a move: accepted, or why not.</summary>
public enum MoveResult : byte
{
    /// <summary>The move was made.</summary>
    Accepted,
    /// <summary>The game has ended.</summary>
    GameOver,
    /// <summary>It is another seat's move.</summary>
    NotYourTurn,
    /// <summary>The move does not fit the moment: a take after a take, a put while a suit must be named, a wish without a wish card.</summary>
    NotNow,
    /// <summary>The card is not in the mover's hand.</summary>
    NotInHand,
    /// <summary>The card may not be laid on the discard pile (suit, rank or wish).</summary>
    DoesNotMatch,
    /// <summary>The wished suit is not one of the four.</summary>
    NotASuit,
}

/// <summary>Where the move of the seat to play stands.</summary>
public enum TurnPhase : byte
{
    /// <summary>The turn has begun (after any forced draw): the player lays a card or draws one.</summary>
    Start,
    /// <summary>The player drew and holds a playable card, which it must lay.</summary>
    AfterTake,
    /// <summary>The player laid a wish card and must name a suit.</summary>
    ChoosingSuit,
    /// <summary>The game has ended.</summary>
    Over,
}

/// <summary>When a game ends.</summary>
public enum GameEnd : byte
{
    /// <summary>The first player to shed every card wins and the game ends at once (online games).</summary>
    FirstOut,
    /// <summary>
    /// Players who shed every card leave and the others play on; the game ends when seat 0 is out or is the last
    /// one holding cards (the local game).
    /// </summary>
    SeatZeroOut,
}
