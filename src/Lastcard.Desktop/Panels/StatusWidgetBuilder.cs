using Lastcard.Platform.Scene;

namespace Lastcard.Desktop.Panels;

/// <summary>The status widget of the main menu, placed in the menu's "StatusWidgetSlot" (top left). None yet.</summary>
public static class StatusWidgetBuilder
{
    /// <summary>Builds the widget, or null while there is none.</summary>
    public static Node? Build() => null;
}
