using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lastcard.Core.Protocol;

/// <summary>
/// The message signature: MD5 over device id, action, shared key, message number and payload text
/// (joined with nothing between, UTF-8), as 32 uppercase hexadecimal digits.
/// The same code signs on the client and verifies on the server so the two cannot drift apart.
/// </summary>
public static class MessageSigner
{
    /// <summary>The signature of one message.</summary>
    /// <param name="deviceId">The device id; null contributes nothing.</param>
    /// <param name="action">The action name.</param>
    /// <param name="signingKey">The shared key (never sent).</param>
    /// <param name="messageCount">The message number.</param>
    /// <param name="payloadText">The standalone payload text from <see cref="EnvelopeWriter.WritePayloadText"/>.</param>
    public static string Sign(string? deviceId, string action, string signingKey, int messageCount, string payloadText)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(signingKey);
        ArgumentNullException.ThrowIfNull(payloadText);
        string text = string.Concat(deviceId ?? string.Empty, action, signingKey, messageCount.ToString(CultureInfo.InvariantCulture), payloadText);
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(text));
        return Convert.ToHexString(digest);
    }

    /// <summary>The signature of a message given its parameters (the payload text is built here).</summary>
    public static string Sign(string? deviceId, string action, string signingKey, int messageCount, IReadOnlyList<KeyValuePair<string, string>> payload)
        => Sign(deviceId, action, signingKey, messageCount, EnvelopeWriter.WritePayloadText(payload));

    /// <summary>
    /// True when <paramref name="hash"/> is the signature of the message. Compares in constant time
    /// so that a forger learns nothing from how long a refusal takes.
    /// </summary>
    public static bool Verify(string? deviceId, string action, string signingKey, int messageCount, string payloadText, string? hash)
    {
        if (hash is null || hash.Length != 32)
        {
            return false;
        }
        string expected = Sign(deviceId, action, signingKey, messageCount, payloadText);
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(hash));
    }

    /// <summary>
    /// Builds the whole signed text of a client message: signs with <paramref name="messageCount"/> and writes the envelope.
    /// </summary>
    public static string WriteSigned(string? deviceId, string action, IReadOnlyList<KeyValuePair<string, string>> payload, int messageCount, string signingKey)
    {
        string hash = Sign(deviceId, action, signingKey, messageCount, payload);
        return EnvelopeWriter.WriteEnvelope(deviceId, action, payload, messageCount, hash, ProtocolConstants.ApiVersion);
    }
}
