namespace Lastcard.Game.Table;

/// <summary>
/// The per-position scatter of a stack: a small generator seeded with the position in the stack, so the card at
/// position i gets the same offsets in every layout and cards do not jump when another lands on top.
/// Allocation-free, so laying out a stack costs no garbage for its random numbers.
/// </summary>
public struct StackScatter
{
    private ulong _state;

    /// <summary>A generator seeded with <paramref name="seed"/>.</summary>
    public StackScatter(int seed)
    {
        _state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
    }

    /// <summary>The next number, uniform over the closed range [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public float Range(float min, float max)
    {
        // SplitMix64 step; 24 bits over 2^24 - 1 so both ends of the range can come out.
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        float u = (z >> 40) / 16777215f;
        return min + (max - min) * u;
    }

    /// <summary>The three offsets of position <paramref name="index"/>: turn, then x, then y.</summary>
    public static (float R, float Dx, float Dy) Of(int index, float rotationVariance, float positionVariance)
    {
        var g = new StackScatter(index);
        float r = g.Range(-rotationVariance, rotationVariance);
        float dx = g.Range(-positionVariance, positionVariance);
        float dy = g.Range(-positionVariance, positionVariance);
        return (r, dx, dy);
    }
}
