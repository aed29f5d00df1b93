using System.Collections.Concurrent;

namespace Lastcard.Server.Game;

/// <summary>The games now running.</summary>
internal sealed class GameRegistry
{
    private readonly ConcurrentDictionary<string, GameRoom> games = new(StringComparer.Ordinal);
    private long finished;

    public int Count => games.Count;

    public long Finished => Interlocked.Read(ref finished);

    public void Add(GameRoom room) => games[room.Id] = room;

    public void Remove(GameRoom room)
    {
        if (games.TryRemove(room.Id, out _))
        {
            Interlocked.Increment(ref finished);
        }
    }

    public IReadOnlyList<GameRoom> Snapshot() => games.Values.ToList();
}
