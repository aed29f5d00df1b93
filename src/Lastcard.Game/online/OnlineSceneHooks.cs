using Lastcard.Platform.Logging;

namespace Lastcard.Game.Online;

/// <summary>
/// The few controls of the game screen that the online game drives but does not own: the suit chooser, the
/// loading indicator and the exit button's confirm action. The app points them at the screen's controllers;
/// until then they only log, so an online game still runs (a wish is then answered by autoplay only).
/// </summary>
public static class OnlineSceneHooks
{
    /// <summary>Opens the suit chooser (animated) with the receiver of the choice.</summary>
    public static Action<Action<string>> openSuitChooser = _ => Log.Warn("No suit chooser is wired to the online game.");

    /// <summary>Closes the suit chooser (animated).</summary>
    public static Action closeSuitChooser = () => { };

    /// <summary>Shows the loading indicator.</summary>
    public static Action showLoadingIndicator = () => { };

    /// <summary>Hides the loading indicator.</summary>
    public static Action hideLoadingIndicator = () => { };

    /// <summary>Makes the exit button's confirm action the given one.</summary>
    public static Action<Action> setExitConfirmAction = _ => Log.Warn("No exit button is wired to the online game.");

    /// <summary>Back to the logging defaults (tests).</summary>
    public static void reset()
    {
        openSuitChooser = _ => Log.Warn("No suit chooser is wired to the online game.");
        closeSuitChooser = () => { };
        showLoadingIndicator = () => { };
        hideLoadingIndicator = () => { };
        setExitConfirmAction = _ => Log.Warn("No exit button is wired to the online game.");
    }
}
