namespace Lastcard.Server.Game;

/// <summary>Where the game stands within a turn.</summary>
[Orleans.GenerateSerializer]
internal enum TurnStage
{
    /// <summary>Dealt; waiting for the players to ask for the table.</summary>
    NotStarted,
    /// <summary>The player to move may put a card or take one.</summary>
    Start,
    /// <summary>The player took a card and must put a playable one.</summary>
    AfterTake,
    /// <summary>The player laid a wish card and must name a suit.</summary>
    ChoosingColor,
    /// <summary>The move is done; the next turn follows after a short pause.</summary>
    Between,
    /// <summary>The game has ended.</summary>
    Over,
}
