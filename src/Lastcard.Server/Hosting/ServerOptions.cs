using System.ComponentModel.DataAnnotations;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Hosting;

/// <summary>
/// Settings of one game server. A property marked <see cref="SettingAttribute"/> is an operator setting: it is read
/// from appsettings.json, LASTCARD_ environment variables and the command line, listed by --help with its default,
/// and checked by its validation attributes at start. Adding a setting is adding one such property.
/// </summary>
public sealed record ServerOptions
{
    /// <summary>The address to listen on; only loopback addresses are accepted. Port 0 picks a free port.</summary>
    [Setting("urls", "the address to listen on (loopback http only; port 0 picks a free port)")]
    public string Url { get; init; } = "http://127.0.0.1:8080";

    /// <summary>Path of the SQLite database file (created when missing).</summary>
    [Setting("db", "the SQLite database file (created when missing)")]
    public required string DatabasePath { get; init; }

    /// <summary>
    /// A PostgreSQL connection string: the ledger (and, in a cluster, the nodes' membership) lives there instead of
    /// the SQLite file. Shown anywhere only without its password.
    /// </summary>
    [Setting("postgres", "a PostgreSQL connection string for the ledger and cluster membership (default: none, the --db file)")]
    public string? PostgresConnectionString { get; init; }

    /// <summary>The shared 32-character signing key. Never logged, never taken from the command line.</summary>
    public required string ApiKey { get; init; }

    /// <summary>A file holding the signing key, as an alternative to LASTCARD_API_KEY (stand-alone server only).</summary>
    [Setting("api-key-file", "a file holding the signing key (else LASTCARD_API_KEY)")]
    public string? ApiKeyFile { get; init; }

    /// <summary>Credits of a new account.</summary>
    [Setting("starting-balance", "credits granted to a new account")]
    [Range(0, long.MaxValue)]
    public long StartingBalance { get; init; } = 1000;

    /// <summary>After how long computer players fill a waiting lobby; null never fills.</summary>
    [Setting("computer-fill-after", "seconds a lobby waits before computer players fill it, or off")]
    public TimeSpan? ComputerFillAfter { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Most players at one table.</summary>
    [Setting("max-players", "most players at one table (2 to 4)")]
    [Range(2, 4)]
    public int MaxPlayers { get; init; } = 4;

    /// <summary>How long the first turn waits for every player to ask for the table.</summary>
    [Setting("first-turn-grace", "seconds the first turn waits for every player to load the table")]
    public TimeSpan FirstTurnGrace { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>When the player to move is first prodded ("impatience" 0).</summary>
    [Setting("impatience-after", "seconds into a turn when the player is first prodded")]
    public TimeSpan ImpatienceAfter { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>When the player to move is prodded harder ("impatience" 1).</summary>
    [Setting("urgent-impatience-after", "seconds into a turn when the player is prodded harder")]
    public TimeSpan UrgentImpatienceAfter { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>When the server moves for a player who has not finished the turn.</summary>
    [Setting("turn-time-limit", "seconds after which the server moves for the player")]
    public TimeSpan TurnTimeLimit { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a computer player waits before it moves, so people can follow.</summary>
    [Setting("computer-think-time", "seconds a computer player waits before it moves")]
    public TimeSpan ComputerThinkTime { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Pause between the end of a move and the next turn, so animations can land.</summary>
    [Setting("turn-pause", "seconds between the end of a move and the next turn")]
    public TimeSpan TurnPause { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// How long the seat of a player whose connection dropped mid-game is kept for a "resumeGame"; the turn
    /// goes on meanwhile as for a silent player. Zero forfeits the seat at once.
    /// </summary>
    [Setting("rejoin-grace-period", "seconds a dropped player's seat is kept for a rejoin (0: forfeit at once)")]
    public TimeSpan RejoinGracePeriod { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// How long a running game's escrow is safe from other nodes' refunds without a renewal; its node renews it every
    /// third of that. A node that dies leaves its games to be refunded this long after its last renewal.
    /// </summary>
    [Setting("game-lease", "seconds a running game's escrow is kept from other nodes' refunds; renewed every third of that")]
    public TimeSpan GameLease { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The port this node's silo talks to the other nodes on; 0 picks a free one (it is published to the others through membership).</summary>
    [Setting("silo-port", "the port the node's silo talks to other nodes on (0 picks a free port)")]
    [Range(0, 65535)]
    public int SiloPort { get; init; }

    /// <summary>The port of the silo's gateway for outside cluster clients; 0 opens none (the node's own connections need none).</summary>
    [Setting("gateway-port", "the port of the silo's gateway for cluster clients (0: none)")]
    [Range(0, 65535)]
    public int GatewayPort { get; init; }

    /// <summary>
    /// The address other nodes reach this node's silo on, published to them through membership: loopback for a
    /// single node or a cluster on one host, the host's own address for a cluster across hosts. An IP address, not a
    /// host name, so what the node publishes cannot change with a name server.
    /// </summary>
    [Setting("advertise-address", "the IP address other nodes reach this node's silo on (a cluster across hosts: this host's address)")]
    public string AdvertiseAddress { get; init; } = "127.0.0.1";

    /// <summary>The address the silo (and its gateway) bind to, when it is not the advertised one (behind address translation); null binds the advertised one.</summary>
    [Setting("silo-listen-address", "the IP address the silo binds to, e.g. 0.0.0.0 behind address translation (default: the advertised address)")]
    public string? SiloListenAddress { get; init; }

    /// <summary>How long a node waits for another's answer to a liveness probe; about as often it probes again.</summary>
    [Setting("probe-timeout", "seconds a node waits for another node's answer to a liveness probe, and about as long between probes")]
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long a probe's wait may grow to when another node answers slowly. A node that hangs (its host lost, its
    /// network cut) answers nothing and is declared dead after about this times <see cref="MissedProbes"/>; a node
    /// killed outright refuses the probes at once and goes sooner.
    /// </summary>
    [Setting("max-probe-timeout", "seconds a liveness probe's wait may grow to when answers come slowly; a hung node is declared dead after about this times --missed-probes")]
    public TimeSpan MaxProbeTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How often a node reads the whole membership table; a node declared dead while it hung finds out this way and stops.</summary>
    [Setting("membership-refresh", "seconds between a node's reads of the membership table (a node declared dead while it hung learns it and stops)")]
    public TimeSpan MembershipRefresh { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Probes in a row a node may leave unanswered before the prober votes it dead.</summary>
    [Setting("missed-probes", "liveness probes in a row a node may miss before the prober votes it dead")]
    [Range(1, 100)]
    public int MissedProbes { get; init; } = 3;

    /// <summary>Votes that declare a node dead; fewer when fewer nodes are left to vote.</summary>
    [Setting("death-votes", "votes of other nodes that declare a node dead (fewer when fewer nodes are left to vote)")]
    [Range(1, 100)]
    public int DeathVotes { get; init; } = 2;

    /// <summary>How often a node writes its heartbeat to the membership table, where nodes not probing it see it is alive.</summary>
    [Setting("i-am-alive-period", "seconds between a node's heartbeats in the membership table")]
    public TimeSpan IAmAlivePeriod { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a dead node's entry stays in the membership table before it is removed.</summary>
    [Setting("defunct-expiration", "seconds a dead node's entry stays in the membership table")]
    public TimeSpan DefunctExpiration { get; init; } = TimeSpan.FromDays(1);

    /// <summary>Messages a connection may send per second on average.</summary>
    [Setting("rate-limit-per-second", "messages a connection may send per second on average")]
    [Range(0.001, double.MaxValue)]
    public double RateLimitPerSecond { get; init; } = 20;

    /// <summary>Messages a connection may send in a burst.</summary>
    [Setting("rate-limit-burst", "messages a connection may send in a burst")]
    [Range(1, double.MaxValue)]
    public double RateLimitBurst { get; init; } = 40;

    /// <summary>How long a new connection may take to log in before it is closed (1008).</summary>
    [Setting("login-timeout", "seconds a new connection has to log in")]
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a logged-in connection may stay silent before it is closed and handled as a drop.</summary>
    [Setting("idle-timeout", "seconds a logged-in connection may send nothing before it is dropped")]
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Most connections that have not logged in yet; 0 means no limit.</summary>
    [Setting("max-pending-connections", "most connections not yet logged in (0: no limit)")]
    [Range(0, int.MaxValue)]
    public int MaxPendingConnections { get; init; } = 1000;

    /// <summary>Most open connections from one remote address; 0 means no limit.</summary>
    [Setting("max-connections-per-address", "most open connections from one remote address (0: no limit)")]
    [Range(0, int.MaxValue)]
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>Most accounts granted a starting balance per remote address and hour; 0 means no limit.</summary>
    [Setting("max-new-accounts-per-hour", "most new accounts per remote address and hour (0: no limit)")]
    [Range(0, int.MaxValue)]
    public int MaxNewAccountsPerHour { get; init; } = 10;

    /// <summary>
    /// How long after the last game, waiting lobby and closed connection the server returns the memory the busy time
    /// took to the system (one full collection and a trim of the C heap); null never does.
    /// </summary>
    [Setting("trim-memory-after", "seconds without a game, a waiting lobby or a closing connection after which memory goes back to the system, or off")]
    public TimeSpan? TrimMemoryAfter { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a stop waits for connections to finish their close handshake before it cuts them.</summary>
    [Setting("drain-timeout", "seconds a stop waits for connections to close before cutting them")]
    public TimeSpan DrainTimeout { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>Seed for deals, names and computer players; null seeds from the clock.</summary>
    [Setting("seed", "seed for deals, names and computer players (default: from the clock)")]
    public int? Seed { get; init; }

    /// <summary>How strongly the computer players play.</summary>
    [Setting("computer-level", "how strongly computer players play (Easy, Normal, Hard)")]
    [EnumDataType(typeof(Lastcard.Core.Players.Difficulty))]
    public Lastcard.Core.Players.Difficulty ComputerLevel { get; init; } = Lastcard.Core.Players.Difficulty.Normal;

    /// <summary>Least severe log level written.</summary>
    [Setting("log-level", "least severe log level written (Trace, Debug, Information, Warning, Error)")]
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

    /// <summary>Write logs as one JSON object per line (for collectors) instead of plain text.</summary>
    [Setting("json-logs", "write logs as one JSON object per line")]
    public bool JsonLogs { get; init; }

    /// <summary>Where time comes from; tests may pass their own.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// The pauses, growing, before a lobby whose escrow failed tries it again; once they are used up, its players are
    /// told and the lobby closes.
    /// </summary>
    internal IReadOnlyList<TimeSpan> EscrowRetryPauses { get; init; } = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4)];

    /// <summary>Wraps the account store the server opens; tests put one that fails in front of it.</summary>
    internal Func<Storage.IAccountStore, Storage.IAccountStore>? WrapStore { get; init; }

    /// <summary>
    /// An id "/health" answers beside the product name, so the desktop app can tell its own built-in server from
    /// another one on the same port; null for none.
    /// </summary>
    public string? InstanceId { get; init; }

    /// <summary>Extra logging set-up (for example the desktop app's own provider); runs after the defaults.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    // The text a record prints lists every property; the key is shown only as set or not, wherever the text ends up.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        bool first = true;
        foreach (System.Reflection.PropertyInfo p in typeof(ServerOptions).GetProperties())
        {
            object? value = p.GetValue(this);
            builder.Append(first ? string.Empty : ", ").Append(p.Name).Append(" = ")
                .Append(p.Name == nameof(ApiKey) ? (string.IsNullOrEmpty(ApiKey) ? "(none)" : "(set)")
                    : p.Name == nameof(PostgresConnectionString) ? PostgresForDisplay(PostgresConnectionString)
                    : value);
            first = false;
        }
        return true;
    }

    /// <summary>The connection string as it may be shown: without its password.</summary>
    public static string? PostgresForDisplay(string? connectionString)
    {
        if (connectionString is null)
        {
            return null;
        }
        try
        {
            var b = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
            if (!string.IsNullOrEmpty(b.Password))
            {
                b.Password = "(set)";
            }
            return b.ConnectionString;
        }
        catch (ArgumentException)
        {
            // Unreadable, so its parts cannot be told apart: none is shown.
            return "(unreadable)";
        }
    }

    /// <summary>Throws when a setting cannot work; the message names the setting and never holds the key.</summary>
    public void Validate()
    {
        var problems = Problems().ToList();
        if (problems.Count > 0)
        {
            throw new ArgumentException(string.Join(Environment.NewLine, problems));
        }
    }

    /// <summary>Every reason this set of settings cannot work, each naming its setting.</summary>
    public IEnumerable<string> Problems()
    {
        var results = new List<ValidationResult>();
        Validator.TryValidateObject(this, new ValidationContext(this), results, validateAllProperties: true);
        foreach (var r in results)
        {
            string name = r.MemberNames.FirstOrDefault() is { } member ? SettingAttribute.SwitchOf(member) : "a setting";
            yield return $"{name}: {r.ErrorMessage}";
        }
        if (PostgresConnectionString is { } pg && PostgresForDisplay(pg) == "(unreadable)")
        {
            yield return "--postgres: not a valid PostgreSQL connection string.";
        }
        if (string.IsNullOrWhiteSpace(DatabasePath) && PostgresConnectionString is null)
        {
            yield return "--db: a database path is required.";
        }
        if (ApiKey is null || ApiKey.Length != Core.Protocol.ProtocolConstants.SigningKeyLength || ApiKey.Any(c => c <= ' ' || c >= '\u007f'))
        {
            // The key itself is never part of the message.
            yield return "The signing key (LASTCARD_API_KEY or --api-key-file) must be 32 printable ASCII characters.";
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme != "http" || !IsLoopback(uri.Host))
        {
            yield return "--urls: the server listens on a loopback http address only, e.g. http://127.0.0.1:8080.";
        }
        foreach (var (name, value) in new[]
        {
            ("--first-turn-grace", FirstTurnGrace), ("--impatience-after", ImpatienceAfter), ("--urgent-impatience-after", UrgentImpatienceAfter),
            ("--turn-time-limit", TurnTimeLimit), ("--computer-think-time", ComputerThinkTime), ("--turn-pause", TurnPause),
            ("--computer-fill-after", ComputerFillAfter ?? TimeSpan.Zero), ("--drain-timeout", DrainTimeout), ("--rejoin-grace-period", RejoinGracePeriod),
            ("--trim-memory-after", TrimMemoryAfter ?? TimeSpan.Zero),
        })
        {
            if (value < TimeSpan.Zero)
            {
                yield return $"{name}: a time cannot be negative.";
            }
        }
        foreach (string problem in AddressProblems())
        {
            yield return problem;
        }
        foreach (var (name, value, least) in new[]
        {
            ("--probe-timeout", ProbeTimeout, TimeSpan.FromSeconds(0.1)), ("--i-am-alive-period", IAmAlivePeriod, TimeSpan.FromSeconds(1)),
            ("--membership-refresh", MembershipRefresh, TimeSpan.FromSeconds(1)), ("--defunct-expiration", DefunctExpiration, TimeSpan.FromMinutes(1)),
        })
        {
            if (value < least)
            {
                yield return $"{name}: at least {least.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} seconds.";
            }
        }
        if (MaxProbeTimeout < ProbeTimeout)
        {
            yield return "--max-probe-timeout: at least --probe-timeout.";
        }
        if (GameLease < TimeSpan.FromSeconds(1))
        {
            yield return "--game-lease: at least 1 second.";
        }
        if (LoginTimeout <= TimeSpan.Zero || IdleTimeout <= TimeSpan.Zero)
        {
            yield return "--login-timeout and --idle-timeout must be more than 0 seconds.";
        }
        if (!(ImpatienceAfter <= UrgentImpatienceAfter && UrgentImpatienceAfter <= TurnTimeLimit))
        {
            yield return "--impatience-after must come before --urgent-impatience-after, and both before --turn-time-limit.";
        }
    }

    private IEnumerable<string> AddressProblems()
    {
        var advertised = ParseAddress(AdvertiseAddress);
        if (advertised is null)
        {
            yield return "--advertise-address: an IP address such as 10.0.0.5 is required (not a host name).";
        }
        else if (advertised.Equals(IPAddress.Any) || advertised.Equals(IPAddress.IPv6Any) || advertised.Equals(IPAddress.Broadcast) || advertised.IsIPv6Multicast
                 || advertised.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && advertised.GetAddressBytes()[0] >= 224)
        {
            yield return $"--advertise-address: other nodes cannot reach a node on {advertised}; give this host's own address.";
        }
        else if (PostgresConnectionString is null && !IPAddress.IsLoopback(advertised))
        {
            // A single node's silo talks to no other node: opening it beyond the host would only expose it.
            yield return "--advertise-address: a single node (no --postgres) keeps its silo on loopback.";
        }
        else if (PostgresConnectionString is not null && SiloListenAddress is null && !IPAddress.IsLoopback(advertised) && !IsThisHostsAddress(advertised))
        {
            yield return $"--advertise-address: {advertised} is not an address of this host; if it is translated to this host (a container's published port), bind with --silo-listen-address 0.0.0.0.";
        }
        if (SiloListenAddress is { } listen)
        {
            if (ParseAddress(listen) is null)
            {
                yield return "--silo-listen-address: an IP address such as 0.0.0.0 is required (not a host name).";
            }
            else if (PostgresConnectionString is null)
            {
                yield return "--silo-listen-address: a single node (no --postgres) keeps its silo on loopback.";
            }
        }
    }

    private static bool IsThisHostsAddress(IPAddress address)
        => System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Any(u => u.Address.Equals(address));

    /// <summary>
    /// <paramref name="text"/> as an IP address written out in full (four numbers, or an IPv6 address); null for
    /// anything else, including the short forms such as "10.1" the system parser would also take.
    /// </summary>
    internal static IPAddress? ParseAddress(string? text)
        => IPAddress.TryParse(text, out var address)
           && (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? text.Contains(':') : text.Count(c => c == '.') == 3 && text.All(c => c == '.' || char.IsAsciiDigit(c)))
            ? address
            : null;

    private static bool IsLoopback(string host)
        => host is "127.0.0.1" or "localhost" or "[::1]" or "::1";
}

/// <summary>Marks an operator setting: its command-line switch (without "--") and the line --help shows for it.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SettingAttribute(string name, string help) : Attribute
{
    /// <summary>The switch without "--", e.g. "computer-fill-after"; the environment variable is LASTCARD_ plus it in capitals with underscores.</summary>
    public string Name { get; } = name;

    /// <summary>What the setting does, for --help.</summary>
    public string Help { get; } = help;

    /// <summary>The switch of the property <paramref name="property"/>, e.g. "--computer-fill-after".</summary>
    public static string SwitchOf(string property)
        => typeof(ServerOptions).GetProperty(property)?.GetCustomAttributes(typeof(SettingAttribute), false).FirstOrDefault() is SettingAttribute s
            ? "--" + s.Name
            : property;
}
