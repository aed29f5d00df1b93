namespace Lastcard.ContentGen.Text;

/// <summary>The texts of rejoining an online game after a dropped connection. "{0}" is a number of seconds.</summary>
internal static partial class TextEntries
{
    public static readonly TextEntry[] Rejoin =
    [
        new("lblReconnecting", "Reconnecting…", "Verbinde neu…"),
        new("txtReconnectSeconds", "Your seat is kept for {0} s", "Dein Platz bleibt noch {0} s frei"),
        new("headingRejoin", "Rejoin your game?", "Zurück in dein Spiel?"),
        new("txtRejoin", "Your online game is still running. Take your seat again?", "Dein Online-Spiel läuft noch. Möchtest du deinen Platz wieder einnehmen?"),
    ];
}
