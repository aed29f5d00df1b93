using Lastcard.Server.Net;
using Lastcard.Server.Sessions;

namespace Lastcard.Server.Lobby;

/// <summary>One place in a lobby: a connected player, or a computer player (no channel, always ready).</summary>
internal sealed class LobbyMember
{
    public LobbyMember(PlayerSession? session, string name, string avatar)
        : this(session, session?.DeviceId, name, avatar)
    {
    }

    public LobbyMember(IPlayerChannel? channel, string? deviceId, string name, string avatar)
    {
        Channel = channel;
        DeviceId = deviceId;
        Name = name;
        Avatar = avatar;
        IsReady = channel is null;
    }

    /// <summary>Where the player's messages go; null for a computer player.</summary>
    public IPlayerChannel? Channel { get; }

    public string? DeviceId { get; }

    public string Name { get; }

    public string Avatar { get; }

    public bool IsReady { get; set; }

    public bool IsComputer => Channel is null;
}
