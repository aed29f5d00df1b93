using System.Globalization;
using System.Reflection;
using Lastcard.Desktop.CommandLine;
using Lastcard.Game.Common;
using Lastcard.Game.Online;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;

namespace Lastcard.Desktop.Launch;

/// <summary>
/// Connects the online client to the app: the server address and signing key, the table's engine, the
/// controls the online game drives, the built-in server, and the unattended runs of the command line
/// (straight online with a stake, autoplay, a number of games, the closing summary line).
/// </summary>
public static class OnlineWiring
{
    /// <summary>The environment variable naming the game server (ws:// or wss://).</summary>
    public const string ServerVariable = "LASTCARD_SERVER";

    /// <summary>The environment variable telling the autoplayer how many players to wait for before it readies up.</summary>
    public const string ReadyAtVariable = "LASTCARD_AUTOPLAY_READY_AT";

    /// <summary>Exit code of an unattended run whose connection dropped and whose game could not be rejoined.</summary>
    public const int ConnectionLostExitCode = 4;

    private static readonly object ShutdownGate = new();

    // One hook for the whole process, however often the wiring runs: a process that ends without the app's own
    // shutdown (a signal) still closes the connection, stops the built-in server and prints the summary.
    private static readonly Lazy<bool> ProcessExitHook = new(() =>
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown();
        return true;
    });

    private static Action<OnlineGameResult>? _gameEnded;
    private static Action? _printSummary;
    private static OnlineManager? _watchedConnection;

    static OnlineWiring() => ProcessStatics.Register(resetStatics);

    // What one wiring left behind; the process-exit hook is for the whole process and stays.
    private static void resetStatics()
    {
        _gameEnded = null;
        _printSummary = null;
        _watchedConnection = null;
        Embedded = null;
        Summary = new OnlineRunSummary();
    }

    /// <summary>The built-in server of this process, once online play has begun it (null before and without one).</summary>
    public static EmbeddedServer? Embedded { get; private set; }

    /// <summary>The summary of the current run's online games.</summary>
    public static OnlineRunSummary Summary { get; private set; } = new();

    /// <summary>True when this process is the game's own executable (not a test host that loads it).</summary>
    public static bool IsGameProcess => Assembly.GetEntryAssembly() == typeof(OnlineWiring).Assembly;

    /// <summary>
    /// Wires the online client into <paramref name="app"/>; runs before the first scene is built. Returns the engine
    /// the online table runs.
    /// </summary>
    public static Func<GameController, Node> Wire(App app, LaunchOptions options, AppSettings settings, Func<string, string?> getEnv, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(getEnv);
        ArgumentNullException.ThrowIfNull(output);
        ForgetOtherApps(app);
        _ = ProcessExitHook.Value;
        _printSummary = null;
        OnlineGameStats.reset();
        Summary = new OnlineRunSummary();

        string? configured = ResolveConfiguredEndpoint(options, settings, getEnv);
        string endpoint = configured ?? wsc.defaultEndpoint;
        wsc.productionEndpoint = endpoint;
        // A configured server is used as given; without one this user's built-in server is found or started.
        bool local = configured == null;
        // Headless local games run on game time far ahead of the wall clock; they play offline.
        OnlineManager.offline = options.Headless && !options.Online;
        Globals.apiKey = settings.ApiKey;
        string keySource = settings.ApiKeySource;
        string? dataDir = null;
        bool keyFromFile = false;
        if (local && IsGameProcess && !OnlineManager.offline)
        {
            dataDir = EmbeddedServer.DataDirectory(getEnv);
            // The built-in server's key file is read (made, the first time) only when that server starts: nothing
            // signs a message before, and a local game never needs it.
            keyFromFile = settings.ApiKey.Length == 0;
        }
        if (!keyFromFile)
        {
            LogKeySource(keySource);
        }
        Log.Info(local && dataDir != null ? "Game server: the built-in one" : "Game server: " + endpoint);

        OnlineSceneHooks hooks = SceneHooks();
        TableAvatarViews.Install();
        OnlineAutoplay.enabled = options.Autoplay;
        OnlineAutoplay.readyAt = ReadyAt(getEnv);

        // The built-in server (tens of megabytes) starts only when online play is first needed: when a menu that
        // stays open looks for the server. A --local run's first menu gives way to the table at once, so a local
        // game alone never starts it.
        Embedded = null;
        // This process's own built-in server stops with the app, and the seats of its games with it.
        Rejoiner.seatOutlivesQuit = () => Embedded is not { IsRunning: true };
        Lazy<EmbeddedServer>? builtIn = null;
        if (dataDir != null)
        {
            builtIn = new Lazy<EmbeddedServer>(() =>
            {
                if (keyFromFile)
                {
                    Globals.apiKey = ServerKeyFile.LoadOrCreate(Path.Combine(dataDir, "server.key"));
                    LogKeySource("built-in server's key file");
                }
                return Embedded = EmbeddedServer.Begin(dataDir, Globals.apiKey);
            });
            // Until the built-in server's address is known (and if none can start) the client stays offline; the
            // default address could belong to someone else's server.
            OnlineManager.offline = true;
        }
        bool passingMenu = options.Local;
        // A test or another part of the program may have installed its own hook; it stays.
        MainMenuController.connectAndLogin ??= () =>
        {
            if (passingMenu)
            {
                passingMenu = false;
                return;
            }
            if (builtIn is { IsValueCreated: false })
            {
                // The menu reaches the screen first: the server's start (tens of assemblies loaded and set up on
                // other cores) would otherwise compete with the first frame. It begins on the next one.
                app.MainThread.Post(() => ConnectWhenServerReady(app, builtIn.Value));
                return;
            }
            ConnectWhenServerReady(app, builtIn?.Value);
        };

        if (options.Headless && options.Online)
        {
            app.Tree.Persistent.AddChild(new HeadlessPacer());
        }
        if (options.Online)
        {
            WireUnattendedRun(app, options, output);
        }
        return table => new OnlineGame(table, hooks);
    }

    private static void LogKeySource(string source) => Log.Info(Globals.apiKey.Length > 0
        ? $"Message signing key taken from the {source}."
        : $"No message signing key ({AppSettings.ApiKeyVariable} or \"apiKey\" in settings.json); the server will refuse the login.");

    /// <summary>
    /// Ends the online side in order, once the app has quit (and again, doing nothing, when the process exits): the
    /// client closes its connection with a close handshake (bounded by <see cref="wsc.closeTimeoutSeconds"/>, so
    /// the server hears a normal close), then the built-in server stops, then an unattended run's summary is printed.
    /// </summary>
    public static void Shutdown()
    {
        lock (ShutdownGate)
        {
            Globals.isLoggedIn = false;
            try
            {
                // The close handshake itself is bounded; the wait only guards against a close that never completes.
                wsc.i.close().Wait(TimeSpan.FromSeconds(wsc.closeTimeoutSeconds + 1));
            }
            catch (AggregateException ex)
            {
                Log.Warn($"Closing the server connection failed: {ex.InnerException?.Message}");
            }
            Embedded?.Stop();
            _printSummary?.Invoke();
        }
    }

    /// <summary>The server address: --server, else LASTCARD_SERVER, else the settings file, else the local default.</summary>
    public static string ResolveEndpoint(LaunchOptions options, AppSettings settings, Func<string, string?> getEnv) =>
        ResolveConfiguredEndpoint(options, settings, getEnv) ?? wsc.defaultEndpoint;

    /// <summary>The configured server address (--server, else LASTCARD_SERVER, else the settings file), or null when none is usable.</summary>
    public static string? ResolveConfiguredEndpoint(LaunchOptions options, AppSettings settings, Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(getEnv);
        (string Source, string? Value)[] candidates =
        {
            ("--server", options.Server),
            (ServerVariable, getEnv(ServerVariable)),
            ("settings file", settings.Server),
        };
        foreach ((string source, string? value) in candidates)
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                continue;
            }
            try
            {
                return wsc.resolveEndpoint(value);
            }
            catch (ArgumentException ex)
            {
                Log.Error($"The game server address from {source} is not usable ({ex.Message}); trying the next setting.");
            }
        }
        return null;
    }

    private static void ConnectWhenServerReady(App app, EmbeddedServer? embedded)
    {
        if (app.QuitRequested)
        {
            // The menu that opens behind the last game's end dialog must not reconnect a quitting app.
            return;
        }
        if (embedded == null)
        {
            OnlineManager.i?.connectAndLogin();
            return;
        }
        if (embedded.Ready.IsCompleted)
        {
            ConnectToBuiltIn(embedded.Ready.Result);
            return;
        }
        // The first connection waits for the built-in server instead of failing and retrying 10 s later.
        embedded.Ready.ContinueWith(ready => app.MainThread.Post(() => ConnectToBuiltIn(ready.Result)), TaskScheduler.Default);
    }

    // The built-in server's address is known once it is found or started; before that nothing connects.
    private static void ConnectToBuiltIn(Uri? address)
    {
        if (address == null)
        {
            return;
        }
        OnlineManager.offline = false;
        if (OnlineManager.i is not { } manager)
        {
            return;
        }
        if (manager.w.endpoint != address)
        {
            manager.w.endpoint = address;
        }
        manager.connectAndLogin();
    }

    // The table's own controls, as the online game drives them.
    private static OnlineSceneHooks SceneHooks() => new()
    {
        openSuitChooser = receiver =>
        {
            ChooseColorController? chooser = ChooseColorController.Instance();
            if (chooser == null || !chooser.IsAlive)
            {
                Log.Warn("The table has no suit chooser; the wish waits for autoplay.");
                return;
            }
            chooser.fadeIn(receiver, true);
        },
        closeSuitChooser = () =>
        {
            ChooseColorController? chooser = ChooseColorController.Instance();
            if (chooser != null && chooser.IsAlive && chooser.ActiveSelf && !chooser.IsFadingOut)
            {
                chooser.fadeOut(true);
            }
        },
        showLoadingIndicator = () =>
        {
            LoadingIndicatorController? indicator = LoadingIndicatorController.Instance();
            if (indicator != null && indicator.IsAlive)
            {
                indicator.fadeIn();
            }
        },
        hideLoadingIndicator = () =>
        {
            LoadingIndicatorController? indicator = LoadingIndicatorController.Instance();
            if (indicator != null && indicator.IsAlive)
            {
                indicator.fadeOut();
            }
        },
        setExitConfirmAction = action =>
        {
            ExitButtonController? exit = ExitButtonController.i;
            if (exit == null || exit.IsDestroyed)
            {
                Log.Warn("The table has no exit button; leaving goes through the end dialogs only.");
                return;
            }
            exit.exitConfirmAction = action;
        },
    };

    private static void WireUnattendedRun(App app, LaunchOptions options, TextWriter output)
    {
        int stake = options.Stake ?? ChooseCreditController.Stakes[0];
        OnlineRunSummary summary = Summary;
        if (_gameEnded != null)
        {
            OnlineGame.onlineGameEnded -= _gameEnded;
        }
        _gameEnded = result =>
        {
            summary.Add(result);
            Log.Info($"Online game ended ({result}); {summary.Games} played.");
            if (options.Games is { } games && summary.Games >= games)
            {
                app.Quit(0);
            }
            else if (options.Games != null)
            {
                GoOnlineFromMenu(app, stake, options);
            }
        };
        OnlineGame.onlineGameEnded += _gameEnded;
        app.Quitting += () => summary.PrintOnce(output);
        _printSummary = () => summary.PrintOnce(output);
        GoOnlineFromMenu(app, stake, options);
    }

    // A counted run whose game is lost with its connection ends instead of waiting: exit code 4, summary line.
    private static void WatchForLostConnection(App app, LaunchOptions options, OnlineManager om)
    {
        if (options.Games == null || ReferenceEquals(_watchedConnection, om))
        {
            return;
        }
        _watchedConnection = om;
        om.disconnectConfirmed += () =>
        {
            if (!app.QuitRequested)
            {
                Log.Warn("The connection to the server was lost and the game could not be rejoined; the run ends.");
                app.Quit(ConnectionLostExitCode);
            }
        };
    }

    // The stake is chosen on the main menu, as a press on its stake panel would: wait until the menu is up.
    private static void GoOnlineFromMenu(App app, int stake, LaunchOptions options)
    {
        Tween? wait = null;
        wait = app.Tweens.Every(0.05f, () =>
        {
            ChooseCreditController? panel = ChooseCreditController.i;
            if (OnlineManager.i is not { IsAlive: true } || ScreenManager.currentScreen != ScreenManager.Screen.Home || panel is not { IsAlive: true, IsReady: true })
            {
                return;
            }
            wait?.Kill();
            WatchForLostConnection(app, options, OnlineManager.i);
            Log.Info("Going online with a stake of " + stake.ToString(CultureInfo.InvariantCulture));
            OnlineLaunch.goOnline(app, stake);
        });
    }

    private static int ReadyAt(Func<string, string?> getEnv)
    {
        string? text = getEnv(ReadyAtVariable);
        if (string.IsNullOrEmpty(text))
        {
            return 1;
        }
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 4)
        {
            return n;
        }
        Log.Warn($"{ReadyAtVariable} needs a number from 1 to 4; the autoplayer readies up at once.");
        return 1;
    }

    // One app per process; instances registered by an app that is gone (tests run many) must not capture this one.
    private static void ForgetOtherApps(App app)
    {
        if (OnlineManager.i is { } om && (om.IsDestroyed || om.Tree?.App != app))
        {
            OnlineManager.i = null;
        }
        if (LobbyController.i is { } lobby && (lobby.IsDestroyed || lobby.Tree?.App != app))
        {
            LobbyController.i = null;
        }
        if (StatusWidgetController.i is { } widget && (widget.IsDestroyed || widget.Tree?.App != app))
        {
            StatusWidgetController.i = null;
        }
        if (ChooseCreditController.i is { } stakes && (stakes.IsDestroyed || stakes.Tree?.App != app))
        {
            ChooseCreditController.i = null;
        }
        if (SettingsController.i is { } settings && (settings.IsDestroyed || settings.Tree?.App != app))
        {
            SettingsController.i = null;
        }
    }
}
