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
    /// then stops listening. Calling it again returns the same stop.
    /// </summary>
    public Task StopAsync()
    {
        lock (gate)
        {
            return stopping ??= Task.Run(DrainAndStopAsync);
        }
    }

    private async Task DrainAndStopAsync()
    {
        ctx.BeginDrain();
        ctx.Matchmaker.CloseAll();
        var games = ctx.Games.Snapshot();
        // A game that ends on its own meanwhile is settled instead; each game is closed exactly once either way.
        int refunded = games.Count(room => room.Abort());
        log.LogInformation("Stopping: refunded {Refunded} of {Games} running games; closing {Connections} connections", refunded, games.Count, ctx.OpenConnections);
        await ctx.CloseAllAsync(ctx.Options.DrainTimeout).ConfigureAwait(false);
        try
        {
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

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
