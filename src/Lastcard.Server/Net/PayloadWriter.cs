using System.Buffers;
using System.Text.Json;

namespace Lastcard.Server.Net;

/// <summary>
/// Writes payload objects as compact JSON, exactly as the connection's own writer would put them, into one buffer
/// that is used again for the next: the only allocation per payload is its bytes. One per grain (or room), used
/// on its turn only, so it needs no lock.
/// </summary>
internal sealed class PayloadWriter
{
    private readonly ArrayBufferWriter<byte> buffer = new(512);
    private readonly Utf8JsonWriter writer;

    public PayloadWriter()
    {
        writer = new Utf8JsonWriter(buffer);
    }

    /// <summary>The payload object's bytes; null for no payload (an empty object).</summary>
    public byte[]? Write(Action<Utf8JsonWriter>? payload)
    {
        if (payload is null)
        {
            return null;
        }
        buffer.ResetWrittenCount();
        // A payload that threw half-way left the writer in the middle of an object: it starts afresh every time.
        writer.Reset(buffer);
        writer.WriteStartObject();
        payload(writer);
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }
}
