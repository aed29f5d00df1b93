using System.Text;
using System.Text.Json;

namespace Lastcard.Core.Protocol;

/// <summary>
/// Reads a received frame into its envelope fields. Never throws for bad input: every malformed frame
/// (too large, not JSON, not an object, mistyped or repeated fields, a payload that is not an object)
/// comes back as a failure with a reason.
/// </summary>
public static class EnvelopeReader
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    /// <summary>Reads a frame given as text.</summary>
    public static EnvelopeReadResult Read(string text, int maxBytes = ProtocolConstants.MaxFrameBytes)
    {
        if (text is null)
        {
            return EnvelopeReadResult.Fail("no text");
        }
        // Checked before encoding so an oversized frame costs nothing more.
        if (text.Length > maxBytes || Encoding.UTF8.GetByteCount(text) > maxBytes)
        {
            return EnvelopeReadResult.Fail("frame too large");
        }
        return Read(Encoding.UTF8.GetBytes(text), maxBytes);
    }

    /// <summary>Reads a frame given as UTF-8 bytes.</summary>
    public static EnvelopeReadResult Read(ReadOnlyMemory<byte> utf8, int maxBytes = ProtocolConstants.MaxFrameBytes)
    {
        if (utf8.Length > maxBytes)
        {
            return EnvelopeReadResult.Fail("frame too large");
        }
        // Checked up front: the JSON parser only notices bad UTF-8 lazily, when a string is decoded.
        if (!System.Text.Unicode.Utf8.IsValid(utf8.Span))
        {
            return EnvelopeReadResult.Fail("not valid UTF-8");
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(utf8, Options);
            return ReadRoot(doc.RootElement);
        }
        catch (JsonException)
        {
            return EnvelopeReadResult.Fail("not valid JSON");
        }
        catch (InvalidOperationException)
        {
            return EnvelopeReadResult.Fail("unreadable text");
        }
    }

    private static EnvelopeReadResult ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return EnvelopeReadResult.Fail("not a JSON object");
        }
        string? deviceId = null, action = null, hash = null;
        JsonElement? payload = null;
        int count = 0, api = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (!seen.Add(p.Name))
            {
                return EnvelopeReadResult.Fail("repeated field");
            }
            switch (p.Name)
            {
                case "deviceid":
                    if (!TryNullableString(p.Value, out deviceId))
                    {
                        return EnvelopeReadResult.Fail("deviceid is not a string");
                    }
                    break;
                case "action":
                    if (!TryNullableString(p.Value, out action))
                    {
                        return EnvelopeReadResult.Fail("action is not a string");
                    }
                    break;
                case "hash":
                    if (!TryNullableString(p.Value, out hash))
                    {
                        return EnvelopeReadResult.Fail("hash is not a string");
                    }
                    break;
                case "messagecount":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out count))
                    {
                        return EnvelopeReadResult.Fail("messagecount is not a 32-bit integer");
                    }
                    break;
                case "api":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out api))
                    {
                        return EnvelopeReadResult.Fail("api is not a 32-bit integer");
                    }
                    break;
                case "payload":
                    if (p.Value.ValueKind == JsonValueKind.Null)
                    {
                        payload = null;
                    }
                    else if (p.Value.ValueKind == JsonValueKind.Object)
                    {
                        payload = p.Value.Clone();
                    }
                    else
                    {
                        return EnvelopeReadResult.Fail("payload is not an object");
                    }
                    break;
            }
        }
        return EnvelopeReadResult.Ok(new ReceivedEnvelope(deviceId, action, payload, count, hash, api, ToStringPayload(payload)));
    }

    private static bool TryNullableString(JsonElement value, out string? result)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                result = null;
                return true;
            case JsonValueKind.String:
                result = value.GetString();
                return true;
            default:
                result = null;
                return false;
        }
    }

    private static MessagePayload? ToStringPayload(JsonElement? payload)
    {
        if (payload is not { } obj)
        {
            return null;
        }
        var result = new MessagePayload();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String || !names.Add(p.Name))
            {
                return null;
            }
            result.addParameter(p.Name, p.Value.GetString()!);
        }
        return result;
    }
}
