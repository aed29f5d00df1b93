namespace Lastcard.ContentGen.Infrastructure;

/// <summary>
/// SplitMix64: our own generator so output never depends on how the runtime's Random is implemented.
/// </summary>
internal sealed class Rng(ulong seed)
{
    private ulong state = seed;

    public ulong NextULong()
    {
        state += 0x9E3779B97F4A7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => NextDouble() * 2.0 - 1.0;

    public int Next(int maxExclusive) => (int)(NextULong() % (ulong)maxExclusive);
}
