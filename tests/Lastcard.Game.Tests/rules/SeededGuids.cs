namespace Lastcard.Game.Tests.Rules;

/// <summary>Reproducible random GUIDs for shuffles under test.</summary>
internal sealed class SeededGuids(int seed)
{
    private readonly Random _random = new(seed);

    public Guid Next()
    {
        var bytes = new byte[16];
        _random.NextBytes(bytes);
        return new Guid(bytes);
    }
}
