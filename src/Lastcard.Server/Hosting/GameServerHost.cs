using System.Text.Json;
using Lastcard.Server.Cluster;
using Lastcard.Server.Metrics;
using Lastcard.Server.Net;
using Lastcard.Server.Sessions;
using Lastcard.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using Orleans;
using Orleans.Hosting;
using OpenTelemetry.Resources;

namespace Lastcard.Server.Hosting;

/// <summary>Starts the game server, stand-alone or inside another process such as the desktop app.</summary>
public static class GameServerHost
{
    /// <summary>How long Kestrel waits for requests still running after the drain before it cuts them.</summary>
    private static readonly TimeSpan KestrelShutdownTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Opens the database, refunds games a crash left unsettled, and starts listening.
    /// The returned object holds the bound address; dispose it to stop.
    /// </summary>
    public static async Task<RunningGameServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        EnsureThreadsForStorage();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // The host reads nothing on its own (no appsettings.json, no ASPNETCORE_ or Kestrel__ variables): every setting
        // comes through ServerOptions, so nothing can move the server off its checked loopback address.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls(options.Url);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        // Signals are the owner's business (the stand-alone program drains on them; the desktop app quits on them):
        // the host itself must not stop on Ctrl+C behind the owner's back.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = KestrelShutdownTimeout);
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // This category only ever notes requests starting and ending (information), but while any level of it is
        // on, every request, so every connection for its whole life, gets an Activity and a logging scope of its own.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        // Orleans retries some calls through Polly, which logs every failed attempt (a call to a node just killed, say)
        // as an error although the caller handles the outcome: the caller is the one to judge it.
        builder.Logging.AddFilter("Polly", LogLevel.Critical);
        // The silo's start-up notes (e.g. advice to use server GC, wrong for the desktop's built-in server) are not warnings here.
        builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        // Its first check right after start on a busy machine reports the time since boot as a stall: noise, not a warning.
        builder.Logging.AddFilter("Orleans.Runtime.Watchdog", LogLevel.Error);
        if (options.JsonLogs)
        {
            builder.Logging.AddJsonConsole(o => o.IncludeScopes = false);
        }
        else
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.Services.AddOpenTelemetry().ConfigureResource(r => r.AddService("lastcard-server")).WithMetrics(m => m.AddMeter(ServerMetrics.MeterName).AddPrometheusExporter(p => p.ScrapeResponseCacheDurationMilliseconds = 0));

        builder.UseOrleans(silo => ClusterSetup.Configure(silo, options));
        // Registered after the silo: should the silo have a stopping step of its own, the drain's comes first.
        builder.Services.AddSingleton<NodeDrain>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<NodeDrain>());

        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var log = loggers.CreateLogger("Lastcard.Server");

        IAccountStore store = OpenStore(options);
        store = options.WrapStore?.Invoke(store) ?? store;
        // A ledger of its own is this node's alone: whatever it left open was its own. On a shared one, other nodes'
        // running games renew their leases, and only games whose lease has lapsed are refunded.
        int refunded = options.PostgresConnectionString is null ? store.RefundUnsettledGames() : store.RefundLapsedGames();
        if (refunded > 0)
        {
            log.LogWarning("Refunded the escrow of {Count} games left unsettled by an earlier stop", refunded);
        }

        var ctx = new ServerContext(options, store, loggers, app.Services);
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();

        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.Map("/socket", (HttpContext http) => SocketEndpoint.HandleAsync(http, ctx));
        app.MapGet("/health", () => Results.Text(JsonSerializer.Serialize(
            new HealthReport(ctx.Draining ? "draining" : "ok", ctx.OpenConnections, ctx.Games.Count, ctx.Games.Finished) { Instance = options.InstanceId }, HealthJson.Default.HealthReport), "application/json"));
        app.MapPrometheusScrapingEndpoint("/metrics");

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            ctx.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var url = new Uri(addresses.First());
        log.LogInformation("Listening on {Url}", url);
        var running = new RunningGameServer(app, ctx, url, log);
        app.Services.GetRequiredService<NodeDrain>().Drain = running.DrainAsync;
        // Whoever stops the host (StopApplication included) gets the same drain as StopAsync.
        lifetime.ApplicationStopping.Register(() => _ = running.StopAsync());
        return running;
    }

    /// <summary>The ledger the options name: PostgreSQL when a connection string is given, else the SQLite file.</summary>
    internal static IAccountStore OpenStore(ServerOptions options)
        => options.PostgresConnectionString is { } pg ? new PostgresAccountStore(pg, options.GameLease) : new SqliteAccountStore(options.DatabasePath, options.GameLease);

    /// <summary>
    /// Runs the server's drain as the host begins to stop: the "stopping" step of every service comes before any
    /// service stops, so the listener still answers (health says "draining") and the silo still reaches the grains.
    /// </summary>
    private sealed class NodeDrain : IHostedLifecycleService
    {
        public Func<Task>? Drain { get; set; }

        public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StoppingAsync(CancellationToken cancellationToken) => Drain?.Invoke() ?? Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>A host lifetime that leaves process signals alone.</summary>
    private sealed class OwnerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    // Logins wait for their account's commit without a thread, but other handlers do their database work in line
    // (a game's escrow and settlement, profile changes), holding a pool thread meanwhile. The pool adds threads only
    // slowly beyond one per core, so a burst of such work would queue behind a few blocked threads.
    private static void EnsureThreadsForStorage()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int wanted = Math.Max(128, Environment.ProcessorCount * 8);
        if (workers < wanted)
        {
            ThreadPool.SetMinThreads(wanted, Math.Max(io, wanted));
        }
    }
}
