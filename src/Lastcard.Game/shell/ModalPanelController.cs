using Lastcard.Platform.Logging;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>
/// The message dialog: a heading, a text, a yes button and an optional no button. Each showing replaces the
/// buttons' bindings of the previous one, so a press runs only the callbacks of the showing on screen.
/// </summary>
public class ModalPanelController : FadingPanel
{
    /// <summary>The live dialog.</summary>
    public static ModalPanelController? instance;

    /// <summary>Creates the dialog around its controls.</summary>
    public ModalPanelController(Label headingText, Label contentText, Button yesButton, Button noButton) : base(nameof(ModalPanelController))
    {
        this.headingText = headingText ?? throw new ArgumentNullException(nameof(headingText));
        this.contentText = contentText ?? throw new ArgumentNullException(nameof(contentText));
        this.yesButton = yesButton ?? throw new ArgumentNullException(nameof(yesButton));
        this.noButton = noButton ?? throw new ArgumentNullException(nameof(noButton));
    }

    /// <summary>The heading label.</summary>
    public Label headingText { get; }

    /// <summary>The message label.</summary>
    public Label contentText { get; }

    /// <summary>The confirming button.</summary>
    public Button yesButton { get; }

    /// <summary>The second button, shown only with a no callback.</summary>
    public Button noButton { get; }

    /// <summary>The registered dialog.</summary>
    public static ModalPanelController? Instance() => instance;

    /// <summary>Shows a message; <paramref name="yesCallback"/> runs before the dialog fades out.</summary>
    public void fadeIn(string headingText, string contentText, Action yesCallback, Action? noCallback, bool withAnimation)
    {
        this.headingText.Text = headingText ?? string.Empty;
        this.contentText.Text = contentText ?? string.Empty;
        yesButton.SetActive(true);
        noButton.SetActive(false);
        yesButton.ClearClicked();
        noButton.ClearClicked();
        yesButton.Clicked += () =>
        {
            try
            {
                yesCallback?.Invoke();
            }
            finally
            {
                fadeOut(true);
            }
        };
        if (noCallback != null)
        {
            noButton.SetActive(true);
            noButton.Clicked += () =>
            {
                try
                {
                    noCallback();
                }
                finally
                {
                    fadeOut(true);
                }
            };
        }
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
        fadeOut(false);
    }
}
