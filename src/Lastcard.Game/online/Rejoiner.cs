using Lastcard.Game.Common;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Online;

/// <summary>
/// Brings an online game back after its connection dropped: the table stays, the reconnect overlay counts the
/// grace period down, a new connection is tried at once and then after 1, 2, 4 and 8 seconds (and every 8 seconds
/// after that) until the grace period ends. Each confirmed login hands over to the game, which asks the server
/// for its seat; the game reports back whether it got it. Running out of time ends in the usual disconnect notice.
/// </summary>
public sealed class Rejoiner : Node
{
    /// <summary>Seconds between attempts, after the first one made at once; the last one repeats.</summary>
    public static readonly IReadOnlyList<float> backoffSeconds = new[] { 1f, 2f, 4f, 8f };

    /// <summary>Canvas order over the table and its panels, under nothing but the dialog's own screen layer changes.</summary>
    public const int overlayOrder = 8;

    private readonly OnlineManager _om;
    private readonly Action _loggedIn;
    private Tween? _retry;
    private double _deadline;
    private int _attempts;

    /// <summary>Creates the rejoiner of one online game.</summary>
    public Rejoiner(OnlineManager om, Action loggedIn) : base(nameof(Rejoiner))
    {
        _om = om ?? throw new ArgumentNullException(nameof(om));
        _loggedIn = loggedIn ?? throw new ArgumentNullException(nameof(loggedIn));
        var canvas = AddChild(new Canvas("ReconnectCanvas") { SortOrder = overlayOrder });
        overlay = canvas.AddChild(ReconnectOverlay.build());
    }

    /// <summary>How long the server keeps a dropped player's seat, as this client counts it.</summary>
    public static float graceSeconds { get; set; } = 60f;

    // Declared before its first use: static fields start in the order they are written.
    private static readonly Func<bool> SeatKept = () => true;

    /// <summary>
    /// Whether the server keeps a seat after this app quits; false while the app's own built-in server serves the
    /// game, since that server stops (and refunds its games) with the app.
    /// </summary>
    public static Func<bool> seatOutlivesQuit { get; set; } = SeatKept;

    static Rejoiner() => ProcessStatics.Register(resetStatics);

    private static void resetStatics()
    {
        graceSeconds = 60f;
        seatOutlivesQuit = SeatKept;
    }

    /// <summary>The overlay shown while reconnecting.</summary>
    public ReconnectOverlay overlay { get; }

    /// <summary>True from a drop until the seat is back or given up.</summary>
    public bool active { get; private set; }

    /// <summary>True once the rejoin was given up; the game screen is then on its way home.</summary>
    public bool gaveUp { get; private set; }

    /// <summary>Connection attempts made since the drop.</summary>
    public int attempts => _attempts;

    /// <summary>Game seconds left of the grace period.</summary>
    public double secondsLeft => active ? Math.Max(0, _deadline - App.Clock.UnscaledTime) : 0;

    /// <inheritdoc />
    protected override void OnReady()
    {
        _om.loginAnswered += onLoginAnswered;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        _om.loginAnswered -= onLoginAnswered;
    }

    /// <summary>The connection dropped: show the overlay and start reconnecting. A drop while already at it changes nothing.</summary>
    public void begin()
    {
        if (active)
        {
            return;
        }
        active = true;
        _attempts = 0;
        _deadline = App.Clock.UnscaledTime + graceSeconds;
        Log.Info("CONNECTION LOST IN GAME; REJOINING");
        overlay.showSecondsLeft(graceSeconds);
        overlay.fadeIn(true);
        attempt();
    }

    /// <summary>The seat is back: hide the overlay and stop trying.</summary>
    public void resumed()
    {
        if (!active)
        {
            return;
        }
        Log.Info("REJOINED THE GAME");
        stop();
    }

    /// <summary>No seat to go back to ("noGame") or no time left: the disconnect notice and the way home follow.</summary>
    public void giveUp(string why)
    {
        if (!active)
        {
            return;
        }
        Log.Info("REJOIN GIVEN UP: " + why);
        gaveUp = true;
        stop();
        _om.showDisconnectedDialog();
    }

    /// <inheritdoc />
    protected override void OnUpdate(float dt)
    {
        if (!active)
        {
            return;
        }
        double left = _deadline - App.Clock.UnscaledTime;
        overlay.showSecondsLeft(left);
        if (left <= 0)
        {
            giveUp("the grace period is over");
        }
    }

    private void stop()
    {
        active = false;
        _retry?.Kill();
        _retry = null;
        overlay.fadeOut(true);
    }

    private void attempt()
    {
        if (!active)
        {
            return;
        }
        _attempts++;
        if (!_om.w.isConnected())
        {
            _om.connectAndLogin();
        }
        float wait = backoffSeconds[Math.Min(_attempts - 1, backoffSeconds.Count - 1)];
        _retry = App.Tweens.Delay(wait, attempt, this);
    }

    private void onLoginAnswered(bool confirmed)
    {
        if (!active || !IsAlive)
        {
            return;
        }
        if (confirmed)
        {
            _loggedIn();
        }
        else
        {
            // A server refuses while it cannot answer for the player yet (the node that held the player has just
            // died): nothing would log in again on this connection, so it closes and the next attempt starts afresh.
            Log.Info("REJOIN LOGIN REFUSED; TRYING AGAIN");
            _ = _om.w.close();
        }
    }
}
