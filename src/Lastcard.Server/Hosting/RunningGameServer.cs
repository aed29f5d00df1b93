using System.Diagnostics;
using Lastcard.Server.Cluster;
using Lastcard.Server.Sessions;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Hosting;

/// <summary>A started game server. Disposing it stops the server and returns the stakes of games still running.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ServerContext ctx;
    private readonly ILogger log;
    private readonly object gate = new();
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? stopping;

    internal RunningGameServer(WebApplication app, ServerContext ctx, Uri url, ILogger log)
    {
        this.app = app;
        this.ctx = ctx;
        this.log = log;
        Url = url;
    }

    /// <summary>The bound address, e.g. http://127.0.0.1:8080/.</summary>
    public Uri Url { get; }

    /// <summary>The WebSocket address clients connect to, e.g. ws://127.0.0.1:8080/socket.</summary>
    public Uri SocketUrl => new UriBuilder(Url) { Scheme = "ws", Path = "/socket" }.Uri;

    /// <summary>Connections open now.</summary>
    public int OpenConnections => ctx.OpenConnections;

    /// <summary>Games running now.</summary>
    public int RunningGames => ctx.Games.Count;

    /// <summary>Games ended since start.</summary>
    public long FinishedGames => ctx.Games.Finished;

    /// <summary>Completes when the server has stopped, whoever stopped it.</summary>
    public Task Completion => stopped.Task;

    /// <summary>The host's lifetime; its StopApplication drains like <see cref="StopAsync"/>.</summary>
    internal Microsoft.Extensions.Hosting.IHostApplicationLifetime Lifetime
        => (Microsoft.Extensions.Hosting.IHostApplicationLifetime)app.Services.GetService(typeof(Microsoft.Extensions.Hosting.IHostApplicationLifetime))!;

    internal ServerContext Context => ctx;

    internal IServiceProvider Services => app.Services;

    /// <summary>
    /// Drains and stops: refuses new logins and searches, refunds every running game (before any connection is
    /// dropped, so a drop caused by the stop is never a forfeit), closes each connection with "going away" (1001),
    /// then stops the silo and stops listening. Calling it again returns the same stop.
    /// </summary>
    public Task StopAsync()
    {
        lock (gate)
        {
            return stopping ??= Task.Run(StopHostAsync);
        }
    }

    private async Task StopHostAsync()
    {
        try
        {
            // The drain runs first among the host's services (see NodeDrain), while the silo still answers.
            await app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            ctx.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            stopped.TrySetResult();
        }
        log.LogInformation("Stopped");
    }

    /// <summary>The drain itself, before the silo and the listener stop.</summary>
    internal async Task DrainAsync()
    {
        ctx.BeginDrain();
        // On a cluster with another live node the games go there (a rolling restart); alone, they are refunded.
        bool handOver = ctx.Options.PostgresConnectionString != null && OtherLiveNodes() > 0;
        ctx.HandingOver = handOver;
        foreach (long stake in ctx.LobbyGrains.Keys)
        {
            await CallGrain(() => ctx.Grains.GetGrain<ILobbyGrain>(GrainKeys.Lobby(ctx.Scope, stake)).CloseAll()).ConfigureAwait(false);
        }
        if (handOver)
        {
            await HandOverAsync().ConfigureAwait(false);
            return;
        }
        var games = ctx.Games.Snapshot();
        int refunded = 0;
        foreach (var room in games)
        {
            // A game that ends on its own meanwhile is settled instead; each game is closed exactly once either way.
            bool done = false;
            await CallGrain(async () => done = await ctx.Grains.GetGrain<IGameGrain>(GrainKeys.Game(ctx.Scope, room.Id)).Abort().ConfigureAwait(false)).ConfigureAwait(false);
            refunded += done ? 1 : 0;
        }
        log.LogInformation("Stopping: refunded {Refunded} of {Games} running games; closing {Connections} connections", refunded, games.Count, ctx.OpenConnections);
        await ctx.CloseAllAsync(ctx.Options.DrainTimeout).ConfigureAwait(false);
    }

    /// <summary>
    /// Hands every running game to the other nodes: the connections close first ("going away"), each player's seat
    /// held for a rejoin as after a drop; then each game, written down, lets go here and wakes on another node, where
    /// the players' next connections take their seats back.
    /// </summary>
    private async Task HandOverAsync()
    {
        int connections = ctx.OpenConnections;
        await ctx.CloseAllAsync(ctx.Options.DrainTimeout).ConfigureAwait(false);
        var games = ctx.Games.Snapshot();
        var others = OtherNodes();
        int handed = 0;
        foreach (var room in games)
        {
            var game = ctx.Grains.GetGrain<IGameGrain>(GrainKeys.Game(ctx.Scope, room.Id));
            bool done = false;
            await CallGrain(async () =>
            {
                // The node it goes to is named outright, turn about, for the move and for the call that follows it.
                Orleans.Runtime.RequestContext.Set(NearPlayersPlacementDirector.HomeKey, others[handed % others.Count].ToParsableString());
                try
                {
                    await game.HandOver().ConfigureAwait(false);
                    var gone = Stopwatch.StartNew();
                    while (ctx.Games.Snapshot().Any(g => g.Id == room.Id) && gone.Elapsed < HandOverWait)
                    {
                        await Task.Delay(10).ConfigureAwait(false);
                    }
                    done = await game.IsRunning().ConfigureAwait(false);
                }
                finally
                {
                    Orleans.Runtime.RequestContext.Remove(NearPlayersPlacementDirector.HomeKey);
                }
            }).ConfigureAwait(false);
            handed += done ? 1 : 0;
        }
        log.LogInformation("Stopping: handed {Handed} of {Games} running games to other nodes; closed {Connections} connections", handed, games.Count, connections);
    }

    /// <summary>How long a handed-over game may take to let go here before it is called up elsewhere.</summary>
    private static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(2);

    private int OtherLiveNodes() => OtherNodes().Count;

    /// <summary>The other nodes of the cluster that are up.</summary>
    private List<Orleans.Runtime.SiloAddress> OtherNodes()
    {
        var membership = (Orleans.Runtime.IClusterMembershipService?)app.Services.GetService(typeof(Orleans.Runtime.IClusterMembershipService));
        var local = ((Orleans.Runtime.ILocalSiloDetails?)app.Services.GetService(typeof(Orleans.Runtime.ILocalSiloDetails)))?.SiloAddress;
        return membership?.CurrentSnapshot.Members.Values
            .Where(m => m.Status == Orleans.Runtime.SiloStatus.Active && !m.SiloAddress.Equals(local))
            .Select(m => m.SiloAddress)
            .ToList() ?? new List<Orleans.Runtime.SiloAddress>();
    }

    private async Task CallGrain(Func<Task> call)
    {
        try
        {
            await call().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // What it would have closed is refunded at the next start (or by another node once its lease lapses).
            log.LogWarning(ex, "A grain did not answer the drain");
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
