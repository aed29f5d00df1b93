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
        => Guarded(utf8, maxBytes, static bytes =>
        {
            using JsonDocument doc = JsonDocument.Parse(bytes, Options);
            return ReadRoot(doc.RootElement);
        });

    /// <summary>
    /// Reads a frame as <see cref="Read(ReadOnlyMemory{byte}, int)"/> does, with the same checks and the same
    /// reasons, for a reader that wants the payload only as strings: <see cref="ReceivedEnvelope.Payload"/> stays
    /// null. The server reads every client message this way: one pass over the bytes, no document built and copied.
    /// </summary>
    public static EnvelopeReadResult ReadStrings(ReadOnlyMemory<byte> utf8, int maxBytes = ProtocolConstants.MaxFrameBytes)
        => Guarded(utf8, maxBytes, static bytes => ReadStrings(bytes.Span));

    // What both readers check before parsing, and how a parser's throw becomes a reason.
    private static EnvelopeReadResult Guarded(ReadOnlyMemory<byte> utf8, int maxBytes, Func<ReadOnlyMemory<byte>, EnvelopeReadResult> parse)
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
            return parse(utf8);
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

    // The frame is read to its end even once a field has failed: a frame that is not JSON at all is refused as
    // such, whatever fields come before the fault, as when the whole document is parsed first.
    private static EnvelopeReadResult ReadStrings(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = Options.MaxDepth, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false });
        string? error = null;
        if (!reader.Read())
        {
            throw new JsonException();
        }
        string? deviceId = null, action = null, hash = null;
        MessagePayload? payload = null;
        bool payloadUnreadable = false;
        int count = 0, api = 0;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            error = "not a JSON object";
            reader.Skip();
        }
        else
        {
            int seen = 0;
            HashSet<string>? others = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                Field field = FieldOf(ref reader);
                bool repeated;
                try
                {
                    repeated = field == Field.Other
                        ? error == null && !(others ??= new HashSet<string>(StringComparer.Ordinal)).Add(reader.GetString()!)
                        : (seen & (1 << (int)field)) != 0;
                }
                catch (InvalidOperationException)
                {
                    error ??= "unreadable text";
                    repeated = false;
                }
                seen |= field == Field.Other ? 0 : 1 << (int)field;
                reader.Read();
                if (repeated)
                {
                    error ??= "repeated field";
                }
                if (error != null)
                {
                    reader.Skip();
                    continue;
                }
                try
                {
                    error = ReadField(ref reader, field, ref deviceId, ref action, ref hash, ref count, ref api, ref payload, ref payloadUnreadable);
                }
                catch (InvalidOperationException)
                {
                    error = "unreadable text";
                }
                reader.Skip();
            }
        }
        // Whatever follows the object must be nothing; the reader throws on anything else.
        while (reader.Read())
        {
        }
        // The payload's parameters were read last there, after every other field.
        error ??= payloadUnreadable ? "unreadable text" : null;
        return error != null
            ? EnvelopeReadResult.Fail(error)
            : EnvelopeReadResult.Ok(new ReceivedEnvelope(deviceId, action, null, count, hash, api, payload));
    }

    private static string? ReadField(ref Utf8JsonReader reader, Field field, ref string? deviceId, ref string? action, ref string? hash, ref int count, ref int api, ref MessagePayload? payload, ref bool payloadUnreadable)
    {
        string? error = null;
        switch (field)
        {
            case Field.DeviceId:
                error = TryNullableString(ref reader, out deviceId) ? null : "deviceid is not a string";
                break;
            case Field.Action:
                error = TryNullableString(ref reader, out action) ? null : "action is not a string";
                break;
            case Field.Hash:
                error = TryNullableString(ref reader, out hash) ? null : "hash is not a string";
                break;
            case Field.MessageCount:
                error = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out count) ? null : "messagecount is not a 32-bit integer";
                break;
            case Field.Api:
                error = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out api) ? null : "api is not a 32-bit integer";
                break;
            case Field.Payload:
                if (reader.TokenType == JsonTokenType.Null)
                {
                    payload = null;
                }
                else if (reader.TokenType == JsonTokenType.StartObject)
                {
                    payload = ReadStringPayload(ref reader, out payloadUnreadable);
                }
                else
                {
                    error = "payload is not an object";
                }
                break;
        }
        return error;
    }

    // Reads the payload object to its end; null when a value is not a string or a name repeats. Text that cannot be
    // read counts where the parameters are read one by one and in order, as when a parsed document is walked.
    private static MessagePayload? ReadStringPayload(ref Utf8JsonReader reader, out bool unreadable)
    {
        unreadable = false;
        var result = new MessagePayload();
        bool strings = true;
        HashSet<string>? names = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? name = null;
            if (strings && !unreadable)
            {
                try
                {
                    name = reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    name = null;
                }
            }
            reader.Read();
            if (!strings || unreadable || reader.TokenType != JsonTokenType.String)
            {
                strings = false;
                reader.Skip();
                continue;
            }
            if (name is null)
            {
                unreadable = true;
                continue;
            }
            if (result.Count == 1)
            {
                names = new HashSet<string>(StringComparer.Ordinal) { result[0].Key };
            }
            if (names != null && !names.Add(name))
            {
                strings = false;
                continue;
            }
            string value;
            try
            {
                value = reader.GetString()!;
            }
            catch (InvalidOperationException)
            {
                unreadable = true;
                continue;
            }
            result.addParameter(name, value);
        }
        return strings && !unreadable ? result : null;
    }

    private static Field FieldOf(ref Utf8JsonReader reader)
        => reader.ValueTextEquals("deviceid"u8) ? Field.DeviceId
            : reader.ValueTextEquals("action"u8) ? Field.Action
            : reader.ValueTextEquals("hash"u8) ? Field.Hash
            : reader.ValueTextEquals("messagecount"u8) ? Field.MessageCount
            : reader.ValueTextEquals("api"u8) ? Field.Api
            : reader.ValueTextEquals("payload"u8) ? Field.Payload
            : Field.Other;

    private static bool TryNullableString(ref Utf8JsonReader reader, out string? result)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                result = null;
                return true;
            case JsonTokenType.String:
                result = reader.GetString();
                return true;
            default:
                result = null;
                return false;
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
