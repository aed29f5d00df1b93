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
/// The held-seat registry when the threads that end a session race: a newer login and the old connection's own
/// close may both hold the same seat, and that must not forfeit it.
/// </summary>
public sealed class HeldSeatTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lastcard-held-" + Guid.NewGuid().ToString("N"));
    private readonly ServerContext ctx;

    public HeldSeatTests()
    {
        Directory.CreateDirectory(dir);
        var o = TestServer.Options(Path.Combine(dir, "server.db"), TestServer.NewKey());
        var options = new Lastcard.Server.Hosting.ServerOptions
        {
            Url = o.Url,
            DatabasePath = o.DatabasePath,
            ApiKey = o.ApiKey,
            StartingBalance = o.StartingBalance,
            ComputerFillAfter = null,
            FirstTurnGrace = o.FirstTurnGrace,
            ImpatienceAfter = o.ImpatienceAfter,
            UrgentImpatienceAfter = o.UrgentImpatienceAfter,
            TurnTimeLimit = o.TurnTimeLimit,
            RejoinGracePeriod = TimeSpan.FromSeconds(1),
            Seed = o.Seed,
        };
        ctx = SharedSilo.Context(options, new SqliteAccountStore(options.DatabasePath), NullLoggerFactory.Instance);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task A_seat_held_once_or_twice_over_is_taken_back_whole(int holds)
    {
        var stayer = LoggedIn("stayer");
        var dropper = LoggedIn("dropper");
        foreach (var s in new[] { stayer, dropper })
        {
            s.Handle(Message(ProtocolActions.SearchGame, ("stake", "10")));
            s.Handle(Message(ProtocolActions.ReadyUp));
        }
        var room = Assert.Single(ctx.Games.Snapshot());
        var game = SharedSilo.Grains.GetGrain<IGameGrain>(GrainKeys.Game(ctx.Scope, room.Id));

        for (int k = 0; k < holds; k++)
        {
            Assert.True(await game.Hold(1, dropper.Reference!, "disconnected"));
        }

        // The newer login finds the old connection still the live one and holds the same seat once more.
        var again = LoggedIn("again", dropper.DeviceId);
        again.Handle(Message(ProtocolActions.ResumeGame));

        Assert.True(again.InGame);
        Assert.False(await game.Resume(1, dropper.Reference!, dropper.DeviceId!, ctx.Home));
        // Longer than the grace period: a hold's timer left running would forfeit the seat taken back.
        await Task.Delay(1500);
        // Still running: no hold's grace timer forfeits the seat taken back.
        Assert.Single(ctx.Games.Snapshot());
        Assert.Equal(1, ctx.Store.Audit().UnsettledGames);
    }

    private PlayerSession LoggedIn(string name, string? deviceId = null)
    {
        var socket = WebSocket.CreateFromStream(new MemoryStream(), new WebSocketCreationOptions { IsServer = true });
        var connection = new ClientConnection(socket, new MessageVerifier(ctx.Options.ApiKey), new RateLimiter(100, 100), NullLogger.Instance);
        var session = new PlayerSession(ctx, connection);
        session.Handle(new ReceivedEnvelope(deviceId ?? name + "-" + Guid.NewGuid().ToString("N"), ProtocolActions.Login, null, 1, null, 1, new MessagePayload()));
        return session;
    }

    private static ReceivedEnvelope Message(string action, params (string Key, string Value)[] payload)
        => new(null, action, null, 2, null, 1, new MessagePayload(payload.Select(p => new KeyValuePair<string, string>(p.Key, p.Value))));

    public void Dispose()
    {
        foreach (var room in ctx.Games.Snapshot())
        {
            SharedSilo.Grains.GetGrain<IGameGrain>(GrainKeys.Game(ctx.Scope, room.Id)).Abort().GetAwaiter().GetResult();
        }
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
