using System.Net;
using System.Net.Sockets;
using Lastcard.Platform.Logging;
using Lastcard.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Lastcard.Desktop.Launch;

/// <summary>
/// The game server the desktop app runs inside itself when no server is configured, so online play works with
/// no set-up (computer players fill a lobby that waited too long). It is this user's own: a server already
/// running is used only when it answers with the instance id recorded in the user's data folder
/// (<see cref="BuiltInServerInstance"/>); otherwise a new one starts, on the preferred port when that is free,
/// else on any free loopback port. It starts off the main loop; the app's shutdown stops it after the client has
/// closed its connection (<see cref="OnlineWiring.Shutdown"/>).
/// </summary>
public sealed class EmbeddedServer
{
    /// <summary>The loopback host it listens on.</summary>
    public const string Host = "127.0.0.1";

    /// <summary>The port a new server asks for: 0, any free one (a fixed port is often taken by someone else, and the record names the one in use).</summary>
    public const int PreferredPort = 0;

    /// <summary>How long to wait for a recorded server's answer before deciding it is not there.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(500);

    /// <summary>How long quitting waits for the server to stop.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly string _dataDirectory;
    private readonly string _apiKey;
    private readonly int _preferredPort;
    private readonly object _gate = new();
    private RunningGameServer? _server;
    private BuiltInServerInstance? _instance;
    private bool _stopped;

    private EmbeddedServer(string dataDirectory, string apiKey, int preferredPort)
    {
        _dataDirectory = dataDirectory;
        _apiKey = apiKey;
        _preferredPort = preferredPort;
        Ready = Task.Run(StartAsync);
    }

    /// <summary>
    /// Completes with the address to connect to (this user's server, found or started), or null when none could be
    /// started.
    /// </summary>
    public Task<Uri?> Ready { get; }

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

    /// <summary>
    /// Finds this user's running built-in server or starts one, in the background, with its database and instance
    /// record in <paramref name="dataDirectory"/> and the key <paramref name="apiKey"/>; a new one tries
    /// <paramref name="preferredPort"/> first (0: any free port).
    /// </summary>
    public static EmbeddedServer Begin(string dataDirectory, string apiKey, int preferredPort = PreferredPort)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentException.ThrowIfNullOrEmpty(apiKey);
        ArgumentOutOfRangeException.ThrowIfNegative(preferredPort);
        return new EmbeddedServer(dataDirectory, apiKey, preferredPort);
    }

    /// <summary>Stops the server (waiting up to <see cref="StopTimeout"/>); the games still running are refunded.</summary>
    public void Stop()
    {
        RunningGameServer? server;
        BuiltInServerInstance? instance;
        lock (_gate)
        {
            if (_stopped)
            {
                return;
            }
            _stopped = true;
            server = _server;
            instance = _instance;
        }
        if (server == null)
        {
            // Still starting: the start sees the stop and ends the server itself. Wait for that, so no server and
            // none of its log lines outlive the app (nor a failure to start in a data folder that is gone by then).
            if (!Ready.Wait(StopTimeout))
            {
                Log.Warn("The built-in game server did not stop in time.");
            }
            return;
        }
        instance?.Forget(_dataDirectory);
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

    private async Task<Uri?> StartAsync()
    {
        BuiltInServerInstance? known = BuiltInServerInstance.Read(_dataDirectory);
        if (known != null && await known.AnswersAsync(ProbeTimeout).ConfigureAwait(false))
        {
            Log.Info($"Using the built-in game server already running on port {known.Port}.");
            return known.SocketUrl;
        }
        try
        {
            ServerKeyFile.CreatePrivateDirectory(_dataDirectory);
            string id = BuiltInServerInstance.NewId();
            int port = _preferredPort;
            if (port != 0 && !IsFree(port))
            {
                // Taken by someone else's server or another program: any free port will do, the record says which.
                Log.Info($"Port {port} is taken; the built-in game server takes a free port.");
                port = 0;
            }
            RunningGameServer server;
            try
            {
                server = await GameServerHost.StartAsync(Options(port, id)).ConfigureAwait(false);
            }
            catch (IOException) when (port != 0)
            {
                // Taken in the moment since the check.
                server = await GameServerHost.StartAsync(Options(0, id)).ConfigureAwait(false);
            }
            var instance = new BuiltInServerInstance(id, server.Url.Port);
            bool stopNow;
            lock (_gate)
            {
                stopNow = _stopped;
                _server = server;
                _instance = instance;
            }
            if (stopNow)
            {
                await server.StopAsync().ConfigureAwait(false);
                return null;
            }
            instance.Write(_dataDirectory);
            Log.Info($"Built-in game server listening on port {instance.Port}.");
            return instance.SocketUrl;
        }
        catch (Exception ex)
        {
            // Online play then stays offline; the local game is unaffected.
            Log.Error($"The built-in game server could not start: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    private static bool IsFree(int port)
    {
        var probe = new TcpListener(IPAddress.Loopback, port) { ExclusiveAddressUse = true };
        try
        {
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            probe.Stop();
        }
    }

    private ServerOptions Options(int port, string instanceId) => new()
    {
        Url = $"http://{Host}:{port}",
        DatabasePath = Path.Combine(_dataDirectory, "server.db"),
        ApiKey = _apiKey,
        InstanceId = instanceId,
        ComputerFillAfter = TimeSpan.FromSeconds(15),
        // Every profile on this machine is a new device to the built-in server; it has no public to guard against.
        MaxNewAccountsPerHour = 0,
        // A full collection in the game's own process would show as a stutter, and a few players leave little to return.
        TrimMemoryAfter = null,
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
        ConfigureLogging = logging =>
        {
            // Standard output is the program's own; the server's lines join the app's log.
            logging.ClearProviders();
            logging.AddProvider(new ServerLogBridge());
            // The cluster runtime's watchdog warns about stalls of the machine, and at start-up it may measure its
            // first check from the machine's boot (a stall "for" the uptime); neither is news to a player.
            logging.AddFilter("Orleans.Runtime.Watchdog", Microsoft.Extensions.Logging.LogLevel.Error);
        },
    };
}
