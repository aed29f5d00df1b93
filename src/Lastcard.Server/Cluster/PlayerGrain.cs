using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Orleans.Storage;

namespace Lastcard.Server.Cluster;

// Where the device logs in: its login and its connection's calls stay on one node.
[Orleans.Placement.PreferLocalPlacement]
internal sealed class PlayerGrain : Grain, IPlayerGrain
{
    /// <summary>Long enough to outlive any connection; the grain lets go as soon as no connection is attached and no seat is kept.</summary>
    private static readonly TimeSpan KeptWhileConnected = TimeSpan.FromDays(7);

    /// <summary>The name the seat record is kept under in the games' storage.</summary>
    internal const string StateName = "player";

    private readonly ILogger log;
    private readonly IGrainStorage storage;
    private readonly TimeProvider time;
    private IConnectionObserver? live;
    // The seat record, read from storage when first needed: a login that replaces no connection needs no seat,
    // so a device's first login (most logins start a new activation) reads nothing.
    private GrainState<PlayerRecord>? record;

    public PlayerGrain(ILogger<PlayerGrain> log, [FromKeyedServices(ClusterSetup.GameStorage)] IGrainStorage storage, TimeProvider time)
    {
        this.log = log;
        this.storage = storage;
        this.time = time;
    }

    // Kept in storage: a "resumeGame" finds the seat even when this grain's node went down meanwhile.
    private async ValueTask<GrainState<PlayerRecord>> RecordAsync()
    {
        if (record is null)
        {
            var read = new GrainState<PlayerRecord>(new PlayerRecord());
            await storage.ReadStateAsync(StateName, this.GetGrainId(), read);
            read.State ??= new PlayerRecord();
            record = read;
        }
        return record;
    }

    private async ValueTask<SeatRef?> SeatAsync() => (await RecordAsync()).State!.Seat;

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
            log.LogDebug(ex, "The replaced connection did not answer");
        }
        // A connection that died unnoticed is often only found out by a newer login, and the new connection
        // may be about to ask for the seat: it is held, as after a drop.
        await LetSeatGo(older, "reconnected");
        return true;
    }

    public async Task Detach(IConnectionObserver connection)
    {
        // Not known here (this grain came back after its node went) counts as this one: the game itself checks
        // that the connection still plays the seat.
        if (live is not null && !live.Equals(connection))
        {
            return;
        }
        live = null;
        await LetSeatGo(connection, "disconnected");
        if (await SeatAsync() is null)
        {
            DeactivateOnIdle();
        }
    }

    public async Task<bool> Seated(SeatRef seated, IConnectionObserver connection)
    {
        var state = await RecordAsync();
        if (state.State!.Seat is { } older && older.Game != seated.Game)
        {
            // A device holds one seat at a time; an older one (another game) is given up.
            var game = GrainFactory.GetGrain<IGameGrain>(older.Game);
            _ = GrainRetry.WhileLettingGo(() => game.Forfeit(older.Seat), time);
        }
        state.State!.Seat = seated;
        await storage.WriteStateAsync(StateName, this.GetGrainId(), state);
        return live is not null && live.Equals(connection);
    }

    public async Task GameOver(string game)
    {
        var state = await RecordAsync();
        if (state.State!.Seat?.Game == game)
        {
            await storage.ClearStateAsync(StateName, this.GetGrainId(), state);
            if (live is null)
            {
                DeactivateOnIdle();
            }
        }
    }

    public async Task<SeatRef?> CurrentSeat() => await SeatAsync();

    public Task<bool> IsLive(IConnectionObserver connection) => Task.FromResult(live is not null && live.Equals(connection));

    /// <summary>The seat <paramref name="connection"/> played is held for a rejoin, or left when it cannot be.</summary>
    private async Task LetSeatGo(IConnectionObserver connection, string reason)
    {
        if (await SeatAsync() is not { } s)
        {
            return;
        }
        try
        {
            var game = GrainFactory.GetGrain<IGameGrain>(s.Game);
            await GrainRetry.WhileLettingGo(() => game.Hold(s.Seat, connection, reason), time);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogWarning(ex, "Could not hold the seat of a dropped connection");
        }
    }
}

/// <summary>What a player grain keeps in grain storage: the seat the device plays or holds.</summary>
[GenerateSerializer]
internal sealed class PlayerRecord
{
    [Id(0)]
    public SeatRef? Seat { get; set; }
}
