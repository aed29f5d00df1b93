using System.Buffers;
using System.Text.Json;
using Lastcard.Server.Net;

namespace Lastcard.Server.Cluster;

/// <summary>
/// A connection as a grain sees it: messages are written to bytes as they are sent and go out together, one
/// delivery per grain turn, when the grain flushes. Used only on the grain's own turn, so it needs no lock.
/// </summary>
internal sealed class Outbox : IPlayerChannel
{
    private List<OutMessage>? pending;
    private bool joined;
    private bool ended;

    public Outbox(IConnectionObserver connection)
    {
        Connection = connection;
    }

    public IConnectionObserver Connection { get; }

    /// <inheritdoc />
    public void Send(string action, Action<Utf8JsonWriter>? payload = null)
        => (pending ??= new List<OutMessage>()).Add(new OutMessage(action, Payload(payload)));

    /// <summary>The next delivery tells the connection it now plays this seat.</summary>
    public void MarkJoined() => joined = true;

    /// <summary>The next delivery tells the connection the game is over.</summary>
    public void MarkEnded() => ended = true;

    /// <summary>Sends what was queued since the last flush (one-way: the grain never waits on a connection).</summary>
    public void Flush(string? game = null, int seat = -1)
    {
        if (pending is null && !joined && !ended)
        {
            return;
        }
        var delivery = new Delivery(pending?.ToArray() ?? Array.Empty<OutMessage>(), game, seat, joined, ended);
        pending = null;
        joined = false;
        ended = false;
        _ = Connection.Deliver(delivery);
    }

    /// <summary>The payload object as compact JSON, exactly as the connection's own writer would put it.</summary>
    public static byte[]? Payload(Action<Utf8JsonWriter>? payload)
    {
        if (payload is null)
        {
            return null;
        }
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            payload(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
