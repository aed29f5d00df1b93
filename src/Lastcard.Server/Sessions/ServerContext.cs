using System.Collections.Concurrent;
using System.Net.WebSockets;
using Lastcard.Server.Cluster;
using Lastcard.Server.Game;
using Lastcard.Server.Hosting;
using Lastcard.Server.Metrics;
using Lastcard.Server.Net;
using Lastcard.Server.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;

namespace Lastcard.Server.Sessions;

/// <summary>The long-lived parts of a running server, shared by every connection.</summary>
internal sealed class ServerContext : IDisposable
{
    private readonly Random seeds;
    private readonly ILogger log;
    private readonly ConcurrentDictionary<ClientConnection, byte> connections = new();
    private readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);
    private readonly TaskCompletionSource allClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ITimer watchdog;
    private readonly ITimer leases;
    private readonly NodeContexts nodeContexts;
    private readonly QuietTimeTrim? trim;
    private long closedConnections;
    private int renewing;
    private int waitingLobbies;
    // Games seen with a lapsed lease, and since when; touched only by the lease round (one at a time).
    private readonly Dictionary<string, DateTimeOffset> lapsedSince = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> dropped = new(StringComparer.Ordinal);
    private int heldSeats;
    private int openConnections;
    private int pendingConnections;
    private int draining;

    /// <summary>
    /// The server's parts on the node's silo (<paramref name="silo"/>: its services). The <paramref name="scope"/>
    /// is shared by every node of one cluster, and differs only for servers that share one silo in tests.
    /// </summary>
    public ServerContext(ServerOptions options, IAccountStore store, ILoggerFactory loggers, IServiceProvider silo, string scope = ClusterSetup.ServiceId)
    {
        Grains = silo.GetRequiredService<IGrainFactory>();
        Players = new PlayerGrains(Grains, silo);
        Scope = scope;
        Options = options;
        Store = store;
        Loggers = loggers;
        Time = options.Time;
        log = loggers.CreateLogger("Lastcard.Connection");
        SessionLog = loggers.CreateLogger("Lastcard.Session");
        seeds = options.Seed is { } s ? new Random(s) : new Random();
        Games = new GameRegistry();
        NewAccounts = new NewAccountLimiter(options.MaxNewAccountsPerHour, Time);
        Metrics = new ServerMetrics(() => OpenConnections - PendingConnections, () => PendingConnections, () => WaitingLobbies, () => Games.Count);
        // Checks often enough that a deadline is kept to within a quarter of the shorter timeout.
        var period = TimeSpan.FromTicks(Math.Clamp(Math.Min(options.LoginTimeout.Ticks, options.IdleTimeout.Ticks) / 4, TimeSpan.FromMilliseconds(20).Ticks, TimeSpan.FromSeconds(1).Ticks));
        watchdog = Time.CreateTimer(_ => CheckDeadlines(), null, period, period);
        // Renewed well before they lapse, so one slow round of the database costs no game.
        var renewal = options.GameLease / 3;
        leases = Time.CreateTimer(_ => KeepLeases(), null, renewal, renewal);
        Home = silo.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToParsableString();
        nodeContexts = silo.GetRequiredService<NodeContexts>();
        nodeContexts.Add(this);
        if (options.TrimMemoryAfter is { } quiet && quiet > TimeSpan.Zero)
        {
            var trimLog = loggers.CreateLogger("Lastcard.Server");
            // A closed connection counts as play too: its part lingers a few seconds for deliveries under way, and
            // a collection before it has let go would keep what it held.
            trim = new QuietTimeTrim(quiet, () => Games.Count > 0 || WaitingLobbies > 0, () => Games.Finished + Interlocked.Read(ref closedConnections), () =>
            {
                (Store as SqliteAccountStore)?.CloseIdleConnections();
                QuietTimeTrim.ReturnMemory(trimLog);
            }, Time, trimLog);
        }
    }

    /// <summary>This node's silo address (parsable): where the games of players connected here are placed.</summary>
    public string Home { get; }

    /// <summary>The first part of every lobby and game grain key of this server.</summary>
    public string Scope { get; }

    public ServerOptions Options { get; }

    public IAccountStore Store { get; }

    public ILoggerFactory Loggers { get; }

    public TimeProvider Time { get; }

    /// <summary>The cluster's grains: players, lobbies and games.</summary>
    public IGrainFactory Grains { get; }

    /// <summary>Players' grains, reached without looking their types up every time.</summary>
    public PlayerGrains Players { get; }

    /// <summary>The connections' log, made once: the factory looks a category up under a lock every time.</summary>
    internal ILogger ConnectionLog => log;

    /// <summary>The sessions' log.</summary>
    internal ILogger SessionLog { get; }

    /// <summary>The session each device is logged in on at this node.</summary>
    public LiveDevices Devices { get; } = new();

    /// <summary>
    /// True when this node is the whole cluster (no shared database): no other node can hold a connection of a
    /// device, so a login need not ask the player's grain who else holds one.
    /// </summary>
    public bool Alone => Options.PostgresConnectionString is null;

    public GameRegistry Games { get; }

    /// <summary>The stakes whose lobby grain is active on this node.</summary>
    public ConcurrentDictionary<long, byte> LobbyGrains { get; } = new();

    /// <summary>Lobbies waiting for players in the lobby grains on this node.</summary>
    public int WaitingLobbies => Volatile.Read(ref waitingLobbies);

    internal void LobbyOpened() => Interlocked.Increment(ref waitingLobbies);

    /// <summary>A running game's grain was dropped on this node: a lease round a moment later wakes it.</summary>
    internal void GameDropped(string gameId)
    {
        dropped[gameId] = 0;
        ITimer? soon = null;
        soon = Time.CreateTimer(_ =>
        {
            soon?.Dispose();
            KeepLeases();
        }, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// The connections of this node as the grains reach them, with the session each stands for: a grain on this
    /// node hands its deliveries to the session itself, not through the runtime's messaging (a message, a queue and
    /// a hop to another thread per delivery, for a call that only queues bytes on the socket).
    /// </summary>
    private readonly ConcurrentDictionary<GrainId, IConnectionObserver> localConnections = new();

    /// <summary>Makes <paramref name="session"/> reachable by the grains; deliveries from grains on this node go to it directly.</summary>
    internal IConnectionObserver Reach(IConnectionObserver session)
    {
        var reference = Grains.CreateObjectReference<IConnectionObserver>(session);
        localConnections[reference.GetGrainId()] = session;
        return reference;
    }

    /// <summary>The grains can no longer reach the connection <paramref name="reference"/> stood for.</summary>
    internal void Unreach(IConnectionObserver reference)
    {
        localConnections.TryRemove(reference.GetGrainId(), out _);
        // The reference goes, not the session: given the session itself, the runtime refuses and keeps the
        // observer's entry for good, one more with every connection.
        Grains.DeleteObjectReference<IConnectionObserver>(reference);
    }

    /// <summary>The session behind <paramref name="reference"/> when it is a connection of this node, otherwise null.</summary>
    internal IConnectionObserver? LocalConnection(IConnectionObserver? reference)
        => reference is not null && localConnections.TryGetValue(reference.GetGrainId(), out var session) ? session : null;

    /// <summary>Connections of this node the grains can reach.</summary>
    internal int ReachableConnections => localConnections.Count;

    /// <summary>Seats held for a rejoin in the game grains on this node.</summary>
    public int HeldSeats => Volatile.Read(ref heldSeats);

    internal void SeatHeld(int change) => Interlocked.Add(ref heldSeats, change);

    internal void LobbyClosed() => Interlocked.Decrement(ref waitingLobbies);

    public NewAccountLimiter NewAccounts { get; }

    public ServerMetrics Metrics { get; }

    public int OpenConnections => Volatile.Read(ref openConnections);

    public int PendingConnections => Volatile.Read(ref pendingConnections);

    /// <summary>The stop hands the running games to other nodes of the cluster instead of refunding them.</summary>
    public bool HandingOver { get; set; }

    /// <summary>True once the server has begun to stop: no new logins, searches or games.</summary>
    public bool Draining => Volatile.Read(ref draining) != 0;

    /// <summary>
    /// Counts a connection from <paramref name="address"/> in before it is accepted; null when it may come in,
    /// otherwise the reason it is refused (a fixed word, also the metric's reason).
    /// </summary>
    public string? Admit(string address)
    {
        if (Draining)
        {
            return "draining";
        }
        lock (perAddress)
        {
            if (Options.MaxPendingConnections > 0 && pendingConnections >= Options.MaxPendingConnections)
            {
                return "too_many_pending";
            }
            perAddress.TryGetValue(address, out int count);
            if (Options.MaxConnectionsPerAddress > 0 && count >= Options.MaxConnectionsPerAddress)
            {
                return "too_many_from_address";
            }
            perAddress[address] = count + 1;
            Interlocked.Increment(ref pendingConnections);
            Interlocked.Increment(ref openConnections);
        }
        return null;
    }

    /// <summary>Tracks an admitted connection until <see cref="Closed"/>.</summary>
    public void Opened(ClientConnection connection)
    {
        connections[connection] = 0;
        if (Draining)
        {
            // Admitted just as the stop began, after the stop closed the others.
            connection.Close(WebSocketCloseStatus.EndpointUnavailable, "server stopping");
        }
    }

    /// <summary>The connection has logged in: it no longer counts against the cap on connections waiting to log in.</summary>
    public void LoggedIn(ClientConnection connection)
    {
        if (connection.MarkLoggedIn())
        {
            Interlocked.Decrement(ref pendingConnections);
        }
    }

    /// <summary>Counts an admitted connection out again.</summary>
    public void Closed(ClientConnection connection, string address)
    {
        connections.TryRemove(connection, out _);
        Interlocked.Increment(ref closedConnections);
        Release(address, connection.IsLoggedIn);
    }

    /// <summary>Counts out an admitted connection whose upgrade failed.</summary>
    public void Rejected(string address) => Release(address, loggedIn: false);

    private void Release(string address, bool loggedIn)
    {
        lock (perAddress)
        {
            if (perAddress.TryGetValue(address, out int count))
            {
                if (count <= 1)
                {
                    perAddress.Remove(address);
                }
                else
                {
                    perAddress[address] = count - 1;
                }
            }
            if (!loggedIn)
            {
                Interlocked.Decrement(ref pendingConnections);
            }
            if (Interlocked.Decrement(ref openConnections) == 0 && Draining)
            {
                allClosed.TrySetResult();
            }
        }
    }

    /// <summary>Refuses new logins, searches and games from now on; true for the first caller.</summary>
    public bool BeginDrain()
    {
        if (Interlocked.Exchange(ref draining, 1) != 0)
        {
            return false;
        }
        lock (perAddress)
        {
            if (openConnections == 0)
            {
                allClosed.TrySetResult();
            }
        }
        return true;
    }

    /// <summary>Closes every connection with "going away" and waits (up to <paramref name="timeout"/>) until they have ended.</summary>
    public async Task CloseAllAsync(TimeSpan timeout)
    {
        foreach (var c in connections.Keys)
        {
            c.Close(WebSocketCloseStatus.EndpointUnavailable, "server stopping");
        }
        await Task.WhenAny(allClosed.Task, Task.Delay(timeout, Time)).ConfigureAwait(false);
    }

    /// <summary>A new generator whose seed follows from the server seed, so a seeded server replays the same deals.</summary>
    public Random NewRandom() => new(NewSeed());

    /// <summary>The next seed drawn from the server seed.</summary>
    public int NewSeed()
    {
        lock (seeds)
        {
            return seeds.Next();
        }
    }

    private void CheckDeadlines()
    {
        foreach (var c in connections.Keys)
        {
            if (c.IsClosing)
            {
                continue;
            }
            if (!c.IsLoggedIn && Time.GetElapsedTime(c.OpenedAt) >= Options.LoginTimeout)
            {
                log.LogInformation("Closed {Connection} from {Address}: no login within {Seconds} s", c.Id, c.RemoteAddress, Options.LoginTimeout.TotalSeconds);
                Metrics.Refused("login_timeout");
                c.Close(WebSocketCloseStatus.PolicyViolation, "login timeout");
            }
            else if (c.IsLoggedIn && Time.GetElapsedTime(c.LastReceivedAt) >= Options.IdleTimeout)
            {
                log.LogInformation("Closed {Connection} of {Device}: nothing received for {Seconds} s", c.Id, LogText.ShortId(c.Verifier.DeviceId), Options.IdleTimeout.TotalSeconds);
                Metrics.Refused("idle");
                c.Close(WebSocketCloseStatus.PolicyViolation, "idle timeout");
            }
        }
        NewAccounts.Sweep();
    }

    /// <summary>
    /// Renews the lease of every game running here; on a ledger other nodes share, also refunds the games whose
    /// node stopped renewing them (it died), exactly once whichever node gets there first.
    /// </summary>
    internal void KeepLeases()
    {
        if (Interlocked.Exchange(ref renewing, 1) != 0)
        {
            return;
        }
        try
        {
            Store.RenewLeases(Games.Snapshot().Select(g => g.Id).ToList());
            foreach (string game in dropped.Keys)
            {
                try
                {
                    if (Grains.GetGrain<IGameGrain>(GrainKeys.Game(Scope, game)).Wake().GetAwaiter().GetResult() != WakeOutcome.CarriesOn)
                    {
                        Store.RefundLapsedGame(game);
                    }
                    dropped.TryRemove(game, out _);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    log.LogDebug(ex, "Could not wake the dropped game {Game} yet", game);
                }
            }
            if (Options.PostgresConnectionString != null && !Draining)
            {
                int refunded = 0;
                var lapsed = Store.LapsedGames();
                var now = Time.GetUtcNow();
                foreach (string game in lapsed)
                {
                    // Woken only once it has been lapsed for a whole lease more: by then the cluster has found a dead
                    // node dead, and the call reaches the game's stored state instead of the node that is gone.
                    if (!lapsedSince.TryGetValue(game, out var since))
                    {
                        lapsedSince[game] = now;
                        continue;
                    }
                    if (now - since < Options.GameLease)
                    {
                        continue;
                    }
                    // A game whose node went (or dropped it) is first woken: it carries on from its stored state while
                    // someone still plays it. One nobody plays, or with nothing stored, is refunded, once.
                    WakeOutcome woken;
                    try
                    {
                        woken = Grains.GetGrain<IGameGrain>(GrainKeys.Game(Scope, game)).Wake().GetAwaiter().GetResult();
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        log.LogWarning(ex, "Could not wake game {Game}; its lease is looked at again in a moment", game);
                        continue;
                    }
                    lapsedSince.Remove(game);
                    // A game refunded by its grain has said so itself.
                    refunded += woken == WakeOutcome.Gone && Store.RefundLapsedGame(game) ? 1 : 0;
                }
                foreach (string game in lapsedSince.Keys.Except(lapsed).ToList())
                {
                    lapsedSince.Remove(game);
                }
                if (refunded > 0)
                {
                    log.LogWarning("Refunded the escrow of {Count} games whose node stopped renewing them", refunded);
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogWarning(ex, "Could not renew the leases of the running games; trying again in a moment");
        }
        finally
        {
            Volatile.Write(ref renewing, 0);
        }
    }

    public void Dispose()
    {
        nodeContexts.Remove(this);
        leases.Dispose();
        watchdog.Dispose();
        trim?.Dispose();
        Metrics.Dispose();
        (Store as IDisposable)?.Dispose();
    }
}
