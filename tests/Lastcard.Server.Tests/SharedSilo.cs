using Lastcard.Server.Cluster;
using Lastcard.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Lastcard.Server.Tests;

/// <summary>
/// One silo for the tests that build a server's parts by hand (no socket, no host): starting a silo costs
/// seconds, so they all share this one, each with its own devices.
/// </summary>
internal static class SharedSilo
{
    private static readonly Lazy<IServiceProvider> Started = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The silo's services, for tests that ask one of its parts (e.g. a grain storage) directly.</summary>
    public static IServiceProvider Services => Started.Value;

    public static IGrainFactory Grains => Services.GetRequiredService<IGrainFactory>();

    /// <summary>A server's parts on the shared silo, in a scope of their own so no other test's lobby or game meets them.</summary>
    public static Lastcard.Server.Sessions.ServerContext Context(ServerOptions options, Lastcard.Server.Storage.IAccountStore store, ILoggerFactory loggers)
        => new(options, store, loggers, Services, "test-" + Guid.NewGuid().ToString("N"));

    private static IServiceProvider Start()
    {
        var options = TestServer.Options("unused", TestServer.NewKey());
        var host = new HostBuilder()
            .ConfigureLogging(l => l.AddFilter("Orleans", LogLevel.Warning).AddFilter("Microsoft", LogLevel.Warning))
            .UseOrleans(silo => ClusterSetup.Configure(silo, options))
            .Build();
        host.StartAsync().GetAwaiter().GetResult();
        // Stopped with the test process.
        return host.Services;
    }
}
