using Lastcard.Server.Game;
using Lastcard.Server.Hosting;
using Lastcard.Server.Lobby;
using Lastcard.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Sessions;

/// <summary>The long-lived parts of a running server, shared by every connection.</summary>
internal sealed class ServerContext
{
    private readonly Random seeds;
    private int openConnections;

    public ServerContext(ServerOptions options, IAccountStore store, ILoggerFactory loggers)
    {
        Options = options;
        Store = store;
        Loggers = loggers;
        seeds = options.Seed is { } s ? new Random(s) : new Random();
        Sessions = new SessionRegistry();
        Games = new GameRegistry();
        Matchmaker = new Matchmaker(this);
        HeldSeats = new HeldSeats(options.RejoinGracePeriod, loggers.CreateLogger("Lastcard.Rejoin"));
    }

    public ServerOptions Options { get; }

    public IAccountStore Store { get; }

    public ILoggerFactory Loggers { get; }

    public SessionRegistry Sessions { get; }

    public GameRegistry Games { get; }

    public Matchmaker Matchmaker { get; }

    /// <summary>Seats kept for players whose connection dropped mid-game.</summary>
    public HeldSeats HeldSeats { get; }

    public int OpenConnections => Volatile.Read(ref openConnections);

    public void ConnectionOpened() => Interlocked.Increment(ref openConnections);

    public void ConnectionClosed() => Interlocked.Decrement(ref openConnections);

    /// <summary>A new generator whose seed follows from the server seed, so a seeded server replays the same deals.</summary>
    public Random NewRandom()
    {
        lock (seeds)
        {
            return new Random(seeds.Next());
        }
    }
}
