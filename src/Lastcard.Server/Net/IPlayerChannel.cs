using System.Text.Json;

namespace Lastcard.Server.Net;

/// <summary>Where lobbies and games send a player's messages; sending never blocks.</summary>
internal interface IPlayerChannel
{
    /// <summary>Queues one message for the player.</summary>
    void Send(string action, Action<Utf8JsonWriter>? payload = null);

    /// <summary>
    /// Queues one message whose payload object is written already (compact JSON; null for an empty one): what
    /// several players are all told is written once.
    /// </summary>
    void Send(string action, byte[]? payloadJson);
}
