/*
 * Pins down how EnvelopeReader turns a protocol frame into an envelope or a reason for refusal.
 * Two paths run side by side: Read, which takes text or bytes and also yields the payload as a
 * document, and ReadStrings, which takes UTF-8 bytes and yields the payload just as strings.
 * Several tests feed one frame to both and demand the same outcome, so a change to one reader must
 * be matched in the other. PayloadComparer serves those comparisons, and WellFormed supplies
 * frames produced by MessageSigner beside hand-written ones.
 */
using Lastcard.Core.Protocol;

namespace Lastcard.Core.Tests.Protocol;

public class EnvelopeReaderTests
{
    /// <summary>
    /// A row is a frame and the exact reason expected, so rewording a reason or reordering the
    /// checks breaks rows here. The text goes to Read as it stands and to ReadStrings as its UTF-8
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("nonsense", "not valid JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("\"text\"", "not a JSON object")]
    [InlineData("{\"action\": 5}", "action is not a string")]
    [InlineData("{\"deviceid\": {}}", "deviceid is not a string")]
    [InlineData("{\"payload\": []}", "payload is not an object")]
    [InlineData("{\"payload\": \"{}\"}", "payload is not an object")]
    [InlineData("{\"messagecount\": \"1\"}", "messagecount is not a 32-bit integer")]
    [InlineData("{\"messagecount\": 1.5}", "messagecount is not a 32-bit integer")]
    [InlineData("{\"messagecount\": 99999999999}", "messagecount is not a 32-bit integer")]
    [InlineData("{\"api\": true}", "api is not a 32-bit integer")]
    [InlineData("{\"hash\": 12}", "hash is not a string")]
    [InlineData("{\"action\": \"a\", \"action\": \"b\"}", "repeated field")]
    [InlineData("{\"action\": \"a\", \"\\u0061ction\": \"b\"}", "repeated field")] // the same name, once escaped
    [InlineData("{\"\\u0061ction\": 5}", "action is not a string")]
    [InlineData("{\"extra\": 1, \"action\": \"a\", \"extra\": 2}", "repeated field")]
    [InlineData("{\"action\": \"a\",}", "not valid JSON")]
    [InlineData("{\"a\":[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]}", "not valid JSON")]
    // A broken frame is refused as such, whatever field fails before the break.
    [InlineData("{\"action\": 5, ", "not valid JSON")]
    [InlineData("{\"action\": \"a\", \"action\": \"b\"", "not valid JSON")]
    [InlineData("[1, 2", "not valid JSON")]
    [InlineData("{} {}", "not valid JSON")]
    [InlineData("{\"payload\": {\"a\": \"1\"}} x", "not valid JSON")]
    // The first failing field decides, and fields after it are not read.
    [InlineData("{\"hash\": 1, \"action\": 2}", "hash is not a string")]
    [InlineData("{\"api\": \"2\", \"api\": 2}", "api is not a 32-bit integer")]
    [InlineData("{\"x\": 1, \"deviceid\": [\"d\"], \"x\": 2}", "deviceid is not a string")]
    [InlineData("{\"payload\": {}, \"payload\": null}", "repeated field")]
    // Escaped text that is no text (a lone surrogate): where it is read, in field order; the payload's after the rest.
    [InlineData("{\"action\": \"\\ud800\", \"api\": true}", "unreadable text")]
    [InlineData("{\"\\udc00\": 1, \"api\": true}", "unreadable text")]
    [InlineData("{\"payload\": {\"a\": \"\\ud800\"}, \"api\": true}", "api is not a 32-bit integer")]
    [InlineData("{\"payload\": {\"a\": \"\\ud800\"}, \"api\": 2}", "unreadable text")]
    [InlineData("{\"payload\": {\"\\ud800\": \"1\"}}", "unreadable text")]
    public void Malformed_frames_fail_with_a_reason(string text, string reason)
    {
        // The server's reader gives every frame the reason the document reader gives it.
        foreach (var result in new[] { EnvelopeReader.Read(text), EnvelopeReader.ReadStrings(System.Text.Encoding.UTF8.GetBytes(text)) })
        {
            Assert.False(result.Succeeded);
            Assert.Equal(reason, result.Error);
        }
    }

    [Fact]
    public void Oversized_frames_fail_before_parsing()
    {
        // The run of letters alone is as long as the limit, and the 14 characters around it push
        // the frame over. It is all ASCII, so characters and bytes count alike, and the JSON is
        // well formed, so nothing but the size can refuse it.
        string big = "{\"action\": \"" + new string('a', ProtocolConstants.MaxFrameBytes) + "\"}";

        Assert.Equal("frame too large", EnvelopeReader.Read(big).Error);
        Assert.Equal("frame too large", EnvelopeReader.Read(System.Text.Encoding.UTF8.GetBytes(big)).Error);
        Assert.Equal("frame too large", EnvelopeReader.ReadStrings(System.Text.Encoding.UTF8.GetBytes(big)).Error);
    }

    [Fact]
    public void Invalid_utf8_fails()
    {
        // Bytes are written out by hand because encoding a C# string would never produce 0xff or
        // 0xfe, which occur nowhere in UTF-8. Around them stands a well-formed object with the
        // number 1 as its value.
        byte[] bytes = { (byte)'{', (byte)'"', 0xff, 0xfe, (byte)'"', (byte)':', (byte)'1', (byte)'}' };

        // For Read just the failure is pinned, for ReadStrings the reason as well.
        Assert.False(EnvelopeReader.Read(bytes).Succeeded);
        Assert.Equal("not valid UTF-8", EnvelopeReader.ReadStrings(bytes).Error);
    }

    [Fact]
    public void Absent_fields_read_as_null_or_zero_and_unknown_fields_are_ignored()
    {
        var env = EnvelopeReader.Read("{\"extra\": [1], \"action\": \"ping\"}").Envelope!;

        // The two zeros are the missing messagecount and api; the missing texts and both payload
        // forms are null. The unknown array leaves no trace in the envelope.
        Assert.Equal(new ReceivedEnvelope(null, "ping", null, 0, null, 0, null), env);
    }

    /// <summary>
    /// A payload that is an object but holds a non-string value or a repeated name does not fail
    /// the frame: the envelope still arrives, with StringPayload null. A repeat counts even when
    /// other names stand between, as in a, b, a.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": \"1\", \"b\": \"2\"}", true)]
    [InlineData("{}", true)]
    [InlineData("{\"a\": 1}", false)]
    [InlineData("{\"a\": \"1\", \"a\": \"2\"}", false)]
    [InlineData("{\"a\": \"1\", \"b\": \"2\", \"a\": \"3\"}", false)]
    [InlineData("{\"a\": \"1\", \"b\": \"2\", \"c\": \"3\"}", true)]
    [InlineData("{\"a\": null}", false)]
    [InlineData("{\"a\": {\"b\": \"1\"}, \"c\": \"2\"}", false)]
    [InlineData("{\"a\": \"1\", \"b\": [\"2\"], \"a\": \"3\"}", false)]
    public void String_payload_only_for_string_values_without_repeats(string payload, bool expected)
    {
        // The api field follows the payload on purpose: a reader that gives up on {"a": {"b":
        // "1"}, "c": "2"} must still skip to the payload's own closing brace, or api would not
        // come out as 2.
        string text = "{\"action\": \"x\", \"payload\": " + payload + ", \"api\": 2}";
        var env = EnvelopeReader.Read(text).Envelope!;
        var strings = EnvelopeReader.ReadStrings(System.Text.Encoding.UTF8.GetBytes(text)).Envelope!;

        Assert.NotNull(env.Payload);
        Assert.Equal(expected, env.StringPayload is not null);
        // ReadStrings leaves the document form null even where Read fills it, so callers of the
        // server's path have StringPayload alone to go by.
        Assert.Null(strings.Payload);
        Assert.Equal(env.StringPayload, strings.StringPayload, PayloadComparer.Instance);
        Assert.Equal(("x", 2), (strings.Action, strings.Api));
    }

    public static TheoryData<string> WellFormed()
    {
        var big = new MessagePayload();
        for (int i = 0; i < 200; i++)
        {
            // Two hundred entries of 100 characters make 20,000 characters of values. The letter
            // moves on with i and returns to 'a' at i = 26, so neighbouring entries differ and a
            // swapped or shifted value shows.
            big.addParameter("k" + i, new string((char)('a' + (i % 26)), 100));
        }
        return new TheoryData<string>
        {
            // As clients write them: signed, indented, escaped by their own rules.
            MessageSigner.WriteSigned("DEV-1", ProtocolActions.Login, new MessagePayload(), 1, "key"),
            MessageSigner.WriteSigned("D\"\\\u2028é", "putcard", new MessagePayload([new("id", "\ud83c"), new("x", "\udca1 \u0085\t")]), 7, "key"),
            MessageSigner.WriteSigned("DEV-2", "changename", big, 3, "key"),
            // Escaped names, unknown fields of every kind, nulls.
            "{\"\\u0064eviceid\": \"D\", \"extra\": {\"action\": 5}, \"other\": [1, {\"a\": null}], \"action\": null, \"hash\": null, \"payload\": null, \"api\": -3}",
            "{\"payload\": {\"n\\u00e4me\": \"\\ud83c\\udca1\", \"b\": \"\\\"\"}, \"messagecount\": 2147483647, \"action\": \"\\u0070ing\"}",
        };
    }

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void The_server_reader_reads_what_the_document_reader_reads(string text)
    {
        var env = EnvelopeReader.Read(text).Envelope!;
        var strings = EnvelopeReader.ReadStrings(System.Text.Encoding.UTF8.GetBytes(text)).Envelope!;

        // Payloads are left out of this tuple and compared on the next line, where PayloadComparer
        // looks at their entries.
        Assert.Equal((env.DeviceId, env.Action, env.MessageCount, env.Hash, env.Api), (strings.DeviceId, strings.Action, strings.MessageCount, strings.Hash, strings.Api));
        Assert.Equal(env.StringPayload, strings.StringPayload, PayloadComparer.Instance);
        Assert.Null(strings.Payload);
    }

    private sealed class PayloadComparer : IEqualityComparer<MessagePayload?>
    {
        public static readonly PayloadComparer Instance = new();

        /// <summary>
        /// Two nulls are equal and a null never equals a payload, not even an empty one. Otherwise
        /// the entries must agree in name, value and order.
        /// </summary>
        public bool Equals(MessagePayload? x, MessagePayload? y) => x is null || y is null ? x is null && y is null : x.SequenceEqual(y);

        /// <summary>
        /// A constant keeps the rule that equal payloads have equal hash codes; it would be slow in
        /// a hash table, but the assertions here need Equals.
        /// </summary>
        public int GetHashCode(MessagePayload? obj) => 0;
    }

    [Fact]
    public void Payload_order_is_kept()
    {
        var env = EnvelopeReader.Read("{\"payload\": {\"z\": \"1\", \"a\": \"2\"}, \"messagecount\": 3, \"api\": 2, \"deviceid\": \"D\", \"hash\": \"H\"}").Envelope!;

        // The names must not come back sorted: the signature covers the payload's written text, so
        // z before a and a before z give different hashes. The fields behind the payload check
        // that reading goes on after it.
        Assert.Equal(new[] { "z", "a" }, env.StringPayload!.Select(kv => kv.Key));
        Assert.Equal(("D", 3, "H", 2), (env.DeviceId, env.MessageCount, env.Hash, env.Api));
    }
}
