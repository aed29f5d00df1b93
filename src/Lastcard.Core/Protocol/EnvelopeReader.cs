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
        // Every message is read here: the six fields are told apart without making a string of each name, and
        // a set of names is kept only once some other field turns up.
        int seen = 0;
        HashSet<string>? others = null;
        foreach (JsonProperty p in root.EnumerateObject())
        {
            Field field = FieldOf(p);
            if (field == Field.Other ? !(others ??= new HashSet<string>(StringComparer.Ordinal)).Add(p.Name) : (seen & (1 << (int)field)) != 0)
            {
                return EnvelopeReadResult.Fail("repeated field");
            }
            seen |= field == Field.Other ? 0 : 1 << (int)field;
            switch (field)
            {
                case Field.DeviceId:
                    if (!TryNullableString(p.Value, out deviceId))
                    {
                        return EnvelopeReadResult.Fail("deviceid is not a string");
                    }
                    break;
                case Field.Action:
                    if (!TryNullableString(p.Value, out action))
                    {
                        return EnvelopeReadResult.Fail("action is not a string");
                    }
                    break;
                case Field.Hash:
                    if (!TryNullableString(p.Value, out hash))
                    {
                        return EnvelopeReadResult.Fail("hash is not a string");
                    }
                    break;
                case Field.MessageCount:
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out count))
                    {
                        return EnvelopeReadResult.Fail("messagecount is not a 32-bit integer");
                    }
                    break;
                case Field.Api:
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out api))
                    {
                        return EnvelopeReadResult.Fail("api is not a 32-bit integer");
                    }
                    break;
                case Field.Payload:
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

    private enum Field
    {
        DeviceId,
        Action,
        Hash,
        MessageCount,
        Api,
        Payload,
        Other,
    }

    // Compared as UTF-8, escapes included, so "\u0061ction" is the action as it was when names were read as text.
    private static Field FieldOf(JsonProperty p)
        => p.NameEquals("deviceid"u8) ? Field.DeviceId
            : p.NameEquals("action"u8) ? Field.Action
            : p.NameEquals("hash"u8) ? Field.Hash
            : p.NameEquals("messagecount"u8) ? Field.MessageCount
            : p.NameEquals("api"u8) ? Field.Api
            : p.NameEquals("payload"u8) ? Field.Payload
            : Field.Other;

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
        // Most payloads hold one parameter or none: the set that catches a repeated name starts with the second.
        HashSet<string>? names = null;
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
            {
                return null;
            }
            string name = p.Name;
            if (result.Count == 1)
            {
                names = new HashSet<string>(StringComparer.Ordinal) { result[0].Key };
            }
            if (names != null && !names.Add(name))
            {
                return null;
            }
            result.addParameter(name, p.Value.GetString()!);
        }
        return result;
    }
}
