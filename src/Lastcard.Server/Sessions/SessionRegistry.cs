using System.Collections.Concurrent;

namespace Lastcard.Server.Sessions;

/// <summary>The one live session of each device.</summary>
internal sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<string, PlayerSession> byDevice = new(StringComparer.Ordinal);

    public int Count => byDevice.Count;

    /// <summary>Registers <paramref name="session"/>; returns the session it replaces, if any.</summary>
    public PlayerSession? Register(string deviceId, PlayerSession session)
    {
        PlayerSession? previous = null;
        byDevice.AddOrUpdate(deviceId, session, (_, old) =>
        {
            previous = old;
            return session;
        });
        return ReferenceEquals(previous, session) ? null : previous;
    }

    /// <summary>Removes the entry only if it is still this session.</summary>
    public void Remove(string deviceId, PlayerSession session)
        => byDevice.TryRemove(new KeyValuePair<string, PlayerSession>(deviceId, session));
}
