using System.Collections.Concurrent;

namespace Lastcard.Server.Game;

/// <summary>The games now running on this node (the game grains active here).</summary>
internal sealed class GameRegistry
{
    private readonly ConcurrentDictionary<string, GameRoom> games = new(StringComparer.Ordinal);
    private long finished;

    public int Count => games.Count;

    public long Finished => Interlocked.Read(ref finished);

    public void Add(GameRoom room) => games[room.Id] = room;

    /// <summary>The game has ended here.</summary>
    public void Remove(GameRoom room)
    {
        if (games.TryRemove(new KeyValuePair<string, GameRoom>(room.Id, room)))
        {
            Interlocked.Increment(ref finished);
        }
    }

    /// <summary>The game left this node without ending (its grain went elsewhere or stopped).</summary>
    public void Forget(GameRoom room) => games.TryRemove(new KeyValuePair<string, GameRoom>(room.Id, room));

    public IReadOnlyList<GameRoom> Snapshot() => games.Values.ToList();
}
