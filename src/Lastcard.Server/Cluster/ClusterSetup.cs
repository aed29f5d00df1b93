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
        silo.Configure<EndpointOptions>(e =>
        {
            e.AdvertisedIPAddress = IPAddress.Loopback;
            e.SiloPort = siloPort;
            e.GatewayPort = options.GatewayPort;
        });
    }

    /// <summary>A port free at this moment on the loopback interface.</summary>
    public static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
