/*
 * Checks that a message's signature is the upper-case hex MD5 of device, action, key, count and
 * payload text joined in that order, and that Verify accepts exactly that. Expected hashes are
 * recomputed with the platform's MD5 through Md5Hex, independently of MessageSigner. The last test
 * follows a whole message: signed and written, read by EnvelopeReader, its payload written again
 * and verified.
 */
using System.Security.Cryptography;
using System.Text;
using Lastcard.Core.Protocol;

namespace Lastcard.Core.Tests.Protocol;

public class MessageSignerTests
{
    /// <summary>
    /// Sixteen random bytes give 32 hex digits, drawn anew for a test run, so expected hashes have
    /// to be computed and cannot be stored as literals.
    /// </summary>
    private static readonly string Key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private static string Md5Hex(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [Theory]
    [InlineData("DEV", "putCard", 7, "id", "12", "{\n  \"id\": \"12\"\n}")]
    [InlineData("DEV", "login", 1, null, null, "{}")]
    [InlineData(null, "login", 1, null, null, "{}")]
    [InlineData("DEV", "changeName", 3, "name", "Jö \"x\"\t", "{\n  \"name\": \"Jö \\\"x\\\"\\t\"\n}")]
    public void Signature_is_md5_over_the_joined_fields(string? device, string action, int count, string? key, string? value, string payloadText)
    {
        var payload = new MessagePayload();
        // Rows without a key sign an empty payload, whose text is {}.
        if (key != null)
        {
            payload.addParameter(key, value!);
        }

        string hash = MessageSigner.Sign(device, action, Key, count, payload);

        // A null device counts as empty text and the count is joined as decimal digits: for the
        // second row the input is "DEV", "login", the key, "1" and "{}" with no separators.
        Assert.Equal(Md5Hex((device ?? "") + action + Key + count + payloadText), hash);
        Assert.Matches("^[0-9A-F]{32}$", hash);
        Assert.True(MessageSigner.Verify(device, action, Key, count, payloadText, hash));
    }

    [Fact]
    public void Large_and_unusual_texts_are_signed_as_their_joined_utf8()
    {
        // Kept out of InlineData: test runners do not carry lone surrogates through intact.
        (string? Device, string Action, string Payload)[] cases =
        {
            ("DEV", "changeName", "{\n  \"name\": \"" + new string('x', 5000) + "\"\n}"), // past any stack buffer
            ("DEV\uD83D", "\uDE00ping", "{}"),                                           // a surrogate pair split between two fields
            ("DEV", "ping", "{\n  \"n\": \"\uD83D\uDE00 \u00E9\u4E2D\"\n}"),              // four-, two- and three-byte letters
        };
        foreach (var (device, action, payload) in cases)
        {
            string hash = MessageSigner.Sign(device, action, Key, 9, payload);

            // The fields are joined before encoding, so the split surrogate pair becomes one
            // four-byte character; encoding field by field would give two replacement characters
            // and another hash.
            Assert.Equal(Md5Hex(device + action + Key + 9 + payload), hash);
            Assert.True(MessageSigner.Verify(device, action, Key, 9, payload, hash));
        }
    }

    [Fact]
    public void Verification_fails_for_any_changed_field()
    {
        // The calls below change one thing at a time against this signature: count, device, key,
        // letter case, a missing hash, and a hash one digit short.
        string good = MessageSigner.Sign("D", "ping", Key, 2, "{}");

        Assert.False(MessageSigner.Verify("D", "ping", Key, 3, "{}", good));
        Assert.False(MessageSigner.Verify("E", "ping", Key, 2, "{}", good));
        Assert.False(MessageSigner.Verify("D", "ping", Key + "x", 2, "{}", good));
        Assert.False(MessageSigner.Verify("D", "ping", Key, 2, "{}", good.ToLowerInvariant()));
        Assert.False(MessageSigner.Verify("D", "ping", Key, 2, "{}", null));
        Assert.False(MessageSigner.Verify("D", "ping", Key, 2, "{}", good[..31]));
        // A letter outside ASCII whose low byte is the right digit is still a wrong digit.
        Assert.False(MessageSigner.Verify("D", "ping", Key, 2, "{}", good[..31] + (char)(good[31] + 0x100)));
    }

    [Fact]
    public void Signed_text_round_trips_through_the_reader()
    {
        var payload = new MessagePayload();
        payload.addParameter("stake", "50");
        string text = MessageSigner.WriteSigned("D1", "searchGame", payload, 4, Key);

        var env = EnvelopeReader.Read(text).Envelope!;

        // The hash covers text, not data, so this passes only if writing the payload that was read
        // gives back the signed text exactly, order and layout included.
        Assert.True(MessageSigner.Verify(env.DeviceId, env.Action!, Key, env.MessageCount, EnvelopeWriter.WritePayloadText(env.StringPayload!), env.Hash));
    }
}
