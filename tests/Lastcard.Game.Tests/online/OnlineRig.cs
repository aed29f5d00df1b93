using Microsoft.Extensions.Time.Testing;
using Lastcard.Game.Common;
using Lastcard.Game.Online;
using Lastcard.Game.Shell;
using Lastcard.Platform.Device;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Tests.Online;

/// <summary>
/// A headless app with the server connection, the screen manager and a dialog on every screen, talking to a
/// <see cref="ScriptedPeer"/> over loopback. Process-wide statics are reset on the way in and out.
/// </summary>
public sealed class OnlineRig : IAsyncDisposable
{
    /// <summary>A test-only signing key (not a deployment secret).</summary>
    public const string TestKey = "TESTKEY0123456789ABCDEFGHIJKLMNO";

    /// <summary>The device id the rig's device reports.</summary>
    public const string DeviceId = "DEVICE-0123456789-ABCDEFGHIJKLMN";

    private OnlineRig(ScriptedPeer peer, LogCapture log)
    {
        Peer = peer;
        Log = log;
        Device = new FixedDevice(DeviceId);
        App = new App(new AppServices { Device = Device, UnixTimeAtStart = 1_700_000_000, Seed = 7, WallClock = WallClock, Resources = ShippedTexts.WithEnglish() });
        Host = new HeadlessHost(App, App.FixedTickSeconds);
        PersistanceManager.store = App.Store;
        App.Scenes.Register("MainMenuScene", () => BuildScreen("MainMenuScene"));
        App.Scenes.Register("GameScene", () => BuildScreen("GameScene"));
        App.Scenes.Load("MainMenuScene");
        Host.Step();
        Node scene = App.Tree.CurrentScene!;
        scene.AddChild(new ScreenManager());
        Manager = scene.AddChild(new OnlineManager());
        Host.Step();
    }

    public ScriptedPeer Peer { get; }

    /// <summary>The time of day the app sees; it stands still unless a test advances it.</summary>
    public FakeTimeProvider WallClock { get; } = new(DateTimeOffset.FromUnixTimeSeconds(1_800_000_000));

    public LogCapture Log { get; }

    public FixedDevice Device { get; }

    public App App { get; }

    public HeadlessHost Host { get; }

    public OnlineManager Manager { get; }

    /// <summary>Builds a rig around a fresh peer.</summary>
    public static async Task<OnlineRig> StartAsync(Action? beforeApp = null)
    {
        ResetStatics();
        LogCapture log = Platform.Logging.Log.Capture();
        ScriptedPeer peer = await ScriptedPeer.StartAsync(TestKey);
        Globals.apiKey = TestKey;
        wsc.productionEndpoint = peer.Url;
        beforeApp?.Invoke();
        return new OnlineRig(peer, log);
    }

    /// <summary>Steps the app until <paramref name="condition"/> holds, within both bounds.</summary>
    public bool Pump(Func<bool> condition, double gameSeconds = 5, double wallSeconds = 10)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double end = App.Clock.UnscaledTime + gameSeconds;
        while (!condition())
        {
            if (App.Clock.UnscaledTime >= end || wall.Elapsed.TotalSeconds > wallSeconds)
            {
                return condition();
            }
            Host.Step();
            // Sockets need real time; a short sleep keeps game time from racing far ahead of them.
            Thread.Sleep(1);
        }
        return true;
    }

    // Frames that move no game time, until the condition holds or the wall-clock bound runs out.
    private bool Settle(Func<bool> condition, double wallSeconds)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > wallSeconds)
            {
                return condition();
            }
            App.Frame(0);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Connects, logs in and waits for the confirmation.</summary>
    public void LogIn()
    {
        Manager.connectAndLogin();
        Assert.True(WaitForLogin(), "no login");
    }

    /// <summary>Steps until a login under way is confirmed.</summary>
    public bool WaitForLogin() =>
        // The login is the socket's business, in wall-clock time; the game time it burns meanwhile only moves the
        // menu's own timers, which do nothing while a connection is under way. Bounded by the wall clock.
        Pump(() => Globals.isLoggedIn, gameSeconds: 600, wallSeconds: 20);

    /// <summary>Waits until the peer has received a frame of <paramref name="action"/> (counting from <paramref name="after"/>).</summary>
    public PeerFrame WaitFor(string action, int after = 0)
    {
        // Sent within the game time, the frame may still be on its way through the sockets, which take real time
        // however fast the game runs: frames of no length go on until the wall-clock bound.
        Assert.True(Pump(() => Peer.Of(action).Count > after) || Settle(() => Peer.Of(action).Count > after, wallSeconds: 10), $"\"{action}\" never arrived");
        return Peer.Of(action)[after];
    }

    /// <summary>
    /// Waits, moving no game time, until the peer has received the last frame the client counted: sent within
    /// the game time is not yet arrived, as the sockets take real time (much of it on a loaded machine).
    /// </summary>
    public bool WaitForSent() => Settle(
        () => Globals.messageCount == 0 || Peer.Received.LastOrDefault()?.Envelope?.MessageCount == Globals.messageCount,
        wallSeconds: 10);

    /// <summary>The dialog of the current screen.</summary>
    public ModalPanelController Dialog => ModalPanelController.Instance()!;

    public static void ResetStatics() => ProcessState.reset();

    public async ValueTask DisposeAsync()
    {
        wsc.resetInstance();
        await Peer.DisposeAsync();
        Log.Dispose();
        ResetStatics();
    }

    private static Node BuildScreen(string name)
    {
        var canvas = new Canvas(name);
        var dialog = new ModalPanelController(new Label("Heading"), new Label("Content"), new Button("Yes"), new Button("No"));
        dialog.AddChild(dialog.headingText);
        dialog.AddChild(dialog.contentText);
        dialog.AddChild(dialog.yesButton);
        dialog.AddChild(dialog.noButton);
        canvas.AddChild(dialog);
        return canvas;
    }
}
