/*
 * Adds one block of key, English and German triples to the shared TextEntries class. The array
 * only holds data: Every joins it to the other blocks, after Table and before Rejoin. None of
 * these texts has a "{0}" hole, so they can be shown as they stand.
 */
namespace Lastcard.ContentGen.Text;

/// <summary>
/// Texts of keyboard play, the statistics panel, the hand order, the language choice and the settings' feedback.
/// Kept in a block of their own so that each group can grow without touching the others.
/// </summary>
internal static partial class TextEntries
{
    /// <summary>
    /// The two language names read the same in both columns, so players can find their own language
    /// whichever one is active. Some words appear under two keys, such as btnStatistics and
    /// lblStatistics, so a button and a heading can be reworded separately. The lblKeysHelp text
    /// spells out the key bindings in both languages, and a changed binding means editing both
    /// sentences by hand.
    /// </summary>
    public static readonly TextEntry[] Play =
    [
        new("lblLanguage", "Language", "Sprache"),
        new("optEnglish", "English", "English"),
        new("optGerman", "Deutsch", "Deutsch"),
        new("lblHandOrder", "Sort hand", "Hand sortieren"),
        new("optHandAsDealt", "As dealt", "Wie gegeben"),
        new("optHandBySuit", "By suit", "Nach Farbe"),
        new("optHandByRank", "By rank", "Nach Wert"),
        new("lblOfflineRetry", "Offline — tap to retry", "Offline — tippen zum Verbinden"),
        new("headingOffline", "You are offline", "Du bist offline"),
        new("txtOfflineStake", "Online play needs a connection to the game server. Connecting now, try again in a moment.", "Online spielen braucht eine Verbindung zum Spielserver. Es wird jetzt verbunden, versuche es gleich noch einmal."),
        new("btnStatistics", "Statistics", "Statistik"),
        new("lblStatistics", "Statistics", "Statistik"),
        new("lblStatsLocal", "Offline", "Offline"),
        new("lblStatsOnline", "Online", "Online"),
        new("lblStatsGames", "Games", "Spiele"),
        new("lblStatsWins", "Wins", "Siege"),
        new("lblStatsLosses", "Losses", "Niederlagen"),
        new("lblStatsWinRate", "Win rate", "Siegquote"),
        new("lblStatsStreak", "Streak", "Serie"),
        new("lblStatsBest", "Best streak", "Beste Serie"),
        new("lblStatsCreditsWon", "Credits won", "Credits gewonnen"),
        new("lblStatsCreditsLost", "Credits lost", "Credits verloren"),
        new("lblStatsBalance", "Online balance after each game", "Online-Kontostand nach jedem Spiel"),
        new("lblStatsBars", "Wins and losses", "Siege und Niederlagen"),
        new("lblStatsNoGames", "No games yet", "Noch keine Spiele"),
        new("btnStatsReset", "Reset", "Zurücksetzen"),
        new("headingStatsReset", "Reset statistics?", "Statistik zurücksetzen?"),
        new("txtStatsReset", "All your statistics will be deleted. This cannot be undone.", "Deine gesamte Statistik wird gelöscht. Das kann nicht rückgängig gemacht werden."),
        new("lblKeysHelp", "Keys: Left/Right or Tab choose a card, Enter or Space plays it, D or Down draws, 1-4 pick a suit, Esc leaves. In menus: Tab or arrows move, Enter presses.", "Tasten: Links/Rechts oder Tab wählen eine Karte, Enter oder Leertaste legt sie, D oder Runter zieht, 1-4 wählen eine Farbe, Esc verlässt das Spiel. In Menüs: Tab oder Pfeile bewegen, Enter drückt."),
    ];
}
