using System.Numerics;
using Lastcard.Core.Cards;
using Lastcard.Game.Shell;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Input;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>
/// The suit chooser: a panel with one button per suit. <see cref="fadeIn(Action{string}, bool)"/> stores who gets
/// the next choice; a press hands over the suit code and hides the panel. Only the first press of an opening
/// counts: the panel stops taking input as soon as it starts to fade out.
/// </summary>
public class ChooseColorController : FadingPanel
{
    /// <summary>Resource path prefix of the suit buttons' pictures; the suit code follows.</summary>
    public const string suitPicturePrefix = "Graphics/UI/suit_";

    /// <summary>The registered chooser.</summary>
    public static ChooseColorController? instance;

    static ChooseColorController() => ProcessStatics.Register(resetStatics);

    // The process-wide reset forgets what a screen registered here.
    private static void resetStatics() => instance = null;

    /// <summary>The receiver of the next choice; replaced by the next opening, never cleared.</summary>
    public Action<string>? callback;

    /// <summary>Creates an empty chooser; <see cref="create"/> builds one with its buttons.</summary>
    public ChooseColorController() : base(nameof(ChooseColorController))
    {
    }

    /// <summary>The registered chooser.</summary>
    public static ChooseColorController? Instance() => instance;

    /// <summary>True while the panel is open and no suit has been picked in this opening.</summary>
    public bool IsAwaitingChoice => IsAlive && ActiveSelf && Interactable && !IsFadingOut;

    /// <summary>
    /// The chooser's layout: a heading ("lblChooseSuit") above four suit buttons in the order HE, KA, KR, PI,
    /// centred on its canvas. Each button is named "suit_" + its code and calls <see cref="buttonClicked"/>.
    /// </summary>
    public static ChooseColorController create()
    {
        // No dimming: the player picks the suit looking at the hand. Raised a little so it leaves the hand's top edge free.
        var panel = UiKit.Backdrop(new ChooseColorController
        {
            Anchor = new Vector2(0.5f, 0.5f),
            LocalPosition = new Vector3(0f, 40f, 0f),
            // Narrow enough to leave the side seats' avatars free in a 4:3 window.
            Size = new Vector2(560f, 300f),
            RaycastTarget = true,
        }, dimScreen: false);
        panel.AddChild(new Label("heading")
        {
            Anchor = new Vector2(0.5f, 1f),
            LocalPosition = new Vector3(0f, -50f, 0f),
            Size = new Vector2(520f, 60f),
            FontSize = 34f,
            Bold = true,
            Shadow = true,
            Color = UiKit.HeadingColor,
            LocalizationKey = "lblChooseSuit",
        });
        const float buttonSize = 110f;
        const float gap = 18f;
        for (int i = 0; i < CardNames.Suits.Count; i++)
        {
            string suit = CardNames.Suits[i];
            float x = (i - (CardNames.Suits.Count - 1) / 2f) * (buttonSize + gap);
            var button = new Button("suit_" + suit)
            {
                Anchor = new Vector2(0.5f, 0.5f),
                LocalPosition = new Vector3(x, -30f, 0f),
                Size = new Vector2(buttonSize, buttonSize),
                Texture = suitPicturePrefix + suit,
                PreserveAspect = true,
            };
            button.Clicked += () => panel.buttonClicked(suit);
            panel.AddChild(button);
            panel.DefaultFocus ??= button;
        }
        return panel;
    }

    /// <summary>Opens the chooser for <paramref name="callback"/>, which replaces any earlier receiver.</summary>
    public void fadeIn(Action<string>? callback, bool withAnimation)
    {
        this.callback = callback;
        fadeIn(withAnimation);
    }

    /// <summary>
    /// Keys while a suit is awaited: 1 to 4 pick the suits in the buttons' order, the arrows and Enter choose by
    /// focus. Escape passes on (to the exit question); any other key stays here, so it cannot play a card meanwhile.
    /// </summary>
    public override bool OnKey(KeyEvent e)
    {
        if (!IsAwaitingChoice)
        {
            return false;
        }
        int digit = e.DigitIndex;
        if (digit >= 0 && digit < CardNames.Suits.Count)
        {
            buttonClicked(CardNames.Suits[digit]);
            return true;
        }
        if (e.Key == Key.Escape)
        {
            return false;
        }
        return FocusNavigation.HandleNavigation(App.Keys, this, e) || e.Key != Key.F11;
    }

    /// <inheritdoc />
    public override void fadeOut(bool withAnimation)
    {
        Interactable = false;
        base.fadeOut(withAnimation);
    }

    /// <summary>A suit button was pressed: hands <paramref name="color"/> to the receiver, then hides the panel.
    /// Presses after the first of an opening, and presses on a hidden panel, are ignored.</summary>
    public void buttonClicked(string color)
    {
        if (!IsAwaitingChoice)
        {
            return;
        }
        Interactable = false;
        try
        {
            callback?.Invoke(color);
        }
        finally
        {
            fadeOut(true);
        }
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
        fadeOut(false);
    }
}
