namespace Lastcard.ContentGen.Text;

/// <summary>Texts of the desktop app itself: its window and the version it shows.</summary>
internal static partial class TextEntries
{
    public static readonly TextEntry[] Desktop =
    [
        new("lblVersion", "Version", "Version"),
        new("lblFullscreen", "Full screen (F11)", "Vollbild (F11)"),
    ];
}
