using Lastcard.Core.Rules;

namespace Lastcard.Core.Players;

/// <summary>
/// Guesses the cards a seat cannot see: deals the hidden cards (every card neither in its hand nor on the discard
/// pile) to the other hands and the stock, each keeping its size, so that every card fits its mark in the seat's
/// <see cref="SeatKnowledge"/>. What it reads of the table is only what the seat sees, and the hidden cards are
/// taken in the order of their ids, so where they really lie cannot steer a guess.
/// </summary>
public sealed class HiddenCardSampler
{
    /// <summary>Deals tried before the marks are set aside (they can clash across hands and leave a card nowhere to go).</summary>
    public const int Attempts = 16;

    private readonly byte[] _pool = new byte[GameState.MaxCards];
    private readonly byte[] _left = new byte[GameState.MaxCards];
    private readonly byte[] _hand = new byte[GameState.MaxCards];
    private readonly bool[] _seen = new bool[GameState.MaxCards];
    private readonly int[] _order = new int[GameState.MaxCards];
    private int _poolCount;
    private int _slots;

    /// <summary>Deals that had to set the marks aside since this sampler was made.</summary>
    public int Unconstrained { get; private set; }

    /// <summary>Collects the hidden cards of <paramref name="state"/> as <paramref name="knowledge"/>'s seat sees them.</summary>
    public void Prepare(GameState state, SeatKnowledge knowledge)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(knowledge);
        Array.Clear(_seen, 0, state.CardCount);
        foreach (byte id in state.Hand(knowledge.Seat))
        {
            _seen[id] = true;
        }
        foreach (byte id in state.Discard)
        {
            _seen[id] = true;
        }
        _poolCount = 0;
        for (int id = 0; id < state.CardCount; id++)
        {
            if (!_seen[id])
            {
                _pool[_poolCount++] = (byte)id;
            }
        }
        // Marked cards first, the most marked first: they have the fewest places to go.
        _slots = 0;
        for (int s = 0; s < knowledge.SeatCount; s++)
        {
            if (s != knowledge.Seat)
            {
                for (int i = 0; i < knowledge.Held(s); i++)
                {
                    _order[_slots++] = s << 8 | i;
                }
            }
        }
        Array.Sort(_order, 0, _slots, Comparer<int>.Create((a, b) =>
        {
            int byMarks = System.Numerics.BitOperations.PopCount(knowledge.Mark(b >> 8, b & 0xFF))
                .CompareTo(System.Numerics.BitOperations.PopCount(knowledge.Mark(a >> 8, a & 0xFF)));
            return byMarks != 0 ? byMarks : a.CompareTo(b);
        }));
    }

    /// <summary>
    /// Writes one guess into <paramref name="target"/>, a copy of the table prepared for: the other hands (cards
    /// oldest first) and the stock in a random order. The seat's own hand and the discard pile stay.
    /// </summary>
    public void Deal(GameState target, SeatKnowledge knowledge, Random random)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(knowledge);
        ArgumentNullException.ThrowIfNull(random);
        int stock = _poolCount - _slots;
        if (stock < 0 || stock != target.StockCount)
        {
            throw new InvalidOperationException("The table does not match the record of what the seat saw.");
        }
        for (int attempt = 0; ; attempt++)
        {
            bool marked = attempt < Attempts;
            if (TryDeal(target, knowledge, random, marked) || !marked)
            {
                if (!marked)
                {
                    Unconstrained++;
                }
                break;
            }
        }
    }

    private bool TryDeal(GameState target, SeatKnowledge knowledge, Random random, bool marked)
    {
        Span<byte> left = _left.AsSpan(0, _poolCount);
        _pool.AsSpan(0, _poolCount).CopyTo(left);
        int count = _poolCount;
        Span<byte> placed = stackalloc byte[_slots];
        for (int k = 0; k < _slots; k++)
        {
            uint mark = marked ? knowledge.Mark(_order[k] >> 8, _order[k] & 0xFF) : 0;
            int fits = 0;
            for (int i = 0; i < count; i++)
            {
                if (SeatKnowledge.Allows(mark, target.Face(left[i])))
                {
                    fits++;
                }
            }
            if (fits == 0)
            {
                return false;
            }
            int pick = random.Next(fits);
            for (int i = 0; i < count; i++)
            {
                if (SeatKnowledge.Allows(mark, target.Face(left[i])) && pick-- == 0)
                {
                    placed[k] = left[i];
                    left[i] = left[--count];
                    break;
                }
            }
        }
        for (int s = 0; s < knowledge.SeatCount; s++)
        {
            if (s == knowledge.Seat)
            {
                continue;
            }
            int held = knowledge.Held(s);
            for (int k = 0; k < _slots; k++)
            {
                if (_order[k] >> 8 == s)
                {
                    _hand[_order[k] & 0xFF] = placed[k];
                }
            }
            target.SetHand(s, _hand.AsSpan(0, held));
        }
        Span<byte> rest = left[..count];
        for (int k = count - 1; k >= 1; k--)
        {
            int j = random.Next(k + 1);
            (rest[k], rest[j]) = (rest[j], rest[k]);
        }
        target.SetStock(rest);
        return true;
    }
}
