using System.Globalization;
using System.Numerics;
using Lastcard.Game.Shell;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Online;

/// <summary>
/// Shown over the table while a dropped connection is being restored: "Reconnecting…", a spinner that turns
/// while shown, and the seconds the server still keeps the seat. The table stays visible, dimmed, behind it.
/// </summary>
public sealed class ReconnectOverlay : FadingPanel
{
    /// <summary>Degrees the spinner turns clockwise at each fixed-rate tick.</summary>
    public const float DegreesPerTick = 5f;

    private int _shownSeconds = -1;

    private ReconnectOverlay(Image spinner, Label heading, Label countdown) : base(nameof(ReconnectOverlay))
    {
        this.spinner = spinner;
        this.heading = heading;
        this.countdown = countdown;
    }

    /// <summary>The element that spins.</summary>
    public Image spinner { get; }

    /// <summary>"Reconnecting…".</summary>
    public Label heading { get; }

    /// <summary>The seconds left, in the current language's sentence.</summary>
    public Label countdown { get; }

    /// <summary>Lays the overlay out: a dimmed screen with a framed panel holding the heading, spinner and countdown.</summary>
    public static ReconnectOverlay build()
    {
        var spinner = new Image("Spinner") { Texture = LoadingIndicatorController.SpinnerTexture, Size = new Vector2(84f, 84f), PreserveAspect = true, RaycastTarget = false, LocalPosition = new Vector3(0f, 4f, 0f) };
        Label heading = UiKit.MakeHeading("Heading", "lblReconnecting", "Reconnecting…", new Vector2(440f, 44f), 30f);
        Label countdown = UiKit.MakeLabel("Countdown", string.Empty, new Vector2(440f, 34f), 22f);
        var overlay = new ReconnectOverlay(spinner, heading, countdown) { Size = new Vector2(480f, 240f), RaycastTarget = true };
        // The table stays in sight behind a light dimming; the panel itself is backed twice so nothing shows through.
        overlay.AddChild(UiKit.MakeBlocker(alpha: 0.35f));
        overlay.AddChild(UiKit.Skin(new Panel("Backing") { Size = overlay.Size }));
        Panel frame = overlay.AddChild(UiKit.Skin(new Panel("Frame") { Size = overlay.Size }));
        frame.AddChild(UiKit.Place(heading, new Vector2(0.5f, 1f), new Vector2(0f, -22f)));
        frame.AddChild(spinner);
        frame.AddChild(UiKit.Place(countdown, new Vector2(0.5f, 0f), new Vector2(0f, 22f)));
        return overlay;
    }

    /// <summary>Shows the seconds left (whole seconds, rounded up).</summary>
    public void showSecondsLeft(double seconds)
    {
        int whole = (int)Math.Ceiling(Math.Max(0, seconds));
        if (whole == _shownSeconds)
        {
            return;
        }
        _shownSeconds = whole;
        string number = whole.ToString(CultureInfo.InvariantCulture);
        string format = Tree != null && App.Localization.Has("txtReconnectSeconds") ? App.Localization.Get("txtReconnectSeconds") : "{0} s";
        countdown.Text = format.Replace("{0}", number, StringComparison.Ordinal);
    }

    /// <inheritdoc />
    protected override void OnFixedTick()
    {
        spinner.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(spinner.LocalRotation, Rotations.AboutZ(-DegreesPerTick)));
    }
}
