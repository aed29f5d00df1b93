using System.Net.Sockets;
using Lastcard.Platform.Logging;
using Lastcard.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Lastcard.Desktop.Launch;

/// <summary>
/// The game server the desktop app runs inside itself when it is set to the local default address and
/// nothing answers there, so online play works with no set-up (computer players fill a lobby that waited
/// too long). It starts off the main loop and stops when the app quits or the process ends.
/// </summary>
public sealed class EmbeddedServer
{
    /// <summary>The local default host.</summary>
    public const string Host = "127.0.0.1";

    /// <summary>The local default port.</summary>
    public const int Port = 8080;

    /// <summary>How long to wait for an answer at the default address before deciding nothing runs there.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(500);

    /// <summary>How long quitting waits for the server to stop.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly ServerOptions _options;
    private readonly object _gate = new();
    private RunningGameServer? _server;
    private bool _stopped;

    private EmbeddedServer(ServerOptions options)
    {
        _options = options;
        Ready = Task.Run(StartAsync);
    }

    /// <summary>Completes once the server is listening, or it is known that another one answers, or starting failed.</summary>
    public Task Ready { get; }

    /// <summary>True while this process's own server is listening.</summary>
    public bool IsRunning
    {
        get
        {
            lock (_gate)
            {
                return _server != null && !_stopped;
            }
        }
    }

    /// <summary>The folder of the user's game data: XDG_DATA_HOME (else ~/.local/share, or the local app data on Windows) + "lastcard".</summary>
    public static string DataDirectory(Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        string baseDir = getEnv("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? xdg
            : OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "lastcard");
    }

    /// <summary>True when <paramref name="endpoint"/> is the local default (ws, loopback, port 8080, "/socket").</summary>
    public static bool IsLocalDefault(string endpoint)
    {
        return Uri.TryCreate(endpoint, UriKind.Absolute, out Uri? uri)
            && uri.Scheme == "ws"
            && uri.Host is Host or "localhost"
            && uri.Port == Port
            && uri.AbsolutePath == "/socket";
    }

    /// <summary>
    /// Starts, in the background, a server on the local default address with its database in
    /// <paramref name="dataDirectory"/> and the key <paramref name="apiKey"/>, unless something already answers there.
    /// </summary>
    public static EmbeddedServer Begin(string dataDirectory, string apiKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentException.ThrowIfNullOrEmpty(apiKey);
        var options = new ServerOptions
        {
            Url = $"http://{Host}:{Port}",
            DatabasePath = Path.Combine(dataDirectory, "server.db"),
            ApiKey = apiKey,
            ComputerFillAfter = TimeSpan.FromSeconds(15),
            // Every profile on this machine is a new device to the built-in server; it has no public to guard against.
            MaxNewAccountsPerHour = 0,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
            ConfigureLogging = logging =>
            {
                // Standard output is the program's own; the server's lines join the app's log.
                logging.ClearProviders();
                logging.AddProvider(new ServerLogBridge());
            },
        };
        var server = new EmbeddedServer(options);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Stop();
        return server;
    }

    /// <summary>Stops the server (waiting up to <see cref="StopTimeout"/>); the games still running are refunded.</summary>
    public void Stop()
    {
        RunningGameServer? server;
        lock (_gate)
        {
            if (_stopped)
            {
                return;
            }
            _stopped = true;
            server = _server;
        }
        if (server == null)
        {
            return;
        }
        try
        {
            if (!server.StopAsync().Wait(StopTimeout))
            {
                Log.Warn("The built-in game server did not stop in time.");
                return;
            }
            Log.Info("The built-in game server has stopped.");
        }
        catch (AggregateException ex)
        {
            Log.Warn($"Stopping the built-in game server failed: {ex.InnerException?.GetType().Name}: {ex.InnerException?.Message}");
        }
    }

    private async Task StartAsync()
    {
        if (await AnswersAsync().ConfigureAwait(false))
        {
            Log.Info($"A game server answers at {Host}:{Port}; the built-in one stays off.");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_options.DatabasePath)!);
            RunningGameServer server = await GameServerHost.StartAsync(_options).ConfigureAwait(false);
            bool stopNow;
            lock (_gate)
            {
                stopNow = _stopped;
                _server = server;
            }
            if (stopNow)
            {
                await server.StopAsync().ConfigureAwait(false);
                return;
            }
            Log.Info($"Built-in game server listening on port {server.Url.Port}.");
        }
        catch (Exception ex)
        {
            // Online play then waits for a server to appear at the address; the local game is unaffected.
            Log.Error($"The built-in game server could not start: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private static async Task<bool> AnswersAsync()
    {
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(ProbeTimeout);
        try
        {
            await client.ConnectAsync(Host, Port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
