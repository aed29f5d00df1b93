using System.Buffers;
using System.Text.Json;
using Lastcard.Server.Net;
using Orleans;
using Orleans.Runtime;

namespace Lastcard.Server.Cluster;

/// <summary>
/// A connection as a grain sees it: messages are written to bytes as they are sent and go out together, one
/// delivery per grain turn, when the grain flushes. Used only on the grain's own turn, so it needs no lock.
/// </summary>
internal sealed class Outbox : IPlayerChannel
{
    private readonly Guid id = Guid.NewGuid();
    private readonly PayloadWriter payloads;
    private readonly List<OutMessage> pending = new();
    private int sequence;
    private bool joined;
    private bool ended;

    private readonly IConnectionObserver target;

    /// <param name="connection">The connection as the grains reach it.</param>
    /// <param name="home">The node that holds it (parsable silo address), when known.</param>
    /// <param name="local">The session itself when the connection is on this node: deliveries then go straight to it.</param>
    /// <param name="payloads">The writer of the grain that owns this outbox (its turn is the only one using it).</param>
    public Outbox(IConnectionObserver connection, string? home, IConnectionObserver? local = null, PayloadWriter? payloads = null)
    {
        Connection = connection;
        target = local ?? connection;
        this.payloads = payloads ?? new PayloadWriter();
        Home = home;
        HomeSilo = home is null ? null : SiloAddress.FromParsableString(home);
    }

    public IConnectionObserver Connection { get; }

    /// <summary>The node that holds the connection (parsable silo address), when known.</summary>
    public string? Home { get; }

    public SiloAddress? HomeSilo { get; }

    /// <summary>True unless the connection's node is known to have left the cluster (it died, or stopped).</summary>
    public bool HomeIsUp(IClusterMembershipService membership)
        => HomeSilo is null || membership.CurrentSnapshot.GetSiloStatus(HomeSilo) is SiloStatus.Active or SiloStatus.Joining or SiloStatus.Created or SiloStatus.None;

    /// <summary>Drops what was queued: the connection is gone.</summary>
    public void Discard()
    {
        pending.Clear();
        joined = false;
        ended = false;
    }

    /// <inheritdoc />
    public void Send(string action, Action<Utf8JsonWriter>? payload = null)
        => pending.Add(new OutMessage(action, payloads.Write(payload)));

    /// <inheritdoc />
    public void Send(string action, byte[]? payloadJson)
        => pending.Add(new OutMessage(action, payloadJson));

    /// <summary>The next delivery tells the connection it now plays this seat.</summary>
    public void MarkJoined() => joined = true;

    /// <summary>The next delivery tells the connection the game is over.</summary>
    public void MarkEnded() => ended = true;

    /// <summary>Sends what was queued since the last flush (one-way: the grain never waits on a connection).</summary>
    public void Flush(string? game = null, int seat = -1)
    {
        if (pending.Count == 0 && !joined && !ended)
        {
            return;
        }
        var delivery = new Delivery(id, ++sequence, pending.Count == 0 ? Array.Empty<OutMessage>() : pending.ToArray(), game, seat, joined, ended);
        pending.Clear();
        joined = false;
        ended = false;
        _ = target.Deliver(delivery);
    }
}
