using System.Net;
using System.Net.Sockets;
using Lastcard.Server.Hosting;
using Orleans.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Orleans;
using Orleans.Hosting;
using Orleans.Runtime.Hosting;
using Orleans.Serialization;
using Orleans.Serialization.Serializers;
using Orleans.Storage;

namespace Lastcard.Server.Cluster;

/// <summary>How a node's silo is set up: one silo on loopback with its own membership unless a cluster is configured.</summary>
internal static class ClusterSetup
{
    /// <summary>Every node of one deployment shares these, so nodes started apart still find each other.</summary>
    public const string ClusterId = "lastcard";

    public const string ServiceId = "lastcard";

    /// <summary>Grain locations a node remembers (the least recently used are forgotten first).</summary>
    internal const int DirectoryCacheSize = 4096;

    /// <summary>The grain storage that games write their state to: PostgreSQL in a cluster, the silo's memory on a single node.</summary>
    public const string GameStorage = "games";

    public static void Configure(ISiloBuilder silo, ServerOptions options)
    {
        IPAddress advertised = ServerOptions.ParseAddress(options.AdvertiseAddress) ?? IPAddress.Loopback;
        IPAddress? listen = ServerOptions.ParseAddress(options.SiloListenAddress);
        int siloPort = options.SiloPort != 0 ? options.SiloPort : FreePort(listen ?? advertised);
        RememberedInterfaceTypes.AddFirst(silo.Services);
        silo.Services.AddSingleton<NodeContexts>();
        silo.Services.AddPlacementDirector<NearPlayersPlacement, NearPlayersPlacementDirector>();
        if (options.PostgresConnectionString is { } pg)
        {
            // Every node on the same database is one cluster: membership lives beside the ledger.
            silo.Configure<ClusterOptions>(c =>
            {
                c.ClusterId = ClusterId;
                c.ServiceId = ServiceId;
            });
            // Membership and grain state share one connection pool; the container disposes it with the silo.
            silo.Services.AddKeyedSingleton(ClusterId, (_, _) => NpgsqlDataSource.Create(pg));
            silo.Services.AddSingleton<IMembershipTable>(sp => new PostgresMembershipTable(sp.GetRequiredKeyedService<NpgsqlDataSource>(ClusterId), ClusterId, sp.GetRequiredService<Serializer<MembershipEntry>>()));
            silo.Configure<ClusterMembershipOptions>(m =>
            {
                // A node killed outright (no goodbye in the table) is found by its peers' probes: these decide how soon
                // it is declared dead and its grains may activate elsewhere, against how easily a slow node is.
                m.ProbeTimeout = options.ProbeTimeout;
                m.MaxProbeTimeout = options.MaxProbeTimeout;
                // A node declared dead while it hung learns it at its next read, and stops instead of serving on.
                m.TableRefreshTimeout = options.MembershipRefresh;
                m.NumMissedProbesLimit = options.MissedProbes;
                m.NumVotesForDeathDeclaration = options.DeathVotes;
                m.NumProbedSilos = Math.Max(m.NumProbedSilos, options.DeathVotes);
                m.IAmAliveTablePublishTimeout = options.IAmAlivePeriod;
                m.DefunctSiloExpiration = options.DefunctExpiration;
            });
            silo.Services.AddGrainStorage(GameStorage, (sp, name) => new PostgresGrainStorage(name, sp.GetRequiredKeyedService<NpgsqlDataSource>(ClusterId), StateSerializer(sp), sp.GetRequiredService<IActivatorProvider>()));
        }
        else
        {
            silo.UseLocalhostClustering(siloPort, options.GatewayPort, null, ServiceId, ClusterId);
            silo.Services.AddGrainStorage(GameStorage, (sp, _) => new LocalGrainStorage(StateSerializer(sp), sp.GetRequiredService<IActivatorProvider>()));
        }
        // Where each grain lives, remembered for the next call to it. The default keeps a million entries, and never
        // forgets one for a grain that has ended: every player who ever logged in kept one, a few hundred bytes each,
        // in tables sized for a million from the start. Enough for the grains in use at once on a busy node.
        silo.Configure<GrainDirectoryOptions>(d => d.CacheSize = DirectoryCacheSize);
        silo.Configure<EndpointOptions>(e =>
        {
            e.AdvertisedIPAddress = advertised;
            e.SiloPort = siloPort;
            e.GatewayPort = options.GatewayPort;
            if (listen is not null)
            {
                e.SiloListeningEndpoint = new IPEndPoint(listen, siloPort);
                e.GatewayListeningEndpoint = options.GatewayPort != 0 ? new IPEndPoint(listen, options.GatewayPort) : null;
            }
        });
    }

    /// <summary>
    /// Both kinds of storage write state with Orleans' own serializer: the state types are the grains' generated
    /// ones, and a state that round-trips on a single node round-trips in a cluster.
    /// </summary>
    private static IGrainStorageSerializer StateSerializer(IServiceProvider sp) => new OrleansGrainStorageSerializer(sp.GetRequiredService<Serializer>());

    /// <summary>A port free at this moment on the loopback interface (see <see cref="FreePort"/>).</summary>
    public static int FreeLoopbackPort() => FreePort(IPAddress.Loopback);

    /// <summary>
    /// A port free at this moment on <paramref name="address"/>, taken from below the system's range for outgoing
    /// connections: a port from that range, free when probed, is soon some outgoing connection's local port on a busy
    /// machine, and the silo's bind a moment later would fail.
    /// </summary>
    public static int FreePort(IPAddress address)
    {
        int ephemeralLow = EphemeralRangeStart();
        int low = Math.Max(10000, ephemeralLow - 12000), high = Math.Max(low + 1, ephemeralLow);
        for (int attempt = 0; attempt < 64; attempt++)
        {
            int port = Random.Shared.Next(low, high);
            try
            {
                using var probe = new TcpListener(address, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
                // Taken: another try.
            }
        }
        using var any = new TcpListener(address, 0);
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
