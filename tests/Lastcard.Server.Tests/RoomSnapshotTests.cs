using System.Text.Json;
using Lastcard.Core.Rules;
using Lastcard.Server.Game;
using Lastcard.Server.Lobby;
using Lastcard.Server.Net;
using Lastcard.Server.Sessions;
using Lastcard.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Serialization;

namespace Lastcard.Server.Tests;

/// <summary>
/// A room's state as it is written to grain storage, after some play, read back into a new room elsewhere: that
/// room is the same game, card for card, also from a state written by a node that kept the deck as a list.
/// </summary>
public sealed class RoomSnapshotTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lastcard-snapshot-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteAccountStore store;
    private readonly ServerContext ctx;
    private readonly LogCapture serverLog = new();
    private readonly List<GameRoom> rooms = new();

    public RoomSnapshotTests()
    {
        Directory.CreateDirectory(dir);
        var options = TestServer.Options(Path.Combine(dir, "server.db"), TestServer.NewKey());
        store = new SqliteAccountStore(options.DatabasePath);
        ctx = SharedSilo.Context(options, store, new LoggerFactory(new[] { serverLog }));
    }

    [Theory]
    [InlineData("written now")]
    [InlineData("written by an older node")]
    public void A_room_read_back_from_its_written_state_is_the_same_game(string writer)
    {
        string[] names = GameRules.DeckNames(Enumerable.Range(0, GameRules.DeckSize).Reverse().ToArray());
        string id = "snapshot-" + Guid.NewGuid().ToString("N");
        GameRoom first = Room(id, names);
        first.Begin();
        first.SendState(0);
        first.SendState(1);
        // A few moves: draws change the hands and the stock, and the turn goes round.
        for (int i = 0; i < 3; i++)
        {
            first.TakeCard(i % 2);
        }
        RoomSnapshot written = first.Snapshot();
        string expected = JsonSerializer.Serialize(written);
        if (writer == "written by an older node")
        {
            (written.Deck, written.DeckText) = (names, null);
        }

        var serializer = SharedSilo.Services.GetRequiredService<Serializer>();
        RoomSnapshot read = serializer.Deserialize<RoomSnapshot>(serializer.SerializeToArray(written))!;
        GameRoom second = Room(id, names);
        second.Restore(read);

        Assert.Equal(names, read.DeckNames());
        Assert.Equal(expected, JsonSerializer.Serialize(second.Snapshot()));
        Assert.True(written.Moves > 0);
    }

    private GameRoom Room(string id, string[] names)
    {
        var members = new List<LobbyMember>
        {
            new(new Quiet(), "dev-a", "A", "000000000000000000"),
            new(new Quiet(), "dev-b", "B", "000000000000000000"),
        };
        var room = new GameRoom(ctx, id, 0, members, new Random(3)) { DeckSource = () => names };
        rooms.Add(room);
        return room;
    }

    /// <summary>A player that listens and says nothing.</summary>
    private sealed class Quiet : IPlayerChannel
    {
        public void Send(string action, Action<Utf8JsonWriter>? payload = null)
        {
        }

        public void Send(string action, byte[]? payloadJson)
        {
        }
    }

    public void Dispose()
    {
        foreach (var room in rooms)
        {
            room.Abort();
        }
        SqliteConnection.ClearAllPools();
        serverLog.CheckErrors();
        ctx.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
