using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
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
    private const int DigestBytes = 16;

    // Everyday messages are far below these; larger ones borrow from the pool.
    private const int StackChars = 512;
    private const int StackBytes = 3 * StackChars + 3;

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
        Span<byte> digest = stackalloc byte[DigestBytes];
        Digest(deviceId, action, signingKey, messageCount, payloadText, digest);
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
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(signingKey);
        ArgumentNullException.ThrowIfNull(payloadText);
        if (hash is null || hash.Length != DigestBytes * 2)
        {
            return false;
        }
        Span<byte> digest = stackalloc byte[DigestBytes];
        Digest(deviceId, action, signingKey, messageCount, payloadText, digest);
        Span<char> expected = stackalloc char[DigestBytes * 2];
        Convert.TryToHexString(digest, expected, out _);
        return CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(expected), MemoryMarshal.AsBytes(hash.AsSpan()));
    }

    // MD5 over the UTF-8 of the joined fields, without building the joined text or its bytes on the heap: every
    // message is signed or checked, so the buffers come from the stack (from the pool for a large payload), and
    // they are cleared afterwards because they hold the key.
    private static void Digest(string? deviceId, string action, string signingKey, int messageCount, string payloadText, Span<byte> digest)
    {
        Span<char> number = stackalloc char[11];
        messageCount.TryFormat(number, out int numberLength, default, CultureInfo.InvariantCulture);
        int length = (deviceId?.Length ?? 0) + action.Length + signingKey.Length + numberLength + payloadText.Length;
        int maxBytes = Encoding.UTF8.GetMaxByteCount(length);
        char[]? pooledText = null;
        byte[]? pooledBytes = null;
        Span<char> text = length <= StackChars ? stackalloc char[StackChars] : (pooledText = ArrayPool<char>.Shared.Rent(length));
        Span<byte> bytes = maxBytes <= StackBytes ? stackalloc byte[StackBytes] : (pooledBytes = ArrayPool<byte>.Shared.Rent(maxBytes));
        text = text[..length];
        int written = 0;
        try
        {
            int at = 0;
            Append(text, ref at, deviceId);
            Append(text, ref at, action);
            Append(text, ref at, signingKey);
            Append(text, ref at, number[..numberLength]);
            Append(text, ref at, payloadText);
            // Encoded in one go, so a surrogate pair split between two fields comes out as in the joined text.
            written = Encoding.UTF8.GetBytes(text, bytes);
            MD5.HashData(bytes[..written], digest);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(MemoryMarshal.AsBytes(text));
            CryptographicOperations.ZeroMemory(bytes[..written]);
            if (pooledText != null)
            {
                ArrayPool<char>.Shared.Return(pooledText);
            }
            if (pooledBytes != null)
            {
                ArrayPool<byte>.Shared.Return(pooledBytes);
            }
        }
    }

    private static void Append(Span<char> text, ref int at, ReadOnlySpan<char> part)
    {
        part.CopyTo(text[at..]);
        at += part.Length;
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
