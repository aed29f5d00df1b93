namespace Lastcard.Game.Rules;

/// <summary>How a simulated local game ended, seen from the local player.</summary>
public enum GameResult
{
    /// <summary>The local player shed every card.</summary>
    Won,
    /// <summary>Every opponent finished first.</summary>
    Lost,
    /// <summary>The game stopped without an end dialog, or ran past the turn limit.</summary>
    Stalled,
}
