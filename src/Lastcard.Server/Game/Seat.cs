using Lastcard.Core.Cards;
using Lastcard.Server.Net;

namespace Lastcard.Server.Game;

/// <summary>One player of a game at a fixed server index; a seat never moves, a player who leaves is only marked inactive.</summary>
internal sealed class Seat
{
    public Seat(int index, IPlayerChannel? channel, string? deviceId, string name, string avatar)
    {
        Index = index;
        Channel = channel;
        Name = name;
        Avatar = avatar;
        DeviceId = deviceId;
    }

    public int Index { get; }

    /// <summary>Where the player's messages go; null for a computer player. A rejoin puts the new connection's channel here.</summary>
    public IPlayerChannel? Channel { get; set; }

    /// <summary>The player's connection dropped; the seat waits for a rejoin and is sent nothing meanwhile.</summary>
    public bool Held { get; set; }

    public string Name { get; }

    public string Avatar { get; }

    public string? DeviceId { get; }

    public bool IsComputer => Channel is null;

    public List<Card> Hand { get; } = new();

    public bool Active { get; set; } = true;

    /// <summary>The player has asked for the table at least once.</summary>
    public bool HadState { get; set; }

    /// <summary>The player has had a turn change after its first table.</summary>
    public bool SawTurn { get; set; }

    /// <summary>A connected player still in the game, who should receive its messages.</summary>
    public bool Listening => Active && Channel is not null && !Held;
}
