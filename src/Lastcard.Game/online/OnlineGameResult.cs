namespace Lastcard.Game.Online;

/// <summary>How an online game ended for the local player.</summary>
public enum OnlineGameResult
{
    /// <summary>"playerFinished": the end dialog was confirmed.</summary>
    Finished,
    /// <summary>"playerLost": the end dialog was confirmed.</summary>
    Lost,
    /// <summary>A player left and the game could not go on.</summary>
    Abandoned,
}
