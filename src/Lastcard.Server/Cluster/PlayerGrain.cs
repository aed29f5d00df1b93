using System.Security.Cryptography;
using System.Text;
using Orleans;

namespace Lastcard.Server.Cluster;

/// <summary>The node that holds one of a player's connections, as the player's grain reaches it.</summary>
public interface IConnectionObserver : IGrainObserver
{
    /// <summary>A newer connection of the same device has logged in: this one ends (its game seat is held for the newer one).</summary>
    Task Replaced();
}

/// <summary>
/// One player (device) across the cluster: owns the player's one live connection, wherever its node is.
/// Keyed by <see cref="PlayerGrainKey.Of"/>, never by the device id itself.
/// </summary>
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>
    /// Makes <paramref name="connection"/> the player's live connection. An older one is told it was replaced,
    /// and has ended its part (seat held, lobby left) before this returns; true when there was one.
    /// </summary>
    Task<bool> Attach(IConnectionObserver connection);

    /// <summary>Forgets <paramref name="connection"/>, only if it is still the live one.</summary>
    Task Detach(IConnectionObserver connection);
}

/// <summary>The player grain's key: a digest of the device id, so the cluster's own logs and directory never show a device id.</summary>
public static class PlayerGrainKey
{
    /// <summary>The key of <paramref name="deviceId"/>'s grain.</summary>
    public static string Of(string deviceId) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)));
}

internal sealed class PlayerGrain : Grain, IPlayerGrain
{
    /// <summary>Long enough to outlive any connection; the grain lets go as soon as no connection is attached.</summary>
    private static readonly TimeSpan KeptWhileConnected = TimeSpan.FromDays(7);

    private IConnectionObserver? live;

    public async Task<bool> Attach(IConnectionObserver connection)
    {
        var older = live;
        live = connection;
        // A connection that is live keeps its grain: the grain is where a newer login finds it.
        DelayDeactivation(KeptWhileConnected);
        if (older is null || older.Equals(connection))
        {
            return false;
        }
        try
        {
            await older.Replaced();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The older connection's node is gone, and that connection with it: nothing is left to close.
        }
        return true;
    }

    public Task Detach(IConnectionObserver connection)
    {
        if (live is not null && live.Equals(connection))
        {
            live = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }
}
