/*
 * Drives a status bar by polling Globals.isLoggedIn on the fixed tick and comparing it with the
 * value of the previous tick. A change, or a request through updateWidget, makes the tick redraw
 * the look and start a width animation. When that animation completes online, the widget registers
 * updateMe for the server's user data and then requests it; updateMe fills the labels and stores
 * the values in PersistanceManager. A tap while offline starts the spinner and the login, and the
 * next redraw stops the spinner. The child elements start as null, so build or another creator
 * must set them before OnReady and the ticks run.
 */
using System.Globalization;
using System.Numerics;
using Lastcard.Core.Protocol;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Online;

/// <summary>
/// The status bar of the menu screens: offline, connecting or online with the player's name, avatar and
/// balance (and an animated difference when the balance changed). It follows the login flag tick by tick,
/// fetches the profile after every login, and asks once per device for the privacy consent.
/// </summary>
public sealed class StatusWidgetController : UiElement
{
    /// <summary>Width of the frame while offline (room for the "tap to retry" line).</summary>
    public const float OfflineWidth = 300f;

    /// <summary>Width of the frame while online.</summary>
    public const float OnlineWidth = 300f;

    /// <summary>The first live widget.</summary>
    public static StatusWidgetController? i;

    /// <summary>
    /// An explicit static constructor runs before the first instance is made or a static field is
    /// touched, so the reset is registered before i can hold a widget.
    /// </summary>
    static StatusWidgetController() => ProcessStatics.Register(resetStatics);

    // The process-wide reset forgets what a screen registered here.
    private static void resetStatics() => i = null;

    /// <summary>The online look.</summary>
    public Panel statusWidgetOnline = null!;

    /// <summary>The offline look.</summary>
    public Panel statusWidgetOffline = null!;

    /// <summary>The connecting look (spun while shown).</summary>
    public Panel statusWidgetLoading = null!;

    /// <summary>The frame whose width follows the look.</summary>
    public Panel statusWidget = null!;

    /// <summary>The player's name.</summary>
    public Label nameText = null!;

    /// <summary>The player's avatar view.</summary>
    public UiElement avatarController = null!;

    /// <summary>The balance group.</summary>
    public Panel creditsImageContainer = null!;

    /// <summary>The balance.</summary>
    public Label creditsText = null!;

    /// <summary>The balance change, shown after a change and fading out.</summary>
    public Label creditsDiffText = null!;

    /// <summary>The login flag as seen on the previous tick.</summary>
    public bool lastOnlineState;

    /// <summary>Asks the next tick to show the current state even if the flag did not change.</summary>
    public bool updateWidget;

    /// <summary>The tap area over the whole widget.</summary>
    public Button widgetButton { get; private set; } = null!;

    /// <summary>The offline look's text.</summary>
    public Label offlineText { get; private set; } = null!;

    /// <summary>
    /// The latest width animation, kept so that animateWidth can kill it before another one writes
    /// to the same size.
    /// </summary>
    private Tween? _width;
    /// <summary>
    /// The repeating spinner step. It is null when none was started or after stopSpinner.
    /// </summary>
    private Tween? _spin;

    /// <summary>Creates an empty widget; <see cref="build"/> makes the usual layout.</summary>
    public StatusWidgetController() : base(nameof(StatusWidgetController))
    {
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        // A widget made while the registered one is alive leaves i alone; a dead one is replaced.
        if (i == null || !i.IsAlive)
        {
            i = this;
        }
        // Nothing is shown until the first tick has read the login flag and picked a look.
        statusWidgetOnline.SetActive(false);
        statusWidgetOffline.SetActive(false);
        statusWidgetLoading.SetActive(false);
        avatarController.SetActive(false);
        creditsImageContainer.SetActive(false);
        statusWidget.Size = new Vector2(OfflineWidth, statusWidget.Size.Y);
        // Without this a start while offline would show nothing: lastOnlineState begins as false,
        // equals the flag, and the tick would skip the redraw.
        updateWidget = true;
    }

    /// <inheritdoc />
    protected override void OnFixedTick()
    {
        // Read once per tick, so that the branch taken below and the value stored in
        // lastOnlineState agree even if the flag changes in between.
        bool online = Globals.isLoggedIn;
        // Only a tap while offline does something, so only then may the keyboard reach the widget.
        widgetButton.Focusable = !online;
        // At a login, online is true and lastOnlineState false, so the look is redrawn; on the
        // next tick both are true and the block is skipped unless updateWidget was set again.
        if (online != lastOnlineState || updateWidget)
        {
            // Both looks are switched on first, and the branch then switches off the one that does
            // not apply, so one of the two remains.
            statusWidgetOffline.SetActive(true);
            statusWidgetOnline.SetActive(true);
            if (online)
            {
                statusWidgetOffline.SetActive(false);
                stopSpinner();
                privacyConsentCheck();
                // The profile is requested from the completion callback, so about a second after
                // the login. OfflineWidth and OnlineWidth are both 300, so at present the
                // animation serves as a delay rather than a visible change.
                animateWidth(OnlineWidth, () =>
                {
                    // Looked up when the animation ends, not when it starts: by then the manager
                    // may be gone or this widget no longer alive.
                    OnlineManager? om = OnlineManager.i;
                    if (om == null || !IsAlive)
                    {
                        return;
                    }
                    // The handler is registered before the request goes out, so the answer cannot
                    // arrive without one.
                    om.dispatchAction(ProtocolActions.UserDataResponse, updateMe, oneShot: false, owner: this);
                    om.sendMessage(new ServerMessage(ProtocolActions.GetUserData));
                });
            }
            else
            {
                statusWidgetOnline.SetActive(false);
                stopSpinner();
                // Cleared so that the next login does not show the previous name and balance while
                // its profile is still on the way. PersistanceManager.credits is kept, and the
                // next difference is reckoned from it.
                nameText.Text = string.Empty;
                avatarController.SetActive(false);
                creditsImageContainer.SetActive(false);
                creditsText.Text = string.Empty;
                animateWidth(OfflineWidth, null);
            }
            updateWidget = false;
        }
        lastOnlineState = online;
    }

    /// <summary>The handler of "userDataResponse": shows and stores name, balance and avatar.</summary>
    public void updateMe(ServerMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        string name = message.getText("username");
        PersistanceManager.userName = name;
        nameText.Text = name;
        string credits = message.getText("credits");
        // Must run before the new balance is stored below, or both sides of the comparison would
        // be equal. An empty stored balance means there is nothing to compare with, so no
        // difference is shown.
        if (PersistanceManager.credits.Length > 0)
        {
            showDifference(PersistanceManager.credits, credits);
        }
        PersistanceManager.credits = credits;
        confirmBalance(App.Store, credits);
        string avatar = message.getText("avatar");
        PersistanceManager.avatarCode = avatar;
        avatarController.SetActive(true);
        AvatarViews.show(avatarController, avatar);
        creditsImageContainer.SetActive(true);
        creditsText.Text = credits;
        // Measures the label's text, so it has to follow the assignment above.
        fitCredits();
        // Written last, so that one write covers the name, the balance and the avatar code.
        PersistanceManager.writeData();
    }

    /// <summary>The tap on the widget: while offline, shows the spinner and connects.</summary>
    public void WidgetPressed()
    {
        if (Globals.isLoggedIn)
        {
            return;
        }
        // A second tap would otherwise leave two timers turning the same panel.
        _spin?.Kill();
        statusWidgetOffline.SetActive(false);
        statusWidgetLoading.SetActive(true);
        statusWidgetOnline.SetActive(false);
        // Each step turns the panel on from its current rotation, so a new spin continues where
        // the last one stopped.
        _spin = App.Tweens.Every(0.1f, () =>
            statusWidgetLoading.LocalRotation = Quaternion.Concatenate(statusWidgetLoading.LocalRotation, Rotations.AboutZ(-20f)), statusWidgetLoading);
        OnlineManager.i?.connectAndLogin();
    }

    /// <summary>Builds the widget's layout.</summary>
    public static StatusWidgetController build()
    {
        var w = new StatusWidgetController { Size = new Vector2(OnlineWidth, 64f), Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f) };
        w.statusWidget = new Panel("StatusWidget")
        {
            Anchor = new Vector2(0f, 0.5f),
            Pivot = new Vector2(0f, 0.5f),
            Size = new Vector2(OfflineWidth, 64f),
            Texture = "Graphics/UI/panel",
            SliceBorder = 24f,
        };
        w.AddChild(w.statusWidget);
        // Invisible through its zero alpha. It starts unfocusable until the first tick sets
        // Focusable from the login flag, and it is added as the last child, after the looks.
        var press = new Button("WidgetButton") { Size = w.Size, Color = new Color(1f, 1f, 1f, 0f), Focusable = false };
        press.Clicked += w.WidgetPressed;
        w.widgetButton = press;

        w.statusWidgetOffline = new Panel("Offline") { Size = new Vector2(OfflineWidth, 64f), Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Color = new Color(0f, 0f, 0f, 0f) };
        w.statusWidgetOffline.AddChild(new Image("OfflineIcon") { Texture = "Graphics/UI/offline", Size = new Vector2(32f, 32f), Anchor = new Vector2(0f, 0.5f), LocalPosition = new Vector3(30f, 0f, 0f), RaycastTarget = false });
        // Starts at 52 and is 300 - 62 = 238 wide, so it ends at 290, just inside the frame.
        w.offlineText = new Label("OfflineText") { Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(OfflineWidth - 62f, 40f), LocalPosition = new Vector3(52f, 0f, 0f), Align = TextAlign.Left, FontSize = 19f, Color = UiKit.TextColor, Text = "Offline — tap to retry", LocalizationKey = "lblOfflineRetry" };
        w.statusWidgetOffline.AddChild(w.offlineText);
        w.statusWidgetLoading = new Panel("Loading") { Size = new Vector2(40f, 40f), Anchor = new Vector2(0f, 0.5f), LocalPosition = new Vector3(50f, 0f, 0f), Texture = "Graphics/UI/spinner" };
        w.statusWidgetOnline = new Panel("Online") { Size = new Vector2(OnlineWidth, 64f), Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Color = new Color(0f, 0f, 0f, 0f) };
        w.avatarController = AvatarViews.create("Avatar", 52f);
        w.avatarController.Anchor = new Vector2(0f, 0.5f);
        w.avatarController.LocalPosition = new Vector3(34f, 0f, 0f);
        w.nameText = new Label("Name") { Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(OnlineWidth - 80f, 30f), LocalPosition = new Vector3(68f, 12f, 0f), Align = TextAlign.Left, FontSize = 22f, Bold = true, Color = UiKit.TextColor, Shadow = true };
        w.creditsImageContainer = new Panel("Credits") { Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(120f, 26f), LocalPosition = new Vector3(68f, -14f, 0f), Color = new Color(0f, 0f, 0f, 0f) };
        w.creditsImageContainer.AddChild(new Image("CreditsIcon") { Texture = "Graphics/UI/credits", Size = new Vector2(22f, 22f), Anchor = new Vector2(0f, 0.5f), LocalPosition = new Vector3(11f, 0f, 0f) });
        // The width of 90 holds only until fitCredits sets the measured one. The offset of 28 is
        // the same number fitCredits adds for the group's width, so change both together.
        w.creditsText = new Label("CreditsText") { Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(90f, 26f), LocalPosition = new Vector3(28f, 0f, 0f), Align = TextAlign.Left, FontSize = 20f, Color = UiKit.HeadingColor };
        w.creditsImageContainer.AddChild(w.creditsText);
        // Starts fully transparent; showDifference gives it a visible colour.
        w.creditsDiffText = new Label("CreditsDiff") { Anchor = new Vector2(1f, 0.5f), Size = new Vector2(90f, 26f), LocalPosition = new Vector3(-45f, -14f, 0f), FontSize = 20f, Bold = true, Color = new Color(0f, 0f, 0f, 0f) };
        w.statusWidgetOnline.AddChild(w.avatarController);
        w.statusWidgetOnline.AddChild(w.nameText);
        w.statusWidgetOnline.AddChild(w.creditsImageContainer);
        w.statusWidgetOnline.AddChild(w.creditsDiffText);
        w.AddChild(w.statusWidgetOffline);
        w.AddChild(w.statusWidgetLoading);
        w.AddChild(w.statusWidgetOnline);
        w.AddChild(press);
        return w;
    }

    /// <summary>The server's balance replaces the reckoned balance of the last online game on the statistics' chart.</summary>
    public static void confirmBalance(Platform.Storage.IKeyValueStore store, string credits)
    {
        // Accepts digits with an optional leading sign, so "-50" passes, while an empty text or
        // "1,200" fails and leaves the statistics untouched.
        if (long.TryParse(credits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long balance))
        {
            PlayerStatistics s = PlayerStatistics.load(store);
            // The store is written only when the statistics report true for this balance.
            if (s.confirmBalance(balance))
            {
                s.save(store);
            }
        }
    }

    /// <summary>
    /// From "100" to "250" the difference is 150, shown as "+ 150" in green; from "250" to "100" it
    /// is -150, shown as "- 150" in red.
    /// </summary>
    private void showDifference(string oldText, string newText)
    {
        if (!int.TryParse(oldText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int old)
            || !int.TryParse(newText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int now))
        {
            Log.Info("Parsing error!");
            return;
        }
        // An unchanged balance leaves the label alone, so an earlier difference goes on fading.
        if (now == old)
        {
            return;
        }
        // Widened to long because the difference of two int values can exceed the int range, and
        // Math.Abs would throw on int.MinValue.
        long diff = (long)now - old;
        creditsDiffText.Text = (diff > 0 ? "+ " : "- ") + Math.Abs(diff).ToString(CultureInfo.InvariantCulture);
        creditsDiffText.Color = diff > 0 ? new Color(0f, 0.8f, 0f, 1f) : new Color(0.9f, 0f, 0f, 1f);
        creditsDiffText.LocalScale = Vector3.One;
        // Ends the animations of an earlier difference, which would otherwise keep changing the
        // scale and colour just reset.
        App.Tweens.KillLinked(creditsDiffText);
        // Growing and fading run side by side for the same five seconds, so the label reaches
        // triple size as it becomes transparent.
        creditsDiffText.ScaleTo(new Vector3(3f, 3f, 1f), 5f).SetLink(creditsDiffText);
        creditsDiffText.ColorTo(new Color(0f, 0f, 0f, 0f), 5f).SetLink(creditsDiffText);
    }

    private void fitCredits()
    {
        float textWidth = App.TextMeasurer.Measure(creditsText.Text, creditsText.FontSize, creditsText.Bold).X;
        creditsText.Size = new Vector2(textWidth, creditsText.Size.Y);
        // The 28 is the text's offset inside the group, which leaves room for the icon: a text 50
        // wide gives a group 78 wide.
        creditsImageContainer.Size = new Vector2(28f + textWidth, creditsImageContainer.Size.Y);
    }

    private void privacyConsentCheck()
    {
        if (!PersistanceManager.isFirstStart)
        {
            return;
        }
        // Cleared and written before the dialog opens, so quitting while it is shown does not
        // bring the question back at the next start.
        PersistanceManager.isFirstStart = false;
        PersistanceManager.writeData();
        ModalPanelController? dialog = ModalPanelController.Instance();
        if (dialog != null && dialog.IsAlive)
        {
            dialog.fadeIn(App.Localization.Get("headingPrivacyConsent"), App.Localization.Get("txtPrivacyConsent"), () => { }, null, true);
        }
    }

    private void animateWidth(float width, Action? then)
    {
        _width?.Kill();
        // Only the width is animated; the height is taken over from the current size.
        _width = statusWidget.SizeTo(new Vector2(width, statusWidget.Size.Y), 1f).SetLink(this);
        if (then != null)
        {
            _width.OnComplete(then);
        }
    }

    private void stopSpinner()
    {
        // Both branches of the tick call this whether or not a spinner runs, hence the null check;
        // the panel is hidden either way.
        _spin?.Kill();
        _spin = null;
        statusWidgetLoading.SetActive(false);
    }
}
