using Lastcard.Game.Online;
using Lastcard.Platform.Scene;

namespace Lastcard.Desktop.Panels;

/// <summary>The status widget of the main menu, placed in the menu's "StatusWidgetSlot" (top left).</summary>
public static class StatusWidgetBuilder
{
    /// <summary>Builds the widget.</summary>
    public static Node? Build() => StatusWidgetController.build();
}
