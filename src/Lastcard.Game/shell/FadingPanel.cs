using Lastcard.Game.Common;
using Lastcard.Platform.Input;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>
/// A panel that follows the fade convention: fade-in activates it and brings its opacity to 1 (at once or over
/// <see cref="Globals.modalFadeInTime"/>); fade-out brings it to 0 over <see cref="Globals.modalFadeOutTime"/>
/// and then deactivates it (or both at once). A new fade kills the running one without completing it, so a
/// fade-out that was cut short never deactivates a panel that has been faded in again.
/// While it fades out the panel takes no input, so a button cannot be pressed a second time on the way out.
/// Every panel hides itself without animation when its screen opens.
/// While shown it takes the keys: Tab and the arrows move the focus over its controls, Enter presses.
/// </summary>
public class FadingPanel : Panel, IKeyHandler
{
    private Tween? _fade;

    /// <summary>Creates the panel.</summary>
    public FadingPanel(string? name = null) : base(name)
    {
    }

    /// <summary>True from a fade-out's start until the next fade-in.</summary>
    public bool IsFadingOut { get; private set; }

    /// <summary>True when the panel is shown or fading in (active and not on its way out).</summary>
    public bool IsShown => ActiveSelf && !IsFadingOut;

    /// <summary>Hide without animation when the panel enters its screen (on by default; see the class notes).</summary>
    public bool HideWhenReady { get; set; } = true;

    /// <summary>Escape closes the panel (panels of the menu); off for panels the game opens and closes itself.</summary>
    public bool ClosesOnEscape { get; set; }

    /// <summary>While shown, keys the panel does not use stop here instead of reaching what lies behind.</summary>
    public bool BlocksKeys { get; set; } = true;

    /// <summary>The control focused when the panel opens by keyboard, or null for the first one.</summary>
    public UiElement? DefaultFocus { get; set; }

    /// <inheritdoc />
    public virtual bool OnKey(KeyEvent e)
    {
        if (!IsShown || Tree == null)
        {
            return false;
        }
        if (e.Key == Key.Escape && ClosesOnEscape)
        {
            fadeOut(true);
            return true;
        }
        if (FocusNavigation.HandleNavigation(App.Keys, this, e))
        {
            return true;
        }
        return BlocksKeys && e.Key != Key.F11;
    }

    /// <summary>Puts the keyboard focus on <see cref="DefaultFocus"/> (or the first control) when the player is using the keys.</summary>
    protected void focusDefaultIfKeyboard()
    {
        if (Tree == null || !App.Keys.LastInputWasKeyboard)
        {
            return;
        }
        if (DefaultFocus != null && FocusNavigation.IsFocusable(DefaultFocus))
        {
            App.Keys.Focused = DefaultFocus;
            return;
        }
        App.Keys.Focused = null;
        FocusNavigation.Move(App.Keys, this, 1);
    }

    /// <summary>Shows the panel.</summary>
    public virtual void fadeIn(bool withAnimation)
    {
        _fade?.Kill();
        _fade = null;
        IsFadingOut = false;
        Interactable = true;
        SetActive(true);
        if (withAnimation && Tree != null)
        {
            _fade = this.FadeTo(1f, Globals.modalFadeInTime);
        }
        else
        {
            Opacity = 1f;
        }
        focusDefaultIfKeyboard();
    }

    /// <summary>Hides the panel.</summary>
    public virtual void fadeOut(bool withAnimation)
    {
        _fade?.Kill();
        _fade = null;
        IsFadingOut = true;
        Interactable = false;
        if (withAnimation && Tree != null)
        {
            _fade = this.FadeTo(0f, Globals.modalFadeOutTime).OnComplete(() => SetActive(false));
        }
        else
        {
            Opacity = 0f;
            SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        base.OnReady();
        if (HideWhenReady)
        {
            fadeOut(false);
        }
    }
}
