using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Hosting;

/// <summary>Settings of one game server. The defaults suit the server embedded in the desktop app.</summary>
public sealed class ServerOptions
{
    /// <summary>The address to listen on; only loopback addresses are accepted. Port 0 picks a free port.</summary>
    public string Url { get; init; } = "http://127.0.0.1:8080";

    /// <summary>Path of the SQLite database file (created when missing).</summary>
    public required string DatabasePath { get; init; }

    /// <summary>The shared 32-character signing key. Never logged.</summary>
    public required string ApiKey { get; init; }

    /// <summary>Credits of a new account.</summary>
    public long StartingBalance { get; init; } = 1000;

    /// <summary>After how long computer players fill a waiting lobby; null never fills.</summary>
    public TimeSpan? ComputerFillAfter { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Most players at one table.</summary>
    public int MaxPlayers { get; init; } = 4;

    /// <summary>How long the first turn waits for every player to ask for the table.</summary>
    public TimeSpan FirstTurnGrace { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>When the player to move is first prodded ("impatience" 0).</summary>
    public TimeSpan ImpatienceAfter { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>When the player to move is prodded harder ("impatience" 1).</summary>
    public TimeSpan UrgentImpatienceAfter { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>When the server moves for a player who has not finished the turn.</summary>
    public TimeSpan TurnTimeLimit { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a computer player waits before it moves, so people can follow.</summary>
    public TimeSpan ComputerThinkTime { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Pause between the end of a move and the next turn, so animations can land.</summary>
    public TimeSpan TurnPause { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// How long the seat of a player whose connection dropped mid-game is kept for a "resumeGame"; the turn
    /// goes on meanwhile as for a silent player. Zero forfeits the seat at once.
    /// </summary>
    public TimeSpan RejoinGracePeriod { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Messages a connection may send per second on average.</summary>
    public double RateLimitPerSecond { get; init; } = 20;

    /// <summary>Messages a connection may send in a burst.</summary>
    public double RateLimitBurst { get; init; } = 40;

    /// <summary>Seed for deals, names and computer players; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Least severe log level written.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

    /// <summary>Write logs as one JSON object per line (for collectors) instead of plain text.</summary>
    public bool JsonLogs { get; init; }

    /// <summary>
    /// An id "/health" answers beside the product name, so the desktop app can tell its own built-in server from
    /// another one on the same port; null for none.
    /// </summary>
    public string? InstanceId { get; init; }

    /// <summary>Extra logging set-up (for example the desktop app's own provider); runs after the defaults.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Throws when a setting cannot work.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(DatabasePath))
        {
            throw new ArgumentException("A database path is required.", nameof(DatabasePath));
        }
        if (ApiKey is null || ApiKey.Length != Core.Protocol.ProtocolConstants.SigningKeyLength || ApiKey.Any(c => c <= ' ' || c >= '\u007f'))
        {
            // The key itself is never part of the message.
            throw new ArgumentException("The signing key must be 32 printable ASCII characters.", nameof(ApiKey));
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme != "http" || !IsLoopback(uri.Host))
        {
            throw new ArgumentException("The server listens on a loopback http address only, e.g. http://127.0.0.1:8080.", nameof(Url));
        }
        if (MaxPlayers is < 2 or > 4)
        {
            throw new ArgumentOutOfRangeException(nameof(MaxPlayers), "A table seats 2 to 4 players.");
        }
        if (StartingBalance < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(StartingBalance), "The starting balance cannot be negative.");
        }
        if (RejoinGracePeriod < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(RejoinGracePeriod), "The rejoin grace period cannot be negative.");
        }
        if (!(ImpatienceAfter <= UrgentImpatienceAfter && UrgentImpatienceAfter <= TurnTimeLimit))
        {
            throw new ArgumentException("Impatience must come before the urgent prod, and both before the turn time limit.");
        }
    }

    private static bool IsLoopback(string host)
        => host is "127.0.0.1" or "localhost" or "[::1]" or "::1";
}
