using Lastcard.Game.Shell;
using Lastcard.Platform.UI;

namespace Lastcard.Desktop.Scenes;

/// <summary>The overlays every screen carries on top of its own layout: the dialog, then the loading indicator.</summary>
public static class ScreenOverlays
{
    /// <summary>Adds the screen's dialog and loading indicator as the last (topmost) children of <paramref name="canvas"/>.</summary>
    public static void AddTo(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        canvas.AddChild(ModalPanelController.Build());
        canvas.AddChild(LoadingIndicatorController.Build());
    }
}
