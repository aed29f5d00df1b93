/*
 * Holds interface wording as data: each row of All ties one key to its English and its German
 * text, so changing a wording is an edit to a row and touches no logic. The rows keep the rules
 * that TextTableSet.Validate checks before it writes either language: no key occurs twice, no key
 * contains '=' or outer spaces, and each text is a single trimmed, non-empty line. Both languages
 * sit in the same TextEntry constructor call, so a row cannot be added with one of them left out.
 * The array is built once, when the class is initialised.
 */
namespace Lastcard.ContentGen.Text;

/// <summary>
/// Every interface text. A literal backslash-n marks a line break on screen labels. Texts shown right after
/// a player's name (txtPlayerLeft) start with a word; the caller supplies the space.
/// </summary>
internal static partial class TextEntries
{
    /// <summary>
    /// The arguments are positional: key, English, German. All three are strings, so two swapped
    /// languages still compile, and Validate cannot tell either. Keys are compared with case and
    /// must differ, but texts may repeat: "You lost" stands under both headingLost and
    /// headingGameOver. The help text uses verbatim strings, in which backslash-n stays two
    /// characters; an ordinary string would turn it into a real line feed, which Validate refuses
    /// because an entry has to fit one line of the table. A text may contain '=', since the reader
    /// splits at the first one, which follows the key.
    /// </summary>
    public static readonly TextEntry[] All =
    [
        new("headingPause", "Pause", "Pause"),
        new("txtPause", "Do you really want to leave the game?", "Möchtest du das Spiel wirklich verlassen?"),
        new("headingFinished", "Congratulations!", "Glückwunsch!"),
        new("txtFinished", "You got rid of all your cards and won the game.", "Du hast alle Karten abgelegt und das Spiel gewonnen."),
        new("headingLost", "You lost", "Verloren"),
        new("txtLost", "Someone else was faster this time. Good luck in the next round!", "Diesmal war jemand schneller. Viel Glück in der nächsten Runde!"),
        new("headingPlayerLeft", "Player left", "Spieler gegangen"),
        new("txtPlayerLeft", "has left the game.", "hat das Spiel verlassen."),
        new("headingPlayerWon", "You won!", "Du hast gewonnen!"),
        new("txtPlayerWon", "You played all your cards first.", "Du hast als Erster alle Karten abgelegt."),
        new("headingGameOver", "You lost", "Verloren"),
        new("txtGameOver", "Another player played all their cards first.", "Ein anderer Spieler hat zuerst alle Karten abgelegt."),
        new("headingPrivacyConsent", "Privacy", "Datenschutz"),
        new(
            "txtPrivacyConsent",
            "To play online, the game server stores a device ID, your name, your avatar and your credits. Nothing else is collected. Do you agree?",
            "Für das Online-Spiel speichert der Spielserver eine Geräte-ID, deinen Namen, deinen Avatar und deine Credits. Weitere Daten werden nicht erhoben. Bist du einverstanden?"),
        new("txtNotEnoughCredits", "Please choose a smaller stake.", "Bitte wähle einen kleineren Einsatz."),
        new("btnLocalGame", "Play offline", "Offline spielen"),
        new("btnOnlineGame", "Play online", "Online spielen"),
        new("btnSettings", "Settings", "Einstellungen"),
        new("btnYes", "Yes", "Ja"),
        new("btnNo", "No", "Nein"),
        new("btnOk", "OK", "OK"),
        new("btnClose", "Close", "Schließen"),
        new("btnReady", "Ready", "Bereit"),
        new("lblSettings", "Settings", "Einstellungen"),
        new("lblSound", "Sound", "Ton"),
        new("lblLighting", "Lighting", "Beleuchtung"),
        new("lblName", "Name", "Name"),
        new("btnSetName", "Change name", "Namen ändern"),
        new("btnUndoAvatar", "Undo avatar change", "Avatar zurücksetzen"),
        new("lblChooseStake", "Choose your stake", "Wähle deinen Einsatz"),
        new("lblStake", "credits", "Credits"),
        new("lblLobby", "Waiting for players…", "Warte auf Mitspieler…"),
        new("lblReady", "Ready!", "Bereit!"),
        new("lblChooseSuit", "Choose a suit", "Wähle eine Farbe"),
        new("lblHelp", "How to play", "Spielregeln"),
        new(
            "txtHelp",
            @"Play a card that matches the top card in suit or rank.\nOr draw a card; if a card then fits, you must play one.\n7: the next player draws two cards.\n8: the next player is skipped.\n9: the direction of play reverses.\nQueen (Q): played like any card, then you wish for a suit.\nWhile a suit is wished, only that suit may be played.\nThe first player to shed all their cards wins!",
            @"Lege eine Karte, die in Farbe oder Wert zur obersten Karte passt.\nOder zieh eine Karte; passt dann eine, musst du eine legen.\n7: Der nächste Spieler zieht zwei Karten.\n8: Der nächste Spieler setzt aus.\n9: Die Spielrichtung kehrt sich um.\nDame (Q): passt wie jede Karte, dann wünschst du dir eine Farbe.\nSolange eine Farbe gewünscht ist, gilt nur diese Farbe.\nWer zuerst alle Karten los ist, gewinnt!"),
        new("lblOffline", "Offline", "Offline"),
        new("lblConnecting", "Connecting…", "Verbinde…"),
        new("lblYourTurn", "Your turn!", "Du bist dran!"),
        new("lblCredits", "Credits", "Credits"),
        new("lblPlayer", "Player", "Spieler"),
        new("lblStock", "Stock", "Stapel"),
        new("lblDiscard", "Discard pile", "Ablagestapel"),
        new("lblLoading", "Loading…", "Lädt…"),
    ];
}
