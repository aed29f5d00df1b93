using System.Net.WebSockets;
using Lastcard.Core.Protocol;
using Lastcard.Server.Cluster;
using Lastcard.Server.Net;
using Lastcard.Server.Sessions;
using Lastcard.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Lastcard.Server.Tests;

/// <summary>
/// Deliveries from one grain to one connection can overtake each other between nodes; the connection applies them in
/// the order they were sent. Shown on the seat binding: the game's first delivery seats the connection, its last
/// one (game over) lets it go, and in whatever order they arrive the connection ends up playing nothing.
/// </summary>
public sealed class DeliveryOrderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lastcard-order-" + Guid.NewGuid().ToString("N"));
    private readonly ServerContext ctx;

    public DeliveryOrderTests()
    {
        Directory.CreateDirectory(dir);
        var options = TestServer.Options(Path.Combine(dir, "server.db"), TestServer.NewKey());
        ctx = SharedSilo.Context(options, new SqliteAccountStore(options.DatabasePath), NullLoggerFactory.Instance);
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 })]
    [InlineData(new[] { 3, 2, 1 })]
    [InlineData(new[] { 2, 3, 1 })]
    [InlineData(new[] { 1, 3, 2 })]
    public void Deliveries_of_one_sender_take_effect_in_sending_order_whatever_order_they_arrive_in(int[] arrival)
    {
        var session = LoggedIn();
        var sender = Guid.NewGuid();
        var sent = new Dictionary<int, Delivery>
        {
            [1] = new(sender, 1, new[] { new OutMessage(ProtocolActions.StartGame, null) }, "game", 0, joined: true),
            [2] = new(sender, 2, new[] { new OutMessage(ProtocolActions.ChangeTurn, null) }, "game", 0),
            [3] = new(sender, 3, new[] { new OutMessage(ProtocolActions.PlayerLost, null) }, "game", 0, ended: true),
        };
        var observer = (IConnectionObserver)session;
        var seen = new List<bool>();
        foreach (int n in arrival)
        {
            observer.Deliver(sent[n]);
            seen.Add(session.InGame);
        }

        // Seated once the first has come (whenever that is), free again only once all three have.
        int firstAt = Array.IndexOf(arrival, 1);
        Assert.Equal(arrival.Select((_, i) => i >= firstAt && i < arrival.Length - 1), seen);
        Assert.False(session.InGame);
    }

    private PlayerSession LoggedIn()
    {
        var socket = WebSocket.CreateFromStream(new MemoryStream(), new WebSocketCreationOptions { IsServer = true });
        var connection = new ClientConnection(socket, new MessageVerifier(ctx.Options.ApiKey), new RateLimiter(100, 100), NullLogger.Instance);
        var session = new PlayerSession(ctx, connection);
        session.Handle(new ReceivedEnvelope("order-" + Guid.NewGuid().ToString("N"), ProtocolActions.Login, null, 1, null, 1, new MessagePayload()));
        Assert.NotNull(session.DeviceId);
        return session;
    }

    public void Dispose()
    {
        ctx.Dispose();
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
