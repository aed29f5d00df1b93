using System.Text.Json;

namespace Lastcard.Server.Net;

/// <summary>Where lobbies and games send a player's messages; sending never blocks.</summary>
internal interface IPlayerChannel
{
    /// <summary>Queues one message for the player.</summary>
    void Send(string action, Action<Utf8JsonWriter>? payload = null);
}
