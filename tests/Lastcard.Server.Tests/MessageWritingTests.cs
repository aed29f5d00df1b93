using System.Text;
using System.Text.Json;
using Lastcard.Server.Net;

namespace Lastcard.Server.Tests;

/// <summary>
/// A message whose payload was written ahead (by a grain, once for every player) leaves the server byte for byte
/// as one written in a single pass through the JSON writer, whatever the action, payload and count.
/// </summary>
public sealed class MessageWritingTests
{
    private static readonly Dictionary<string, Action<Utf8JsonWriter>?> Payloads = new()
    {
        ["none"] = null,
        ["empty"] = _ => { },
        ["card"] = w =>
        {
            w.WriteNumber("playerIndex", 3);
            w.WriteStartObject("card");
            w.WriteNumber("id", 17);
            w.WriteString("name", "h10");
            w.WriteEndObject();
        },
        // Quotes, a backslash, a control character, a non-ASCII letter and a character the writer escapes for HTML.
        ["escapes"] = w => w.WriteString("player", "Jo \"Q\" \\ \t Müller <b>"),
        ["long"] = w =>
        {
            w.WriteStartArray("putAwayCards");
            for (int i = 0; i < 60; i++)
            {
                w.WriteStartObject();
                w.WriteNumber("id", i);
                w.WriteString("name", "c" + i);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        },
    };

    public static TheoryData<string, string, int> Cases()
    {
        var cases = new TheoryData<string, string, int>();
        foreach (string payload in Payloads.Keys)
        {
            foreach (string action in new[] { "changeTurn", "putCard2", "odd \"action\" ü" })
            {
                foreach (int count in new[] { 1, 99, int.MaxValue })
                {
                    cases.Add(action, payload, count);
                }
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_payload_written_ahead_gives_the_same_bytes_as_one_written_in_place(string action, string payload, int count)
    {
        var writer = new PayloadWriter();
        // The writer's buffer is used again: a longer payload before must leave nothing behind.
        writer.Write(Payloads["long"]);

        byte[] ahead = ServerMessageWriter.Write(action, count, writer.Write(Payloads[payload]));
        byte[] inPlace = ServerMessageWriter.Write(action, count, Payloads[payload]);

        Assert.Equal(Encoding.UTF8.GetString(inPlace), Encoding.UTF8.GetString(ahead));
        using var doc = JsonDocument.Parse(ahead);
        Assert.Equal(action, doc.RootElement.GetProperty("action").GetString());
        Assert.Equal(count, doc.RootElement.GetProperty("messagecount").GetInt32());
    }
}
