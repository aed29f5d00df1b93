using Lastcard.Core.Protocol;

namespace Lastcard.Server.Net;

/// <summary>
/// Checks every message of one connection before anything acts on it: protocol version, a string-only payload,
/// the message number rising by exactly one (login is 1), the device id fixed at login, and the signature.
/// Only a message that passes advances the expected number.
/// </summary>
internal sealed class MessageVerifier
{
    private const int MaxDeviceIdLength = 128;
    private const int MaxActionLength = 64;
    private readonly string signingKey;
    private int lastCount;

    public MessageVerifier(string signingKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(signingKey);
        this.signingKey = signingKey;
    }

    /// <summary>The device id fixed by the login, or null before it.</summary>
    public string? DeviceId { get; private set; }

    /// <summary>Null when the message is accepted, otherwise the reason it is refused (safe to log).</summary>
    public string? Verify(ReceivedEnvelope envelope)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        if (string.IsNullOrEmpty(envelope.Action) || envelope.Action.Length > MaxActionLength)
        {
            return "missing action";
        }
        if (envelope.Api != ProtocolConstants.ApiVersion)
        {
            return "unsupported api version";
        }
        if (envelope.StringPayload is null)
        {
            return "payload missing or not all strings";
        }
        if (envelope.MessageCount != lastCount + 1)
        {
            return "message count out of sequence";
        }
        if (DeviceId is null)
        {
            if (envelope.Action != ProtocolActions.Login)
            {
                return "not logged in";
            }
            if (!IsValidDeviceId(envelope.DeviceId))
            {
                return "invalid device id";
            }
        }
        else if (envelope.Action == ProtocolActions.Login)
        {
            return "repeated login";
        }
        else if (!string.Equals(envelope.DeviceId, DeviceId, StringComparison.Ordinal))
        {
            return "device id changed";
        }
        string payloadText = EnvelopeWriter.WritePayloadText(envelope.StringPayload);
        if (!MessageSigner.Verify(envelope.DeviceId, envelope.Action, signingKey, envelope.MessageCount, payloadText, envelope.Hash))
        {
            return "bad signature";
        }
        lastCount = envelope.MessageCount;
        DeviceId ??= envelope.DeviceId;
        return null;
    }

    /// <summary>Device ids are opaque, but must be short, printable and never the house's reserved form.</summary>
    public static bool IsValidDeviceId(string? id)
        => !string.IsNullOrEmpty(id) && id.Length <= MaxDeviceIdLength && id[0] != '~' && id.All(c => c > ' ' && c < '\u007f');
}
