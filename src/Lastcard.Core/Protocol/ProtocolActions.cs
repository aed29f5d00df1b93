namespace Lastcard.Core.Protocol;

/// <summary>Action names of every message between client and game server; matched exactly (case-sensitive).</summary>
public static class ProtocolActions
{
    // Client to server.

    /// <summary>First message of every connection; always message number 1.</summary>
    public const string Login = "login";
    /// <summary>Keep-alive with "timestamp".</summary>
    public const string Ping = "ping";
    /// <summary>Asks for the profile; answered by <see cref="UserDataResponse"/>.</summary>
    public const string GetUserData = "getUserData";
    /// <summary>Sets the player name ("name").</summary>
    public const string ChangeName = "changeName";
    /// <summary>Sets the avatar code ("avatar").</summary>
    public const string ChangeAvatar = "changeAvatar";
    /// <summary>Joins a lobby for a stake ("stake").</summary>
    public const string SearchGame = "searchGame";
    /// <summary>Marks the player ready in the lobby.</summary>
    public const string ReadyUp = "readyUp";
    /// <summary>Asks for the full game state; answered by <see cref="UpdateState"/>.</summary>
    public const string GetGameState = "getGameState";
    /// <summary>Lays a card ("id").</summary>
    public const string PutCard = "putCard";
    /// <summary>Draws a card from the stock.</summary>
    public const string TakeCard = "takeCard";
    /// <summary>The wished suit after <see cref="PromptColorSwitch"/> ("color").</summary>
    public const string SetColor = "setColor";
    /// <summary>Leaves the lobby or game.</summary>
    public const string Cancel = "cancel";
    /// <summary>
    /// After a login on a new connection: asks for the seat the device held when its last connection dropped.
    /// Answered by <see cref="StartGame"/>, <see cref="UpdateState"/>, <see cref="ChangeTurn"/> (and a pending
    /// <see cref="PromptColorSwitch"/>), or by <see cref="NoGame"/>. A client that never sends it is never sent either answer.
    /// </summary>
    public const string ResumeGame = "resumeGame";

    // Server to client.

    /// <summary>Answer to <see cref="Login"/> ("confirm").</summary>
    public const string LoginResponse = "loginresponse";
    /// <summary>Profile: "username", "credits", "avatar".</summary>
    public const string UserDataResponse = "userDataResponse";
    /// <summary>The lobby list ("players").</summary>
    public const string LobbyState = "lobbyState";
    /// <summary>A game begins ("playerIndex", "playerCount").</summary>
    public const string StartGame = "startGame";
    /// <summary>The full table as one player sees it.</summary>
    public const string UpdateState = "updateState";
    /// <summary>A turn begins ("turnPlayer", "state").</summary>
    public const string ChangeTurn = "changeTurn";
    /// <summary>A card was laid ("playerIndex", "card").</summary>
    public const string PlayerPutCard = "playerPutCard";
    /// <summary>A put was refused ("id").</summary>
    public const string InvalidMove = "invalidMove";
    /// <summary>An opponent drew a card ("playerIndex").</summary>
    public const string PlayerTakeCard = "playerTakeCard";
    /// <summary>The receiving player drew a card ("playerIndex", "card").</summary>
    public const string MyPlayerTakeCard = "myPlayerTakeCard";
    /// <summary>Hint: nothing in the hand is playable.</summary>
    public const string WiggleStack = "wiggleStack";
    /// <summary>The turn runs long ("immediacy" 0 or 1).</summary>
    public const string Impatience = "impatience";
    /// <summary>The player must wish a suit.</summary>
    public const string PromptColorSwitch = "promptColorSwitch";
    /// <summary>A suit was wished ("colorChanged").</summary>
    public const string ColorChanged = "colorChanged";
    /// <summary>A status sign for a seat ("card", "player").</summary>
    public const string ShowState = "showState";
    /// <summary>A player left ("name", "reason").</summary>
    public const string PlayerLeft = "playerLeft";
    /// <summary>The receiving player won.</summary>
    public const string PlayerFinished = "playerFinished";
    /// <summary>The game is over for the receiving player.</summary>
    public const string PlayerLost = "playerLost";
    /// <summary>
    /// A "searchGame" that the server turned down ("reason"). Clients that do not know it drop it;
    /// it exists so that a refused search is not met with silence.
    /// </summary>
    public const string SearchRefused = "searchRefused";
    /// <summary>Answer to <see cref="ResumeGame"/>: the device holds no seat (never had one, forfeited, or the game is over).</summary>
    public const string NoGame = "noGame";
}
