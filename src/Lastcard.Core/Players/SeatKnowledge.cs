using Lastcard.Core.Cards;
using Lastcard.Core.Rules;

namespace Lastcard.Core.Players;

/// <summary>
/// What one seat may know of the cards it cannot see, kept up from the moves it watches: for each other seat, one
/// entry per card held, oldest first, with the faces that card cannot be. A player who draws at the start of its
/// turn instead of laying a card is taken to have held nothing that could be laid (no card matching the top card,
/// or none of the wished suit while a wish was in force), so every card it held is marked; when the draw ends its
/// turn the rules add the drawn card too (a player must lay a playable card after a draw). Cards drawn later carry
/// no mark until the next such draw, so older cards always carry every mark a newer one carries.
/// </summary>
/// <remarks>
/// A laid card leaves the hand; which of the held cards it was is not seen, so the oldest card that could have
/// been it is taken: the marks left are then never more than the truth allows, whichever card it really was.
/// A player who draws although it could lay a card breaks the first assumption; the sampler then finds no deal
/// that fits every mark and sets them aside. The rest a seat may know (its hand, the discard pile, hand and stock
/// sizes, the wish) is on the table itself.
/// </remarks>
public sealed class SeatKnowledge
{
    // Bit f - 1 of a mark is set when the card cannot have face f (faces 1 to 32).
    private readonly uint[][] _marks = new uint[GameState.MaxSeats][];
    private readonly int[] _held = new int[GameState.MaxSeats];

    /// <summary>Creates an empty record; <see cref="Reset"/> starts it on a game.</summary>
    public SeatKnowledge()
    {
        for (int s = 0; s < GameState.MaxSeats; s++)
        {
            _marks[s] = new uint[GameState.MaxCards];
        }
    }

    /// <summary>The seat whose knowledge this is.</summary>
    public int Seat { get; private set; }

    /// <summary>Seats at the table.</summary>
    public int SeatCount { get; private set; }

    /// <summary>Starts on <paramref name="state"/> as seen from <paramref name="seat"/>: nothing known of any card but its count.</summary>
    public void Reset(GameState state, int seat)
    {
        ArgumentNullException.ThrowIfNull(state);
        if ((uint)seat >= (uint)state.SeatCount)
        {
            throw new ArgumentOutOfRangeException(nameof(seat), seat, "No such seat.");
        }
        Seat = seat;
        SeatCount = state.SeatCount;
        for (int s = 0; s < GameState.MaxSeats; s++)
        {
            _held[s] = 0;
        }
        Recount(state);
    }

    /// <summary>Makes <paramref name="target"/> the same record as this one.</summary>
    public void CopyTo(SeatKnowledge target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Seat = Seat;
        target.SeatCount = SeatCount;
        for (int s = 0; s < GameState.MaxSeats; s++)
        {
            target._held[s] = _held[s];
            Array.Copy(_marks[s], target._marks[s], _held[s]);
        }
    }

    /// <summary>Cards <paramref name="seat"/> holds as far as this record knows.</summary>
    public int Held(int seat) => _held[seat];

    /// <summary>The faces the <paramref name="index"/>-th card (oldest first) of <paramref name="seat"/> cannot be, one bit per face.</summary>
    public uint Mark(int seat, int index) => (uint)index < (uint)_held[seat] ? _marks[seat][index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The marks of <paramref name="seat"/>'s cards, oldest first.</summary>
    public ReadOnlySpan<uint> Marks(int seat) => _marks[seat].AsSpan(0, _held[seat]);

    /// <summary>True when card number <paramref name="face"/> is allowed by <paramref name="mark"/>.</summary>
    public static bool Allows(uint mark, int face) => (mark & (1u << (face - 1))) == 0;

    /// <summary>
    /// Takes in <paramref name="move"/>, accepted at the table, and <paramref name="after"/>, the table after it.
    /// Top card and wish are those the move was made under: a take changes neither.
    /// </summary>
    public void Observe(in Move move, GameState after)
    {
        ArgumentNullException.ThrowIfNull(after);
        int mover = move.Seat;
        if (mover != Seat)
        {
            switch (move.Kind)
            {
                case MoveKind.Put:
                    Remove(mover, after.Face(move.Card));
                    break;
                case MoveKind.Take:
                {
                    // The cards held before the draw could not follow; the drawn one neither, if the turn ended.
                    int before = _held[mover];
                    Recount(after);
                    bool turnEnded = after.IsOver || after.Turn != mover || after.Phase != TurnPhase.AfterTake;
                    uint mark = PlayableFaces(after.TopFace, after.Wish);
                    Span<uint> marks = _marks[mover].AsSpan(0, turnEnded ? _held[mover] : before);
                    for (int i = 0; i < marks.Length; i++)
                    {
                        marks[i] |= mark;
                    }
                    return;
                }
            }
        }
        // Whatever else the move brought (a draw of two, a drawn card) shows as larger hands.
        Recount(after);
    }

    /// <summary>The faces that may be laid on <paramref name="top"/> under <paramref name="wish"/>, one bit per face.</summary>
    public static uint PlayableFaces(int top, int wish)
    {
        uint mark = 0;
        for (int face = 1; face <= 32; face++)
        {
            if (GameRules.Check(top, face, wish) != CardTypes.NotPlayable)
            {
                mark |= 1u << (face - 1);
            }
        }
        return mark;
    }

    /// <summary>
    /// Brings the hand sizes up to <paramref name="state"/>: cards new in a hand are unmarked, a hand that shrank
    /// without a seen put loses its newest entries.
    /// </summary>
    public void Recount(GameState state)
    {
        for (int s = 0; s < SeatCount; s++)
        {
            if (s == Seat)
            {
                continue;
            }
            int count = state.HandCount(s);
            while (_held[s] < count)
            {
                _marks[s][_held[s]++] = 0;
            }
            if (_held[s] > count)
            {
                _held[s] = count;
            }
        }
    }

    // The laid card is taken to be the oldest that could have been it.
    private void Remove(int seat, int face)
    {
        uint[] marks = _marks[seat];
        int n = _held[seat];
        int at = 0;
        while (at < n - 1 && !Allows(marks[at], face))
        {
            at++;
        }
        if (n == 0)
        {
            return;
        }
        Array.Copy(marks, at + 1, marks, at, n - at - 1);
        _held[seat] = n - 1;
    }
}
