using Lastcard.Platform.Logging;

namespace Lastcard.Game.Online;

/// <summary>
/// The few controls of the game screen that the online game drives but does not own: the suit chooser, the
/// loading indicator and the exit button's confirm action. The app hands the game a set pointed at the screen's
/// controllers; the defaults only log, so an online game still runs (a wish is then answered by autoplay only).
/// </summary>
public sealed class OnlineSceneHooks
{
    /// <summary>Opens the suit chooser (animated) with the receiver of the choice.</summary>
    public Action<Action<string>> openSuitChooser { get; init; } = _ => Log.Warn("No suit chooser is wired to the online game.");

    /// <summary>Closes the suit chooser (animated).</summary>
    public Action closeSuitChooser { get; init; } = () => { };

    /// <summary>Shows the loading indicator.</summary>
    public Action showLoadingIndicator { get; init; } = () => { };

    /// <summary>Hides the loading indicator.</summary>
    public Action hideLoadingIndicator { get; init; } = () => { };

    /// <summary>Makes the exit button's confirm action the given one.</summary>
    public Action<Action> setExitConfirmAction { get; init; } = _ => Log.Warn("No exit button is wired to the online game.");
}
