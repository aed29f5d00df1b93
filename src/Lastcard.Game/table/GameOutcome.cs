namespace Lastcard.Game.Table;

/// <summary>How one autoplayed game ended.</summary>
/// <param name="won">The local player shed every card.</param>
/// <param name="stalled">The table stopped moving and the game was abandoned.</param>
/// <param name="turns">Changes of turn in the game.</param>
/// <param name="refills">Stock refills in the game.</param>
public readonly record struct GameOutcome(bool won, bool stalled, int turns, int refills);
