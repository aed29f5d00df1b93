namespace Lastcard.Game.Rules;

/// <summary>One simulated local game: its end, its turns and its refills of the stock.</summary>
public sealed record SimulatedGame(GameResult result, int turns, int refills);
