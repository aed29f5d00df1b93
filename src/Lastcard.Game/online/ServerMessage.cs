using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Lastcard.Core.Cards;
using Lastcard.Core.Protocol;
using Lastcard.Game.Common;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Online;

/// <summary>
/// The envelope of every message to and from the game server. A message the client builds carries string
/// parameters in <see cref="payload"/> and is signed once by <see cref="digest"/> just before it is sent;
/// a received message keeps its payload as a JSON object, read through the typed accessors, each of which
/// fails with <see cref="PayloadFieldException"/> on a missing or mistyped field.
/// </summary>
public sealed class ServerMessage
{
    /// <summary>The device id the message was built with (may be null).</summary>
    public string? deviceid;

    /// <summary>The kind of message, matched exactly by the dispatcher.</summary>
    public string? action;

    /// <summary>The parameters of a message the client builds, in the order first added.</summary>
    public readonly MessagePayload payload = new();

    /// <summary>The message number on the current connection; set by <see cref="digest"/>.</summary>
    public int messagecount;

    /// <summary>The signature, 32 uppercase hex digits; null until signed.</summary>
    public string? hash;

    /// <summary>The protocol version.</summary>
    public int api;

    /// <summary>The payload of a received message, or null when it had none.</summary>
    public JsonElement? receivedPayload { get; private set; }

    /// <summary>
    /// Builds a message with the current device id and, when both <paramref name="key"/> and
    /// <paramref name="value"/> are given, one parameter.
    /// </summary>
    public ServerMessage(string action, string? key = null, string? value = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        deviceid = PersistanceManager.deviceID;
        Log.Info("DEVICE ID: " + LogSafety.shortId(deviceid));
        this.action = action;
        api = Globals.apiVersion;
        if (key != null && value != null)
        {
            addParameter(key, value);
        }
    }

    private ServerMessage(ReceivedEnvelope envelope)
    {
        deviceid = envelope.DeviceId;
        action = envelope.Action;
        messagecount = envelope.MessageCount;
        hash = envelope.Hash;
        api = envelope.Api;
        receivedPayload = envelope.Payload;
    }

    /// <summary>Sets parameter <paramref name="key"/> to <paramref name="value"/>, in place when it exists.</summary>
    public void addParameter(string key, string value) => payload.addParameter(key, value);

    /// <summary>Signs the message with the current <see cref="Globals.messageCount"/>.</summary>
    /// <param name="md5">The server connection's digest object; the signature is the protocol's MD5.</param>
    public void digest(MD5 md5)
    {
        ArgumentNullException.ThrowIfNull(md5);
        if (action is null)
        {
            throw new InvalidOperationException("A message without an action cannot be signed.");
        }
        messagecount = Globals.messageCount;
        hash = MessageSigner.Sign(deviceid, action, Globals.apiKey, messagecount, payload);
    }

    /// <summary>The exact text sent on the wire.</summary>
    public string toText()
    {
        if (action is null)
        {
            throw new InvalidOperationException("A message without an action cannot be written.");
        }
        return EnvelopeWriter.WriteEnvelope(deviceid, action, payload, messagecount, hash, api);
    }

    /// <summary>
    /// Reads a received text. False, with a reason that is safe to log, when the text is not an envelope
    /// (not JSON, not an object, larger than 64 KiB, a mistyped envelope field or a payload that is not an object).
    /// </summary>
    public static bool tryRead(string text, out ServerMessage? message, out string? error)
    {
        EnvelopeReadResult result = EnvelopeReader.Read(text);
        if (!result.Succeeded)
        {
            message = null;
            error = result.Error;
            return false;
        }
        message = new ServerMessage(result.Envelope!);
        error = null;
        return true;
    }

    /// <summary>The received payload; fails when the message carried none.</summary>
    public JsonElement requirePayload() =>
        receivedPayload ?? throw new PayloadFieldException($"\"{action}\" has no payload.");

    /// <summary>The integer field <paramref name="key"/> (a JSON number, or a string of decimal digits).</summary>
    public int getInt(string key) => toInt(requireField(requirePayload(), key), key);

    /// <summary>The boolean field <paramref name="key"/>.</summary>
    public bool getBool(string key) => toBool(requireField(requirePayload(), key), key);

    /// <summary>A boolean from a JSON boolean or a string "true"/"false".</summary>
    public static bool toBool(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String when bool.TryParse(v.GetString(), out bool b) => b,
        _ => throw Mistyped(key, "a boolean", v),
    };

    /// <summary>The text of field <paramref name="key"/>: a string's characters, or a number's digits.</summary>
    public string getText(string key) => toText(requireField(requirePayload(), key), key);

    /// <summary>The array field <paramref name="key"/>.</summary>
    public JsonElement getArray(string key)
    {
        JsonElement v = requireField(requirePayload(), key);
        return v.ValueKind == JsonValueKind.Array ? v : throw Mistyped(key, "an array", v);
    }

    /// <summary>The card object field <paramref name="key"/> ("id" integer, "name" text).</summary>
    public Card getCard(string key) => toCard(requireField(requirePayload(), key), key);

    /// <summary>The field <paramref name="key"/> of an object inside a payload.</summary>
    public static JsonElement requireField(JsonElement obj, string key)
    {
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw new PayloadFieldException($"Expected an object holding \"{key}\", found {obj.ValueKind}.");
        }
        return obj.TryGetProperty(key, out JsonElement v) && v.ValueKind != JsonValueKind.Null
            ? v
            : throw new PayloadFieldException($"Field \"{key}\" is missing.");
    }

    /// <summary>An integer from a JSON number or a string of decimal digits.</summary>
    public static int toInt(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
        {
            return n;
        }
        if (v.ValueKind == JsonValueKind.String
            && int.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
        {
            return n;
        }
        throw Mistyped(key, "a 32-bit integer", v);
    }

    /// <summary>The text of a string or number value.</summary>
    public static string toText(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Number => v.GetRawText(),
        _ => throw Mistyped(key, "a text", v),
    };

    /// <summary>A card from an object with "id" and "name".</summary>
    public static Card toCard(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw Mistyped(key, "a card object", v);
        }
        return new Card(toInt(requireField(v, "id"), "id"), toText(requireField(v, "name"), "name"));
    }

    private static PayloadFieldException Mistyped(string key, string expected, JsonElement v) =>
        new($"Field \"{key}\" should be {expected} but is {v.ValueKind}.");
}
