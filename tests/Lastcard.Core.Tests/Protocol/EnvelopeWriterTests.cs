/*
 * Holds EnvelopeWriter to the exact text that Newtonsoft.Json writes for the same data, since a
 * signature over the payload text breaks on a single differing character. The tests build a
 * MessagePayload, write it with EnvelopeWriter and compare the result with Reference or
 * ReferencePayload, which rebuild it as a JObject and print it through Serialise. Two tests also
 * compare with literal texts, which fix the layout without the library.
 */
using System.Text;
using Lastcard.Core.Protocol;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lastcard.Core.Tests.Protocol;

public class EnvelopeWriterTests
{
    public static TheoryData<string> TrickyStrings => new()
    {
        "",
        "plain",
        "quote\"inside",
        "back\\slash",
        "tab\there",
        "line\nfeed\rreturn",
        "\b\f",
        "\u0000\u0001\u001f",
        "del\u007f",
        "next\u0085line",
        "sep\u2028par\u2029",
        "Jürgen Ölmüller ñ ß",
        "emoji \U0001F600",
        "</script>&'<>",
        "\u00a0nbsp",
    };

    [Theory]
    [MemberData(nameof(TrickyStrings))]
    public void Envelope_matches_the_reference_serialiser_byte_for_byte(string value)
    {
        var payload = new MessagePayload();
        payload.addParameter("name", value);
        // The tricky text also serves as a field name, so names are checked for escaping as well
        // as values. For the empty text the name is "k" instead.
        payload.addParameter(value.Length == 0 ? "k" : value, "x");

        string ours = EnvelopeWriter.WriteEnvelope(value, "changeName", payload, 7, "ABC", 2);

        Assert.Equal(Reference(value, "changeName", payload, 7, "ABC", 2), ours);
    }

    [Theory]
    [MemberData(nameof(TrickyStrings))]
    public void Payload_text_matches_the_reference_serialiser(string value)
    {
        var payload = new MessagePayload();
        payload.addParameter("a", value);
        payload.addParameter("b", "2");

        Assert.Equal(ReferencePayload(payload), EnvelopeWriter.WritePayloadText(payload));
    }

    [Fact]
    public void Empty_payload_and_null_fields()
    {
        string text = EnvelopeWriter.WriteEnvelope(null, "login", new MessagePayload(), 1, null, 2);

        // The literal fixes what both writers must agree on: two-space indents, bare line feeds,
        // null written out rather than dropped, and an empty payload as {} on one line.
        Assert.Equal("{\n  \"deviceid\": null,\n  \"action\": \"login\",\n  \"payload\": {},\n  \"messagecount\": 1,\n  \"hash\": null,\n  \"api\": 2\n}", text);
        Assert.Equal(Reference(null, "login", new MessagePayload(), 1, null, 2), text);
        Assert.Equal("{}", EnvelopeWriter.WritePayloadText(new MessagePayload()));
    }

    [Fact]
    public void Re_adding_a_key_keeps_its_position()
    {
        var payload = new MessagePayload();
        payload.addParameter("a", "1");
        payload.addParameter("b", "2");
        payload.addParameter("a", "3");

        // Setting a to 3 replaces the 1 where it stands, so a still comes before b.
        Assert.Equal("{\n  \"a\": \"3\",\n  \"b\": \"2\"\n}", EnvelopeWriter.WritePayloadText(payload));
    }

    private static string Reference(string? deviceId, string action, MessagePayload payload, int count, string? hash, int api)
    {
        // A JObject writes its properties in the order they were added, so the order of these
        // lines is the field order demanded of EnvelopeWriter.
        var obj = new JObject
        {
            ["deviceid"] = deviceId,
            ["action"] = action,
            ["payload"] = ToJObject(payload),
            ["messagecount"] = count,
            ["hash"] = hash,
            ["api"] = api,
        };
        return Serialise(obj);
    }

    private static string ReferencePayload(MessagePayload payload) => Serialise(ToJObject(payload));

    private static JObject ToJObject(MessagePayload payload)
    {
        var o = new JObject();
        foreach (var kv in payload)
        {
            o[kv.Key] = kv.Value;
        }
        return o;
    }

    private static string Serialise(JToken token)
    {
        var sb = new StringBuilder();
        // StringWriter would otherwise take the platform's line ending, and on Windows the
        // reference would contain \r\n.
        using var sw = new StringWriter(sb) { NewLine = "\n" };
        // The inner block closes the JSON writer before the builder is read, so nothing is left in
        // its buffer.
        using (var w = new JsonTextWriter(sw) { Formatting = Formatting.Indented })
        {
            token.WriteTo(w);
        }
        return sb.ToString();
    }
}
