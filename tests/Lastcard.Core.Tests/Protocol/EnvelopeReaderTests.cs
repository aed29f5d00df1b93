using Lastcard.Core.Protocol;

namespace Lastcard.Core.Tests.Protocol;

public class EnvelopeReaderTests
{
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
    public void Malformed_frames_fail_with_a_reason(string text, string reason)
    {
        var result = EnvelopeReader.Read(text);

        Assert.False(result.Succeeded);
        Assert.Equal(reason, result.Error);
    }

    [Fact]
    public void Oversized_frames_fail_before_parsing()
    {
        string big = "{\"action\": \"" + new string('a', ProtocolConstants.MaxFrameBytes) + "\"}";

        Assert.Equal("frame too large", EnvelopeReader.Read(big).Error);
        Assert.Equal("frame too large", EnvelopeReader.Read(System.Text.Encoding.UTF8.GetBytes(big)).Error);
    }

    [Fact]
    public void Invalid_utf8_fails()
    {
        byte[] bytes = { (byte)'{', (byte)'"', 0xff, 0xfe, (byte)'"', (byte)':', (byte)'1', (byte)'}' };

        Assert.False(EnvelopeReader.Read(bytes).Succeeded);
    }

    [Fact]
    public void Absent_fields_read_as_null_or_zero_and_unknown_fields_are_ignored()
    {
        var env = EnvelopeReader.Read("{\"extra\": [1], \"action\": \"ping\"}").Envelope!;

        Assert.Equal(new ReceivedEnvelope(null, "ping", null, 0, null, 0, null), env);
    }

    [Theory]
    [InlineData("{\"a\": \"1\", \"b\": \"2\"}", true)]
    [InlineData("{}", true)]
    [InlineData("{\"a\": 1}", false)]
    [InlineData("{\"a\": \"1\", \"a\": \"2\"}", false)]
    [InlineData("{\"a\": \"1\", \"b\": \"2\", \"a\": \"3\"}", false)]
    [InlineData("{\"a\": \"1\", \"b\": \"2\", \"c\": \"3\"}", true)]
    [InlineData("{\"a\": null}", false)]
    public void String_payload_only_for_string_values_without_repeats(string payload, bool expected)
    {
        var env = EnvelopeReader.Read("{\"action\": \"x\", \"payload\": " + payload + "}").Envelope!;

        Assert.NotNull(env.Payload);
        Assert.Equal(expected, env.StringPayload is not null);
    }

    [Fact]
    public void Payload_order_is_kept()
    {
        var env = EnvelopeReader.Read("{\"payload\": {\"z\": \"1\", \"a\": \"2\"}, \"messagecount\": 3, \"api\": 2, \"deviceid\": \"D\", \"hash\": \"H\"}").Envelope!;

        Assert.Equal(new[] { "z", "a" }, env.StringPayload!.Select(kv => kv.Key));
        Assert.Equal(("D", 3, "H", 2), (env.DeviceId, env.MessageCount, env.Hash, env.Api));
    }
}
