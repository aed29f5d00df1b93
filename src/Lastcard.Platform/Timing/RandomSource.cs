namespace Lastcard.Platform.Timing;

/// <summary>
/// Hands out pseudo-random generators. With a seed every generator (and so every random choice of a run)
/// is reproducible; without one, generators are seeded from the system's entropy like a default generator.
/// </summary>
public sealed class RandomSource
{
    private readonly Random? _master;
    private readonly object _gate = new();

    /// <summary>Creates a source; <paramref name="seed"/> null means unseeded.</summary>
    public RandomSource(int? seed = null)
    {
        Seed = seed;
        _master = seed.HasValue ? new Random(seed.Value) : null;
    }

    /// <summary>The seed of the run, if one was given.</summary>
    public int? Seed { get; }

    /// <summary>A new generator: derived from the master seed when seeded, else fresh.</summary>
    public Random NewGenerator()
    {
        if (_master == null)
        {
            return new Random();
        }
        lock (_gate)
        {
            return new Random(_master.Next());
        }
    }

    /// <summary>A new random GUID, reproducible under a seed.</summary>
    public Guid NewGuid()
    {
        if (_master == null)
        {
            return Guid.NewGuid();
        }
        Span<byte> bytes = stackalloc byte[16];
        lock (_gate)
        {
            _master.NextBytes(bytes);
        }
        return new Guid(bytes);
    }
}
