using System.Buffers;
using System.Text.Json;
using Lastcard.Core.Protocol;

namespace Lastcard.Server.Net;

/// <summary>
/// Writes server messages in the common envelope. Clients read only "action" and "payload",
/// so compact JSON is used; "messagecount" numbers the server's own messages on the connection.
/// </summary>
internal static class ServerMessageWriter
{
    public static byte[] Write(string action, int messageCount, Action<Utf8JsonWriter>? payload)
        => Write(action, messageCount, payload, null);

    /// <summary>The same envelope around a payload object a grain has already written (compact JSON, or null for an empty one).</summary>
    public static byte[] Write(string action, int messageCount, byte[]? payloadJson)
        => Write(action, messageCount, null, payloadJson);

    private static byte[] Write(string action, int messageCount, Action<Utf8JsonWriter>? payload, byte[]? payloadJson)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNull("deviceid");
            w.WriteString("action", action);
            if (payloadJson is null)
            {
                w.WriteStartObject("payload");
                payload?.Invoke(w);
                w.WriteEndObject();
            }
            else
            {
                w.WritePropertyName("payload");
                w.WriteRawValue(payloadJson, skipInputValidation: true);
            }
            w.WriteNumber("messagecount", messageCount);
            w.WriteNull("hash");
            w.WriteNumber("api", ProtocolConstants.ApiVersion);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
