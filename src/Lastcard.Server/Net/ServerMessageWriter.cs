using System.Buffers;
using System.Globalization;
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

    /// <summary>
    /// The same envelope around a payload object a grain has already written (compact JSON, or null for an empty
    /// one). Most messages a game sends go this way, so it is put together in one array of its exact size, byte for
    /// byte what the JSON writer makes of it.
    /// </summary>
    public static byte[] Write(string action, int messageCount, byte[]? payloadJson)
    {
        if (!IsPlainName(action))
        {
            return Write(action, messageCount, null, payloadJson ?? "{}"u8.ToArray());
        }
        ReadOnlySpan<byte> head = "{\"deviceid\":null,\"action\":\""u8;
        ReadOnlySpan<byte> payloadKey = "\",\"payload\":"u8;
        ReadOnlySpan<byte> countKey = ",\"messagecount\":"u8;
        ReadOnlySpan<byte> apiKey = ",\"hash\":null,\"api\":"u8;
        ReadOnlySpan<byte> payload = payloadJson ?? "{}"u8;
        Span<byte> count = stackalloc byte[11];
        Span<byte> api = stackalloc byte[11];
        messageCount.TryFormat(count, out int countLength, provider: CultureInfo.InvariantCulture);
        ProtocolConstants.ApiVersion.TryFormat(api, out int apiLength, provider: CultureInfo.InvariantCulture);
        var bytes = new byte[head.Length + action.Length + payloadKey.Length + payload.Length + countKey.Length + countLength + apiKey.Length + apiLength + 1];
        var at = bytes.AsSpan();
        Put(ref at, head);
        for (int i = 0; i < action.Length; i++)
        {
            at[i] = (byte)action[i];
        }
        at = at[action.Length..];
        Put(ref at, payloadKey);
        Put(ref at, payload);
        Put(ref at, countKey);
        Put(ref at, count[..countLength]);
        Put(ref at, apiKey);
        Put(ref at, api[..apiLength]);
        at[0] = (byte)'}';
        return bytes;
    }

    private static void Put(ref Span<byte> at, scoped ReadOnlySpan<byte> part)
    {
        part.CopyTo(at);
        at = at[part.Length..];
    }

    // Letters and digits are written as they are by the JSON writer; anything else goes the writer's way.
    private static bool IsPlainName(string action)
    {
        foreach (char c in action)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }
        return true;
    }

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
