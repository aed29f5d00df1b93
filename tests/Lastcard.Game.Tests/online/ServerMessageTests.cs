/*
 * Pins the client's message format: the JSON text it writes, the MD5 signature over it, and the
 * reading of received frames. The writing tests build a message through Signed, which fills the
 * static device id and message count that ServerMessage draws on, then compare text and hash with
 * literals and with Md5Hex. The reading tests go through tryRead and then the typed getters. Since
 * device id, key and count are static, each test starts and ends with OnlineRig.ResetStatics.
 */
using System.Security.Cryptography;
using System.Text;
using Lastcard.Game.Common;
using Lastcard.Game.Online;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Tests.Online;

public sealed class ServerMessageTests : IDisposable
{
    private const string Key = OnlineRig.TestKey;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset and the one in Dispose bracket
    /// every case. The key is set after the reset, because the expected digests are computed with
    /// it.
    /// </summary>
    public ServerMessageTests()
    {
        OnlineRig.ResetStatics();
        Globals.apiKey = Key;
    }

    public void Dispose() => OnlineRig.ResetStatics();

    // The digest computed independently of the code under test.
    private static string Md5Hex(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Builds and signs a message in the order the statics are needed: the device id before the
    /// constructor, which already uses it, and the count before digest, which puts it into the
    /// message and the hash.
    /// </summary>
    private static ServerMessage Signed(string? device, string action, int count, params (string K, string V)[] ps)
    {
        PersistanceManager.deviceID = device!;
        var m = new ServerMessage(action);
        foreach (var (k, v) in ps)
        {
            m.addParameter(k, v);
        }
        Globals.messageCount = count;
        using var md5 = MD5.Create();
        m.digest(md5);
        return m;
    }

    /// <summary>
    /// The signed text is device id, action, key, count and payload joined without separators. The
    /// payload is signed as a top-level object, its field indented by two spaces, while in the
    /// frame the same field sits one level deeper with four.
    /// </summary>
    [Fact]
    public void The_put_card_example_is_written_and_signed_byte_for_byte()
    {
        ServerMessage m = Signed("D", "putCard", 7, ("id", "12"));
        string h = Md5Hex("DputCard" + Key + "7" + "{\n  \"id\": \"12\"\n}");
        Assert.Equal("{\n  \"deviceid\": \"D\",\n  \"action\": \"putCard\",\n  \"payload\": {\n    \"id\": \"12\"\n  },\n  \"messagecount\": 7,\n  \"hash\": \"" + h + "\",\n  \"api\": 2\n}", m.toText());
    }

    /// <summary>
    /// An empty payload is signed and written as {}. A null device id adds nothing to the signed
    /// text but is written as JSON null. The two pings differ only in their count, 2 and 3, which
    /// shows that the count is part of the hash.
    /// </summary>
    [Fact]
    public void A_login_and_a_null_device_id_sign_as_the_rules_say()
    {
        ServerMessage login = Signed("DEV", "login", 1);
        Assert.Equal(Md5Hex("DEVlogin" + Key + "1{}"), login.hash);
        Assert.Contains("\n  \"payload\": {},\n", login.toText());

        ServerMessage anonymous = Signed(null, "login", 1);
        Assert.Equal(Md5Hex("login" + Key + "1{}"), anonymous.hash);
        Assert.StartsWith("{\n  \"deviceid\": null,\n", anonymous.toText());

        Assert.NotEqual(Signed("DEV", "ping", 2, ("timestamp", "5")).hash, Signed("DEV", "ping", 3, ("timestamp", "5")).hash);
    }

    /// <summary>
    /// Non-ASCII letters such as ü stay as they are, and so does U+007F, while control characters,
    /// U+0085, U+2028 and U+2029 are escaped. The signature covers the escaped form, so a different
    /// escaping on either side would break the hash.
    /// </summary>
    [Theory]
    [InlineData("Jo\"e", "Jo\\\"e")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("Jürgen Ærø", "Jürgen Ærø")]
    [InlineData("a\u0001b\u001fc", "a\\u0001b\\u001fc")]
    [InlineData("\b\f\n\r", "\\b\\f\\n\\r")]
    [InlineData("x\u0085\u2028\u2029\u007f", "x\\u0085\\u2028\\u2029\u007f")]
    public void Names_are_escaped_alike_on_the_wire_and_in_the_signed_text(string name, string escaped)
    {
        ServerMessage m = Signed("D", "changeName", 4, ("name", name));
        Assert.Contains("\n    \"name\": \"" + escaped + "\"\n  },", m.toText());
        Assert.Equal(Md5Hex("DchangeName" + Key + "4" + "{\n  \"name\": \"" + escaped + "\"\n}"), m.hash);
    }

    [Fact]
    public void Parameters_keep_their_first_place_and_a_half_given_one_is_left_out()
    {
        PersistanceManager.deviceID = "D";
        var m = new ServerMessage("x", "a", "1");
        // Adding "a" again replaces its value but not its position, giving a=3, b=2. Order matters
        // because the payload text is signed.
        m.addParameter("b", "2");
        m.addParameter("a", "3");
        Assert.Equal(new[] { "a=3", "b=2" }, m.payload.Select(p => p.Key + "=" + p.Value));
        Assert.Empty(new ServerMessage("x", "a", null).payload);
        Assert.Empty(new ServerMessage("x", null, "1").payload);
        // Until digest runs, a message has no hash and a count of 0.
        Assert.Null(new ServerMessage("x").hash);
        Assert.Equal(0, new ServerMessage("x").messagecount);
    }

    [Fact]
    public void The_constructor_logs_the_device_id_shortened()
    {
        using LogCapture cap = Log.Capture();
        PersistanceManager.deviceID = "0123456789ABCDEF-SECRET";
        _ = new ServerMessage("login");
        // Only the first eight characters of the id reach the log, followed by an ellipsis, and
        // the constructor logs nothing else.
        Assert.Equal(new[] { "DEVICE ID: 01234567…" }, cap.Messages);
    }

    /// <summary>
    /// The cases cover text that is not JSON, JSON whose root is not an object, fields of the wrong
    /// type (a numeric action, an array payload, a count given as a string) and an object cut off
    /// before its last brace.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"action\":5}")]
    [InlineData("{\"action\":\"a\",\"payload\":[]}")]
    [InlineData("{\"action\":\"a\",\"messagecount\":\"1\"}")]
    [InlineData("{\"action\":\"a\",\"payload\":{}")]
    public void Texts_that_are_not_envelopes_cannot_be_read(string text)
    {
        Assert.False(ServerMessage.tryRead(text, out ServerMessage? m, out string? error));
        Assert.Null(m);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_frame_above_64_KiB_is_refused_and_one_just_below_is_read()
    {
        // Builds a frame of exactly the given length: the 3 subtracted are the closing quote and
        // two braces. For 65536 that is 30 characters of head, 65503 of filler and 3 of tail. All
        // are ASCII, so characters and UTF-8 bytes agree.
        string Frame(int size)
        {
            string head = "{\"action\":\"a\",\"payload\":{\"v\":\"";
            return head + new string('x', size - head.Length - 3) + "\"}}";
        }
        // The limit is inclusive: 65536 is still read and 65537 is refused.
        Assert.True(ServerMessage.tryRead(Frame(64 * 1024), out _, out _));
        Assert.False(ServerMessage.tryRead(Frame(64 * 1024 + 1), out _, out string? error));
        Assert.Equal("frame too large", error);
    }

    /// <summary>
    /// Numbers and numeric strings convert both ways, so "7" reads as an int and 5 as text, but 1.5
    /// is no int. Unknown top-level fields such as "extra" do not stop the reading. A failing
    /// getter names the field, and a message without a payload is reported differently from a
    /// missing field.
    /// </summary>
    [Fact]
    public void Received_fields_are_read_by_type_and_wrong_ones_fail_by_name()
    {
        Assert.True(ServerMessage.tryRead("{\"action\":\"t\",\"payload\":{\"n\":5,\"s\":\"7\",\"f\":1.5,\"b\":true,\"card\":{\"id\":3,\"name\":\"HE07\"}},\"extra\":1}", out ServerMessage? m, out _));
        Assert.Equal(5, m!.getInt("n"));
        Assert.Equal(7, m.getInt("s"));
        Assert.Equal("5", m.getText("n"));
        Assert.True(m.getBool("b"));
        Assert.Equal(new Lastcard.Core.Cards.Card(3, "HE07"), m.getCard("card"));
        Assert.Contains("\"f\"", Assert.Throws<PayloadFieldException>(() => m.getInt("f")).Message);
        Assert.Contains("\"gone\" is missing", Assert.Throws<PayloadFieldException>(() => m.getText("gone")).Message);
        Assert.Throws<PayloadFieldException>(() => m.getArray("n"));

        Assert.True(ServerMessage.tryRead("{\"action\":\"t\"}", out ServerMessage? bare, out _));
        Assert.Contains("no payload", Assert.Throws<PayloadFieldException>(() => bare!.getInt("n")).Message);
    }
}
