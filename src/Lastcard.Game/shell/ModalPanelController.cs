using Lastcard.Platform.Graphics;
using System.Numerics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Input;
using Lastcard.Platform.Logging;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>
/// The message dialog: a heading, a text, a yes button and an optional no button. Each showing replaces the
/// buttons' bindings of the previous one, so a press runs only the callbacks of the showing on screen, and a
/// showing is answered once: after yes or no its bindings are gone until the next showing.
/// </summary>
public class ModalPanelController : FadingPanel
{
    /// <summary>Caption key of the yes button when the dialog only informs.</summary>
    public const string OkKey = "btnOk";

    /// <summary>Caption key of the yes button when the dialog asks.</summary>
    public const string YesKey = "btnYes";

    /// <summary>Caption key of the no button.</summary>
    public const string NoKey = "btnNo";

    /// <summary>The live dialog.</summary>
    public static ModalPanelController? instance;

    static ModalPanelController() => ProcessStatics.Register(resetStatics);

    // The process-wide reset forgets what a screen registered here.
    private static void resetStatics() => instance = null;

    private int _showing;
    private bool _ownLayout;

    /// <summary>Creates the dialog around its controls (the caller places them; <see cref="Build"/> lays out a complete one).</summary>
    public ModalPanelController(Label headingText, Label contentText, Button yesButton, Button noButton) : base(nameof(ModalPanelController))
    {
        this.headingText = headingText ?? throw new ArgumentNullException(nameof(headingText));
        this.contentText = contentText ?? throw new ArgumentNullException(nameof(contentText));
        this.yesButton = yesButton ?? throw new ArgumentNullException(nameof(yesButton));
        this.noButton = noButton ?? throw new ArgumentNullException(nameof(noButton));
        DefaultFocus = yesButton;
    }

    /// <summary>Escape answers a question with no; the rest is the panels' usual keys (Enter on the focused button).</summary>
    public override bool OnKey(KeyEvent e)
    {
        if (e.Key == Key.Escape && IsShown)
        {
            if (noButton.ActiveInHierarchy)
            {
                noButton.Click();
            }
            return true;
        }
        return base.OnKey(e);
    }

    /// <summary>The heading label.</summary>
    public Label headingText { get; }

    /// <summary>The message label.</summary>
    public Label contentText { get; }

    /// <summary>The confirming button.</summary>
    public Button yesButton { get; }

    /// <summary>The second button, shown only with a no callback.</summary>
    public Button noButton { get; }

    /// <summary>Tint of a question's confirming button.</summary>
    public static readonly Color ConfirmTint = new(0.45f, 0.9f, 0.5f, 1f);

    /// <summary>Tint of a question's cancelling button: the plain skin, a little darker.</summary>
    public static readonly Color CancelTint = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>The registered dialog.</summary>
    public static ModalPanelController? Instance() => instance;

    /// <summary>
    /// Lays out a complete dialog: a dimming sheet that keeps presses from the screen behind, a dark rounded
    /// frame with the heading and the message, and the yes and no buttons side by side below them.
    /// </summary>
    public static ModalPanelController Build()
    {
        var heading = UiKit.MakeHeading("Heading", null, string.Empty, new Vector2(560f, 48f));
        var content = UiKit.MakeLabel("Content", string.Empty, new Vector2(560f, 170f), 24f);
        content.WordWrap = true;
        Button yes = UiKit.MakeButton("YesButton", OkKey, "OK", new Vector2(200f, 64f));
        Button no = UiKit.MakeButton("NoButton", NoKey, "No", new Vector2(200f, 64f));
        var dialog = new ModalPanelController(heading, content, yes, no) { Size = new Vector2(640f, 380f), _ownLayout = true };
        dialog.AddChild(UiKit.MakeBlocker());
        // The panel skin is translucent; a second layer under the frame keeps the menu from showing through the text.
        dialog.AddChild(UiKit.Skin(new Panel("Backing") { Size = dialog.Size }));
        Panel frame = dialog.AddChild(UiKit.Skin(new Panel("Frame") { Size = dialog.Size }));
        frame.AddChild(UiKit.Place(heading, new Vector2(0.5f, 1f), new Vector2(0f, -34f)));
        frame.AddChild(UiKit.Place(content, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f)));
        yes.Anchor = new Vector2(0.5f, 0f);
        yes.LocalPosition = new Vector3(0f, 64f, 0f);
        no.Anchor = new Vector2(0.5f, 0f);
        no.LocalPosition = new Vector3(115f, 64f, 0f);
        no.SetActive(false);
        frame.AddChild(yes);
        frame.AddChild(no);
        return dialog;
    }

    /// <summary>Shows a message; <paramref name="yesCallback"/> runs before the dialog fades out.</summary>
    public void fadeIn(string headingText, string contentText, Action yesCallback, Action? noCallback, bool withAnimation)
    {
        this.headingText.Text = headingText ?? string.Empty;
        this.contentText.Text = contentText ?? string.Empty;
        int showing = ++_showing;
        yesButton.SetActive(true);
        noButton.SetActive(false);
        yesButton.ClearClicked();
        noButton.ClearClicked();
        yesButton.Clicked += () => answer(showing, yesCallback);
        if (noCallback != null)
        {
            noButton.SetActive(true);
            noButton.Clicked += () => answer(showing, noCallback);
        }
        layOutButtons(noCallback != null);
        // Keys start on the harmless answer: a question on "No", a message on its one button.
        DefaultFocus = noCallback != null ? noButton : yesButton;
        fadeIn(withAnimation);
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        if (instance != null && instance.IsAlive && !ReferenceEquals(instance, this))
        {
            Destroy();
            return;
        }
        instance = this;
        Log.Info("SHOULD FADE OUT");
        HideWhenReady = true;
        base.OnReady();
    }

    // A showing is answered once; the bindings go first so that a callback which fails (or shows the
    // dialog again) cannot leave a stale binding behind.
    private void answer(int showing, Action? callback)
    {
        if (showing != _showing)
        {
            return;
        }
        _showing++;
        yesButton.ClearClicked();
        noButton.ClearClicked();
        try
        {
            callback?.Invoke();
        }
        finally
        {
            // Its buttons are spent, so the dialog closes even when the callback failed.
            if (_showing == showing + 1)
            {
                fadeOut(true);
            }
        }
    }

    // An informing dialog offers one centred "OK"; a question "Yes" and "No" side by side.
    private void layOutButtons(bool asks)
    {
        string key = asks ? YesKey : OkKey;
        if (yesButton.Caption is { } caption)
        {
            caption.LocalizationKey = key;
            caption.Text = Tree != null ? UiKit.ScreenText(App.Localization, key, asks ? "Yes" : "OK") : (asks ? "Yes" : "OK");
        }
        // A question's confirming button must not be mistaken for the cancelling one: it is tinted green.
        yesButton.Color = asks ? ConfirmTint : Color.White;
        noButton.Color = asks ? CancelTint : Color.White;
        if (_ownLayout)
        {
            float y = yesButton.LocalPosition.Y;
            yesButton.LocalPosition = new Vector3(asks ? -115f : 0f, y, 0f);
            noButton.LocalPosition = new Vector3(115f, y, 0f);
        }
    }
}
