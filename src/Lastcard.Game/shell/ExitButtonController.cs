using System.Numerics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>
/// The game table's exit button. A press runs <see cref="exitButtonAction"/>, by default the pause question;
/// confirming it runs <see cref="exitConfirmAction"/> as it stands at that moment, by default the way home.
/// The game in progress may replace either action at any time.
/// </summary>
public class ExitButtonController : UiElement
{
    /// <summary>Picture of the exit button.</summary>
    public const string ExitTexture = "Graphics/UI/exit";

    /// <summary>The live exit button.</summary>
    public static ExitButtonController? i;

    static ExitButtonController() => ProcessStatics.Register(resetStatics);

    // The process-wide reset forgets what a screen registered here.
    private static void resetStatics() => i = null;

    /// <summary>What a press of the button does.</summary>
    public Action? exitButtonAction;

    /// <summary>What confirming the pause question does.</summary>
    public Action? exitConfirmAction;

    /// <summary>Creates the controller around its button (the caller places it; <see cref="Build"/> lays out one).</summary>
    public ExitButtonController(Button exitButton) : base(nameof(ExitButtonController))
    {
        this.exitButton = exitButton ?? throw new ArgumentNullException(nameof(exitButton));
        this.exitButton.Clicked += ButtonPressed;
    }

    /// <summary>The button.</summary>
    public Button exitButton { get; }

    /// <summary>A clock that stands still while the pause question waits for an answer (the local game's), or null.</summary>
    public Lastcard.Platform.Tweening.TweenClock? pausedWhileAsking;

    /// <summary>
    /// Online: whether leaving now forfeits the stake (a game under way), or null when that is not known (then the
    /// question warns). Waiting in the lobby costs nothing, and the question must not say otherwise.
    /// </summary>
    public Func<bool>? stakeAtRisk;

    /// <summary>Lays out the exit button in the top-right corner of its parent.</summary>
    public static ExitButtonController Build()
    {
        var button = new Button("ExitButton")
        {
            Texture = ExitTexture,
            Size = new Vector2(64f, 64f),
            ClickSound = UiKit.ClickSound,
            PreserveAspect = true,
        };
        var controller = UiKit.Place(new ExitButtonController(button) { Size = button.Size }, new Vector2(1f, 1f), new Vector2(-20f, -20f));
        controller.AddChild(button);
        return controller;
    }

    /// <summary>The button's press: runs <see cref="exitButtonAction"/> (nothing when it is empty).</summary>
    public void ButtonPressed() => exitButtonAction?.Invoke();

    /// <summary>Asks whether to leave, on the screen's dialog; yes runs the confirm action held at that moment.</summary>
    public void pauseQuestion()
    {
        ModalPanelController? dialog = ModalPanelController.Instance();
        if (dialog == null || dialog.IsDestroyed)
        {
            Log.Error("The pause question needs a dialog on this screen; there is none.");
            return;
        }
        var texts = App.Localization;
        var clock = pausedWhileAsking;
        if (clock != null)
        {
            clock.Paused = true;
        }
        // Leaving an online game forfeits the stake, and the question says so.
        string content = ScreenManager.isOnlineGame && (stakeAtRisk?.Invoke() ?? true)
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, texts.Get("txtLeaveOnline"), Common.Globals.currentCredit)
            : texts.Get("txtPause");
        dialog.fadeIn(texts.Get("headingPause"), content, () => exitConfirmAction?.Invoke(), () =>
        {
            if (clock != null)
            {
                clock.Paused = false;
            }
        }, true);
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        base.OnReady();
        if (i == null || i.IsDestroyed || ReferenceEquals(i, this))
        {
            i = this;
        }
        exitConfirmAction ??= () => ScreenManager.i?.changeScreen(ScreenManager.Screen.Home);
        exitButtonAction ??= pauseQuestion;
    }
}
