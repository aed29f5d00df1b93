using Lastcard.Platform.Hosting;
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
    public static Action<Action<string>> openSuitChooser = null!;

    /// <summary>Closes the suit chooser (animated).</summary>
    public static Action closeSuitChooser = null!;

    /// <summary>Shows the loading indicator.</summary>
    public static Action showLoadingIndicator = null!;

    /// <summary>Hides the loading indicator.</summary>
    public static Action hideLoadingIndicator = null!;

    /// <summary>Makes the exit button's confirm action the given one.</summary>
    public static Action<Action> setExitConfirmAction = null!;

    static OnlineSceneHooks()
    {
        reset();
        ProcessStatics.Register(reset);
    }

    /// <summary>Back to the logging defaults.</summary>
    public static void reset()
    {
        openSuitChooser = _ => Log.Warn("No suit chooser is wired to the online game.");
        closeSuitChooser = () => { };
        showLoadingIndicator = () => { };
        hideLoadingIndicator = () => { };
        setExitConfirmAction = _ => Log.Warn("No exit button is wired to the online game.");
    }
}
