using Lastcard.Server.Sessions;

namespace Lastcard.Server.Lobby;

/// <summary>One place in a lobby: a connected player, or a computer player (no session, always ready).</summary>
internal sealed class LobbyMember
{
    public LobbyMember(PlayerSession? session, string name, string avatar)
    {
        Session = session;
        Name = name;
        Avatar = avatar;
        IsReady = session is null;
    }

    public PlayerSession? Session { get; }

    public string Name { get; }

    public string Avatar { get; }

    public bool IsReady { get; set; }

    public bool IsComputer => Session is null;
}
