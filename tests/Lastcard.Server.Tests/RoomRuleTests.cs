/*
 * Checks what a turn allows after a take that yields no card, by driving a game room directly with
 * one logged-in player and three computer seats. The constructor builds a fresh database and
 * server context on the shared silo, and xUnit runs it anew for each data row. The test reads the
 * result from the room's trace lines, not from messages sent to the player. Dispose then aborts
 * whatever rooms the context still lists before removing the files.
 */
using System.Net.WebSockets;
using Lastcard.Core.Protocol;
using Lastcard.Server.Game;
using Lastcard.Server.Lobby;
using Lastcard.Server.Net;
using Lastcard.Server.Sessions;
using Lastcard.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Lastcard.Server.Tests;

/// <summary>A player's moves in a room dealt from a fixed deck, called one after the other.</summary>
public sealed class RoomRuleTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lastcard-room-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteAccountStore store;
    private readonly ServerContext ctx;
    private readonly LogCapture serverLog = new();

    public RoomRuleTests()
    {
        // Must come first: SQLite creates a missing database file but not a missing directory.
        Directory.CreateDirectory(dir);
        var options = TestServer.Options(Path.Combine(dir, "server.db"), TestServer.NewKey());
        store = new SqliteAccountStore(options.DatabasePath);
        ctx = SharedSilo.Context(options, store, new LoggerFactory(new[] { serverLog }));
    }

    // Four seats and 29 cards: no stock at all, and one open card that cannot refill it.
    [Theory]
    [InlineData("HE11", true)]
    [InlineData("KR11", false)]
    public void A_take_that_brings_nothing_still_lets_the_player_lay_a_playable_card(string last, bool laid)
    {
        string[] filler = { "PI07", "PI08", "PI09", "PI10", "PI11", "PI12", "PI07" };
        // With HE10 open, only the last card can match: HE11 shares its suit, while KR11 shares
        // neither suit nor rank, and nor do the other six.
        string[] mine = { "KA07", "KA08", "KA09", "KA11", "KA13", "KR07", last };
        string[] deck = filler.Concat(filler).Concat(filler).Concat(mine).Append("HE10").ToArray();
        var lines = new List<string>();
        var members = new List<LobbyMember> { new(LoggedIn("player"), "Player", "000000000000000000") };
        members.AddRange(Enumerable.Range(1, 3).Select(i => new LobbyMember(null, "Computer " + i, "000000000000000000")));
        var room = new GameRoom(ctx, "rules-" + last, 0, members, new Random(1)) { DeckSource = () => deck, Trace = l => { lock (lines) { lines.Add(l); } } };
        store.OpenGame(room.Id, 0, Array.Empty<string>());
        // Dispose finds rooms through this list, so an unlisted room would keep its timers running
        // after the test.
        ctx.Games.Add(room);
        room.Begin();
        room.SendState(0);
        Assert.StartsWith("turn 0 ", lines[^1]);

        room.TakeCard(0);
        // Cards are addressed by their index in the deck; the last one is at 27, after 21 filler
        // cards and six of the player's own.
        room.PutCard(0, Array.IndexOf(deck, last));
        // The computers play on from here on timers; what the player did is at the front.
        List<string> seen;
        lock (lines)
        {
            seen = lines.TakeWhile(l => !l.StartsWith("turn 1 ", StringComparison.Ordinal)).ToList();
        }

        // Nothing was drawn; the playable card was laid, or the turn had passed and the put was refused.
        Assert.DoesNotContain(seen, l => l.StartsWith("take", StringComparison.Ordinal));
        // Skip(1) drops the opening turn line, leaving "put 0 HE11#27" or nothing.
        Assert.Equal(laid ? new[] { $"put 0 {last}#{Array.IndexOf(deck, last)}" } : Array.Empty<string>(), seen.Skip(1));
    }

    private PlayerSession LoggedIn(string name)
    {
        var socket = WebSocket.CreateFromStream(new MemoryStream(), new WebSocketCreationOptions { IsServer = true });
        var connection = new ClientConnection(socket, new MessageVerifier(ctx.Options.ApiKey), new RateLimiter(100, 100), NullLogger.Instance);
        var session = new PlayerSession(ctx, connection);
        // The login is handed straight to the session, so nothing is read from the empty stream.
        // The GUID keeps the device distinct on the silo shared with other tests.
        session.Handle(new ReceivedEnvelope(name + "-" + Guid.NewGuid().ToString("N"), ProtocolActions.Login, null, 1, null, 1, new MessagePayload()));
        Assert.NotNull(session.DeviceId);
        return session;
    }

    public void Dispose()
    {
        foreach (var room in ctx.Games.Snapshot())
        {
            room.Abort();
        }
        // Pooled connections keep the database file open, which can block the delete below.
        SqliteConnection.ClearAllPools();
        serverLog.CheckErrors();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
