using System.Globalization;

namespace Lastcard.Game.Table;

/// <summary>What a <see cref="TableAutoPlayer"/> has played so far.</summary>
public sealed class AutoPlayStats
{
    /// <summary>Games ended (won, lost or stalled).</summary>
    public int games => won + lost + stalled;

    /// <summary>Games the local player won.</summary>
    public int won;

    /// <summary>Games the local player lost.</summary>
    public int lost;

    /// <summary>Games abandoned because the table stopped moving.</summary>
    public int stalled;

    /// <summary>Changes of turn over all games.</summary>
    public int turns;

    /// <summary>Stock refills (table rebuilds) over all games.</summary>
    public int refills;

    /// <summary>Moves of the local player refused by the engine (the autoplayer misjudged a card).</summary>
    public int refused;

    /// <summary>One line: games=N won=W lost=L stalled=X turns=T refills=R.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "games={0} won={1} lost={2} stalled={3} turns={4} refills={5}", games, won, lost, stalled, turns, refills);
}
