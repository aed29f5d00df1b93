using Lastcard.Server.Sessions;
using Microsoft.AspNetCore.Builder;

namespace Lastcard.Server.Hosting;

/// <summary>A started game server. Disposing it stops the server and returns the stakes of games still running.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ServerContext ctx;
    private int stopped;

    internal RunningGameServer(WebApplication app, ServerContext ctx, Uri url)
    {
        this.app = app;
        this.ctx = ctx;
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

    /// <summary>Completes when the server has stopped.</summary>
    public Task Completion => app.WaitForShutdownAsync();

    internal ServerContext Context => ctx;

    /// <summary>Stops accepting, closes the connections and refunds the games still running.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }
        await app.StopAsync().ConfigureAwait(false);
        foreach (var room in ctx.Games.Snapshot())
        {
            room.Abort();
        }
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
