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
/// A session whose connection has ended (closed, or taken over by a newer login of the device) is never left
/// sitting in a game: the steps of the racing threads are called one after the other, in the order that matters.
/// </summary>
public sealed class EndedSessionTests : IDisposable
{
    private const long Stake = 10;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lastcard-ended-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteAccountStore store;
    private readonly ServerContext ctx;

    public EndedSessionTests()
    {
        Directory.CreateDirectory(dir);
        var options = TestServer.Options(Path.Combine(dir, "server.db"), TestServer.NewKey());
        store = new SqliteAccountStore(options.DatabasePath);
        ctx = SharedSilo.Context(options, store, NullLoggerFactory.Instance);
    }

    public enum Ending
    {
        /// <summary>The connection closes while another thread seats the lobby: End has run, Leave not yet.</summary>
        DisconnectWhileSeated,

        /// <summary>A newer login of the device replaces the session; the old connection's last messages still arrive.</summary>
        ReplacedThenLateMessages,
    }

    [Theory]
    [InlineData(Ending.DisconnectWhileSeated, true)]
    [InlineData(Ending.ReplacedThenLateMessages, false)]
    public void An_ended_session_is_never_left_in_a_game(Ending ending, bool gameStarts)
    {
        var stayer = LoggedIn("stayer");
        var ender = LoggedIn("ender");
        stayer.Handle(Message(ProtocolActions.SearchGame, ("stake", "10")));

        switch (ending)
        {
            case Ending.DisconnectWhileSeated:
                ender.Handle(Message(ProtocolActions.SearchGame, ("stake", "10")));
                ender.Handle(Message(ProtocolActions.ReadyUp));
                ender.End("disconnected");
                stayer.Handle(Message(ProtocolActions.ReadyUp));
                ender.Disconnected();
                break;
            case Ending.ReplacedThenLateMessages:
                stayer.Handle(Message(ProtocolActions.ReadyUp));
                LoggedIn("ender-again", ender.DeviceId!);
                ender.Handle(Message(ProtocolActions.SearchGame, ("stake", "10")));
                ender.Handle(Message(ProtocolActions.ReadyUp));
                break;
        }

        Assert.False(ender.InGame);
        Assert.Null(ender.Lobby);
        // A seat the ended connection got is held for the grace period and then forfeit.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (store.Audit().UnsettledGames > 0 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
        }
        var audit = store.Audit();
        Assert.True(audit.Balanced, audit.ToString());
        // No stake stays held for a game whose seat nobody will ever leave.
        Assert.Equal(0, audit.OpenEscrow);
        Assert.Equal(0, audit.UnsettledGames);
        long moved = gameStarts ? Stake : 0;
        Assert.Equal(TestServer.StartingBalance + moved, store.Find(stayer.DeviceId!)!.Balance);
        Assert.Equal(TestServer.StartingBalance - moved, store.Find(ender.DeviceId!)!.Balance);
        var settled = TestServer.GameIds(Path.Combine(dir, "server.db"), "settled");
        Assert.Equal(gameStarts ? 1 : 0, settled.Count);
        foreach (string game in settled)
        {
            Assert.Equal(1, store.LedgerRowsOf(game)["payout"]);
        }
    }

    private PlayerSession LoggedIn(string name, string? deviceId = null)
    {
        var socket = WebSocket.CreateFromStream(new MemoryStream(), new WebSocketCreationOptions { IsServer = true });
        var connection = new ClientConnection(socket, new MessageVerifier(ctx.Options.ApiKey), new RateLimiter(100, 100), NullLogger.Instance);
        var session = new PlayerSession(ctx, connection);
        session.Handle(new ReceivedEnvelope(deviceId ?? name + "-" + Guid.NewGuid().ToString("N"), ProtocolActions.Login, null, 1, null, 1, new MessagePayload()));
        Assert.NotNull(session.DeviceId);
        return session;
    }

    private static ReceivedEnvelope Message(string action, params (string Key, string Value)[] payload)
        => new(null, action, null, 2, null, 1, new MessagePayload(payload.Select(p => new KeyValuePair<string, string>(p.Key, p.Value))));

    public void Dispose()
    {
        // A game left running (the fault) would otherwise keep its turn timers alive past the test.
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
