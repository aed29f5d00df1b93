/*
 * Plays a room of four computer players at three difficulties on a SQLite store, and checks
 * through the room's trace that cards are put down, cards are taken and a player goes out. The
 * test thread starts the room and then waits on an event, while trace lines gather in a list
 * locked by writer and reader alike. Teardown stops the rooms before it checks the log and removes
 * the files.
 */
using Lastcard.Core.Players;
using Lastcard.Server.Game;
using Lastcard.Server.Lobby;
using Lastcard.Server.Sessions;
using Lastcard.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Tests;

/// <summary>Rooms of computer players at the server's level, played out on their timers.</summary>
public sealed class ComputerLevelTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lastcard-level-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture serverLog = new();
    private readonly List<ServerContext> contexts = new();

    public ComputerLevelTests() => Directory.CreateDirectory(dir);

    [Theory]
    [InlineData(Difficulty.Easy, 1)]
    [InlineData(Difficulty.Hard, 2)]
    [InlineData(Difficulty.Normal, 3)]
    public void A_room_of_computers_at_the_level_plays_legal_moves_until_one_is_out(Difficulty level, int seed)
    {
        // No think time and no pause between turns, so that a whole game fits inside the 60
        // seconds allowed below.
        var options = TestServer.Options(Path.Combine(dir, $"server-{level}.db"), TestServer.NewKey()) with
        {
            ComputerLevel = level,
            ComputerThinkTime = TimeSpan.Zero,
            TurnPause = TimeSpan.Zero,
        };
        var store = new SqliteAccountStore(options.DatabasePath);
        var ctx = SharedSilo.Context(options, store, new LoggerFactory(new[] { serverLog }));
        contexts.Add(ctx);
        var lines = new List<string>();
        using var done = new ManualResetEventSlim();
        var members = Enumerable.Range(1, 4).Select(i => new LobbyMember(null, "Computer " + i, "000000000000000000")).ToList();
        var room = new GameRoom(ctx, $"level-{level}", 0, members, new Random(seed))
        {
            Trace = l =>
            {
                lock (lines)
                {
                    lines.Add(l);
                }
                if (l.StartsWith("out ", StringComparison.Ordinal))
                {
                    done.Set();
                }
            },
        };
        store.OpenGame(room.Id, 0, Array.Empty<string>());
        // Teardown finds rooms through the context's games, so a room left out here would not be
        // aborted.
        ctx.Games.Add(room);
        room.Begin();
        Assert.True(done.Wait(TimeSpan.FromSeconds(60)), "no computer went out");
        lock (lines)
        {
            Assert.Contains(lines, l => l.StartsWith("put ", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("take ", StringComparison.Ordinal));
        }
    }

    public void Dispose()
    {
        // Play may go on after the first player is out, so rooms are aborted before their database
        // is removed.
        foreach (var room in contexts.SelectMany(c => c.Games.Snapshot()))
        {
            room.Abort();
        }
        // Pooled connections keep the database file open, which on Windows would make the
        // directory delete fail.
        SqliteConnection.ClearAllPools();
        serverLog.CheckErrors();
        Directory.Delete(dir, true);
    }
}
