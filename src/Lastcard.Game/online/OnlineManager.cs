using System.Globalization;
using System.Security.Cryptography;
using Lastcard.Core.Protocol;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;

namespace Lastcard.Game.Online;

/// <summary>
/// The client's standing with the server: device identity, connect and login, keep-alive and reconnection,
/// signing and sending every message, and the dispatch of received messages by action, one per fixed tick.
/// The socket's opened and closed events are handed over to the main loop, so the dispatch table, the
/// counter, the login flag and the digest object are only ever touched there.
/// </summary>
public sealed class OnlineManager : Node
{
    /// <summary>Seconds between keep-alive pings.</summary>
    public const float pingInterval = 5f;

    /// <summary>Seconds between reconnection checks.</summary>
    public const float reconnectInterval = 10f;

    /// <summary>The live instance.</summary>
    public static OnlineManager? i;

    /// <summary>
    /// When set, no connection is ever made: an offline run (headless local games, whose game time outruns the
    /// wall clock and would turn the timers into a flood of attempts) keeps the server out of it.
    /// </summary>
    public static bool offline;

    static OnlineManager() => ProcessStatics.Register(resetStatics);

    private static void resetStatics()
    {
        i = null;
        offline = false;
    }

    /// <summary>The dispatch table: action name (exact) to its handler.</summary>
    public readonly Dictionary<string, MessageHandler> actions = new(StringComparer.Ordinal);

    /// <summary>Work waiting for the next confirmed login, in order.</summary>
    public readonly List<Action> onLoginActions = new();

    /// <summary>The digest object that signs every message; lent to the table's state hash.</summary>
    /// <remarks>Made on first use: the cryptography library it loads is not needed until the first message.</remarks>
    public MD5 md5 => _md5 ??= MD5.Create();

    private MD5? _md5;

    /// <summary>The device id this run settled on.</summary>
    public string deviceId = "NONE";

    /// <summary>The socket client's connected flag as seen on the previous tick.</summary>
    public bool lastConnectedStatus;

    private Action<string>? _closedSubscription;

    /// <summary>
    /// Asked when the connection drops on the online game screen: true when the screen takes the drop over (it
    /// reconnects and rejoins its game), so the "Disconnected!" dialog does not show now.
    /// </summary>
    public Func<bool>? dropTakenOver;

    /// <summary>Raised on the main loop when the "Disconnected!" dialog has been confirmed.</summary>
    public event Action? disconnectConfirmed;

    /// <summary>Creates the connection object; it registers itself when it enters the tree.</summary>
    public OnlineManager() : base(nameof(OnlineManager))
    {
    }

    /// <summary>The socket client.</summary>
    public wsc w => wsc.i;

    /// <summary>Raised on the main loop after a login was confirmed or refused.</summary>
    public event Action<bool>? loginAnswered;

    /// <inheritdoc />
    protected override void OnReady()
    {
        if (i != null && i.IsAlive && !ReferenceEquals(i, this))
        {
            Destroy();
            return;
        }
        i = this;
        KeepAcrossScenes();
        settleDeviceId();
        _closedSubscription = _ => App.MainThread.Post(() =>
        {
            if (IsAlive)
            {
                Reset();
            }
        });
        w.closed += _closedSubscription;
        App.Tweens.Every(pingInterval, () => Guarded("Keep-alive", ping), this);
        App.Tweens.Every(reconnectInterval, () => Guarded("Reconnect", () =>
        {
            if (!w.isConnected())
            {
                connectAndLogin();
            }
        }), this);
        App.Quitting += OnQuitting;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (_closedSubscription != null)
        {
            w.closed -= _closedSubscription;
        }
        if (ReferenceEquals(i, this))
        {
            i = null;
            if (Tree != null)
            {
                App.Quitting -= OnQuitting;
            }
        }
    }

    /// <summary>Connects and logs in unless a live connection exists.</summary>
    public void connectAndLogin()
    {
        if (offline || w.isConnected())
        {
            return;
        }
        // The opened event arrives on a socket thread; the login runs on the main loop.
        w.connect(() => App.MainThread.Post(() =>
        {
            if (IsAlive)
            {
                login();
            }
        }));
    }

    /// <summary>Sends the login of a connection that has just opened and waits for its reply.</summary>
    private void login()
    {
        Globals.messageCount = 0;
        var m = new ServerMessage(ProtocolActions.Login);
        try
        {
            sendMessage(m);
        }
        catch (InvalidOperationException ex)
        {
            Log.Error("Login could not be sent: " + ex.Message);
            return;
        }
        dispatchAction(ProtocolActions.LoginResponse, loginResponse, oneShot: true);
    }

    private void loginResponse(ServerMessage m)
    {
        bool confirm = m.getBool("confirm");
        Globals.isLoggedIn = confirm;
        Log.Info("LOGGED IN: " + confirm);
        loginAnswered?.Invoke(confirm);
        if (!confirm)
        {
            return;
        }
        Action[] waiting = onLoginActions.ToArray();
        onLoginActions.Clear();
        foreach (Action a in waiting)
        {
            Guarded("Login continuation", a);
        }
    }

    /// <summary>Runs <paramref name="callback"/> now when logged in, otherwise at the next confirmed login.</summary>
    public void onLogin(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Globals.isLoggedIn)
        {
            callback();
        }
        else
        {
            onLoginActions.Add(callback);
        }
    }

    /// <summary>
    /// Registers <paramref name="action"/> for messages named <paramref name="key"/>, replacing any earlier
    /// handler. With an <paramref name="owner"/>, the handler is dropped instead of run once the owner is gone.
    /// </summary>
    public void dispatchAction(string key, Action<ServerMessage> action, bool oneShot, Node? owner = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(action);
        actions[key] = new MessageHandler(action, oneShot, owner);
    }

    /// <summary>Counts, signs and sends a message. Fails when no connection is open (the counter stays advanced).</summary>
    public void sendMessage(ServerMessage m)
    {
        ArgumentNullException.ThrowIfNull(m);
        Globals.messageCount++;
        m.digest(md5);
        LogLevel level = m.action == ProtocolActions.Ping ? LogLevel.Debug : LogLevel.Info;
        Log.Write(level, "SENDING WITH MESSAGE COUNT: " + Globals.messageCount.ToString(CultureInfo.InvariantCulture));
        w.sendMessage(m.toText(), level);
    }

    /// <summary>Sends a message, then registers a one-shot handler for its reply.</summary>
    public void sendAndDispatch(ServerMessage m, string key, Action<ServerMessage> action, Node? owner = null)
    {
        sendMessage(m);
        dispatchAction(key, action, oneShot: true, owner);
    }

    /// <summary>Hands a message to the handler of its action; a message without a handler is dropped.</summary>
    public void parseMessage(ServerMessage m)
    {
        ArgumentNullException.ThrowIfNull(m);
        if (m.action is null)
        {
            Log.Error("Dropped a server message without an action.");
            return;
        }
        if (!actions.TryGetValue(m.action, out MessageHandler? entry))
        {
            return;
        }
        if (entry.owner != null && !entry.owner.IsAlive)
        {
            // The screen it belonged to has closed; it must not act on it.
            actions.Remove(m.action);
            Log.Info($"Dropped \"{m.action}\": its screen has closed.");
            return;
        }
        entry.handler(m);
        if (actions.TryGetValue(m.action, out MessageHandler? now) && now.oneShot)
        {
            actions.Remove(m.action);
        }
    }

    /// <summary>Forgets the connection's state: counter, login flag and every handler.</summary>
    public void Reset()
    {
        Globals.messageCount = 0;
        Globals.isLoggedIn = false;
        actions.Clear();
    }

    /// <summary>Takes at most one received text off the queue and dispatches it.</summary>
    /// <returns>False when the tick's work ended with an error.</returns>
    internal bool dispatchOne()
    {
        if (!w.messageQueue.TryDequeue(out string? text))
        {
            return true;
        }
        if (!ServerMessage.tryRead(text, out ServerMessage? m, out string? error))
        {
            Log.Error($"Dropped a server message that could not be read: {error}.");
            return false;
        }
        try
        {
            parseMessage(m!);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Handling \"{m!.action}\" failed: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    /// <inheritdoc />
    protected override void OnFixedTick()
    {
        if (!dispatchOne())
        {
            return;
        }
        bool connectedNow = w.connected;
        if (lastConnectedStatus && !connectedNow && ScreenManager.currentScreen == ScreenManager.Screen.OnlineGame
            && dropTakenOver?.Invoke() != true)
        {
            showDisconnectedDialog();
        }
        lastConnectedStatus = connectedNow;
    }

    /// <summary>The notice of a lost connection on the online game screen; confirming it goes home.</summary>
    public void showDisconnectedDialog()
    {
        ModalPanelController? dialog = ModalPanelController.Instance();
        if (dialog == null || !dialog.IsAlive)
        {
            return;
        }
        dialog.fadeIn("Disconnected!", "Sorry :(", () =>
        {
            ScreenManager.i?.changeScreen(ScreenManager.Screen.Home);
            // A connection that is up again (reconnected meanwhile, or kept after a refused rejoin) stays logged in:
            // cleared, nothing would log in again, since reconnecting waits for the connection to fail.
            if (!w.isConnected())
            {
                Globals.isLoggedIn = false;
            }
            disconnectConfirmed?.Invoke();
        }, null, true);
        if (OnlineAutoplay.enabled)
        {
            OnlineAutoplay.confirmLater(dialog);
        }
    }

    private void ping()
    {
        if (!w.isConnected())
        {
            return;
        }
        try
        {
            sendMessage(new ServerMessage(ProtocolActions.Ping, "timestamp", App.WallClockUnixSeconds.ToString(CultureInfo.InvariantCulture)));
        }
        catch (InvalidOperationException ex)
        {
            // The socket closed between the check and the send; its closed event resets the state and the
            // reconnect timer takes over, so a lost keep-alive is no failure.
            Log.Info("Keep-alive not sent: " + ex.Message);
        }
    }

    private void settleDeviceId()
    {
        if (Globals.isDebug)
        {
            deviceId = App.Random.NewGuid().ToString("D").ToUpperInvariant();
        }
        else
        {
            string reported = App.Device.UniqueIdentifier;
            deviceId = string.IsNullOrEmpty(reported) || reported == "n/a" ? "NONE" : reported;
        }
        PersistanceManager.deviceID = deviceId;
        Log.Info("Device ID = " + LogSafety.shortId(deviceId));
    }

    private void OnQuitting()
    {
        _ = w.close();
        Globals.isLoggedIn = false;
    }

    private static void Guarded(string what, Action a)
    {
        // A repeating timer whose action throws would be killed for good; the error ends this run only.
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Error($"{what} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
