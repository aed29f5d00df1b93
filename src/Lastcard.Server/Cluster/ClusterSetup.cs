using System.Net;
using System.Net.Sockets;
using Lastcard.Server.Hosting;
using Orleans.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Hosting;
using Orleans.Serialization;

namespace Lastcard.Server.Cluster;

/// <summary>How a node's silo is set up: one silo on loopback with its own membership unless a cluster is configured.</summary>
internal static class ClusterSetup
{
    /// <summary>Every node of one deployment shares these, so nodes started apart still find each other.</summary>
    public const string ClusterId = "lastcard";

    public const string ServiceId = "lastcard";

    /// <summary>Grain locations a node remembers (the least recently used are forgotten first).</summary>
    internal const int DirectoryCacheSize = 10_000;

    public static void Configure(ISiloBuilder silo, ServerOptions options)
    {
        int siloPort = options.SiloPort != 0 ? options.SiloPort : FreeLoopbackPort();
        if (options.PostgresConnectionString is { } pg)
        {
            // Every node on the same database is one cluster: membership lives beside the ledger.
            silo.Configure<ClusterOptions>(c =>
            {
                c.ClusterId = ClusterId;
                c.ServiceId = ServiceId;
            });
            silo.Services.AddSingleton<IMembershipTable>(sp => new PostgresMembershipTable(pg, ClusterId, sp.GetRequiredService<Serializer<MembershipEntry>>()));
        }
        else
        {
            silo.UseLocalhostClustering(siloPort, options.GatewayPort, null, ServiceId, ClusterId);
        }
        // Where each grain lives, remembered for the next call to it. The default keeps a million entries, and never
        // forgets one for a grain that has ended: every player who ever logged in kept one, a few hundred bytes each,
        // in tables sized for a million from the start. Enough for the grains in use at once on a busy node.
        silo.Configure<GrainDirectoryOptions>(d => d.CacheSize = DirectoryCacheSize);
        silo.Configure<EndpointOptions>(e =>
        {
            e.AdvertisedIPAddress = IPAddress.Loopback;
            e.SiloPort = siloPort;
            e.GatewayPort = options.GatewayPort;
        });
    }

    /// <summary>
    /// A port free at this moment on the loopback interface, taken from below the system's range for outgoing
    /// connections: a port from that range, free when probed, is soon some outgoing connection's local port on a busy
    /// machine, and the silo's bind a moment later would fail.
    /// </summary>
    public static int FreeLoopbackPort()
    {
        int ephemeralLow = EphemeralRangeStart();
        int low = Math.Max(10000, ephemeralLow - 12000), high = Math.Max(low + 1, ephemeralLow);
        for (int attempt = 0; attempt < 64; attempt++)
        {
            int port = Random.Shared.Next(low, high);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
                // Taken: another try.
            }
        }
        using var any = new TcpListener(IPAddress.Loopback, 0);
        any.Start();
        return ((IPEndPoint)any.LocalEndpoint).Port;
    }

    private static int EphemeralRangeStart()
    {
        try
        {
            string[] range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            // Not Linux, or not readable: the range most systems use.
            return 32768;
        }
    }
}
