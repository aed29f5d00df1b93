/*
 * Holds the table's texts as key, English and German triples, and also the property that joins all
 * blocks of TextEntries into one sequence. Many entries are fragments meant to be put into the
 * holes of others, so a change to one has to be read inside the sentences that take it. Both
 * languages of an entry must use the same hole numbers for the same values, though their order may
 * differ.
 */
namespace Lastcard.ContentGen.Text;

/// <summary>
/// The table's readability texts: hints, notices, the move log, the table settings and the end and lobby texts.
/// "{0}"-style holes are filled by the game (names, card names, numbers); a move log line is a sentence followed
/// directly by at most one effect starting with a colon.
/// </summary>
internal static partial class TextEntries
{
    /// <summary>
    /// Key endings HE, KA, KR, PI and 07 to 14 match the card picture names, as in HE07. The
    /// rankOne texts carry an article and, in German, the accusative, to fit "Lege {0} oder {1}":
    /// "einen Buben", where rankName11 is plain "Bube". In cardOf, {0} is the rank and {1} the
    /// suit, and German swaps them: "queen of hearts" is "Herz Dame". Log effects number their
    /// holes from {0} again, so sentence and effect must be filled separately before they are
    /// joined: "{0} played {1}" and ": {0} draws two" mean different players by {0}.
    /// </summary>
    public static readonly TextEntry[] Table =
    [
        new("lblHints", "Hints", "Hinweise"),
        new("lblSpeed", "Animation speed", "Animationstempo"),
        new("speedSlow", "Slow", "Langsam"),
        new("speedNormal", "Normal", "Normal"),
        new("speedFast", "Fast", "Schnell"),
        new("speedInstant", "Instant", "Sofort"),
        new("btnMoves", "Moves", "Züge"),

        new("hintYourTurn", "Your turn", "Du bist dran"),
        new("hintPlayDrawn", "Play the card you drew", "Spiel die gezogene Karte aus"),
        new("hintPlayAfterDraw", "Now lay a card that fits", "Leg jetzt eine passende Karte"),
        new("hintNotYourTurn", "Wait for your turn", "Warte, bis du dran bist"),
        new("hintPlayOr", "Play {0} or {1}", "Lege {0} oder {1}"),
        new("hintWished", "{0} are wished", "{0} ist gewünscht"),
        new("suitOneHE", "a heart", "ein Herz"),
        new("suitOneKA", "a diamond", "ein Karo"),
        new("suitOneKR", "a club", "ein Kreuz"),
        new("suitOnePI", "a spade", "ein Pik"),
        new("suitAllHE", "Hearts", "Herz"),
        new("suitAllKA", "Diamonds", "Karo"),
        new("suitAllKR", "Clubs", "Kreuz"),
        new("suitAllPI", "Spades", "Pik"),
        new("rankOne07", "a 7", "eine 7"),
        new("rankOne08", "an 8", "eine 8"),
        new("rankOne09", "a 9", "eine 9"),
        new("rankOne10", "a 10", "eine 10"),
        new("rankOne11", "a jack", "einen Buben"),
        new("rankOne12", "a queen", "eine Dame"),
        new("rankOne13", "a king", "einen König"),
        new("rankOne14", "an ace", "ein Ass"),

        new("noticeOut", "{0} is out", "{0} ist raus"),
        new("lblLastCard", "Last card!", "Letzte Karte!"),

        new("cardOf", "{0} of {1}", "{1} {0}"),
        new("rankName07", "7", "7"),
        new("rankName08", "8", "8"),
        new("rankName09", "9", "9"),
        new("rankName10", "10", "10"),
        new("rankName11", "jack", "Bube"),
        new("rankName12", "queen", "Dame"),
        new("rankName13", "king", "König"),
        new("rankName14", "ace", "Ass"),
        new("suitNameHE", "hearts", "Herz"),
        new("suitNameKA", "diamonds", "Karo"),
        new("suitNameKR", "clubs", "Kreuz"),
        new("suitNamePI", "spades", "Pik"),
        new("logPlayed", "{0} played {1}", "{0} spielt {1}"),
        new("logYouPlayed", "You played {0}", "Du spielst {0}"),
        new("logDrew", "{0} drew a card", "{0} zieht eine Karte"),
        new("logYouDrew", "You drew a card", "Du ziehst eine Karte"),
        new("logYouDrawTwo", ": you draw two", ": du ziehst zwei"),
        new("logDrawTwo", ": {0} draws two", ": {0} zieht zwei"),
        new("logYouSkipped", ": you are skipped", ": du setzt aus"),
        new("logSkipped", ": {0} is skipped", ": {0} setzt aus"),
        new("logReversed", ": the direction turns", ": die Richtung kehrt sich um"),
        new("logWished", ": {0} wished", ": {0} gewünscht"),
        new("logOut", "{0} is out", "{0} ist raus"),
        new("logNoMoves", "No moves yet", "Noch keine Züge"),

        new("txtLeaveOnline", "Do you really want to leave? Your stake of {0} credits is lost.", "Möchtest du wirklich gehen? Dein Einsatz von {0} Credits ist verloren."),
        new("txtLostTo", "{0} played all their cards first.", "{0} hat zuerst alle Karten abgelegt."),
        new("txtWonCredits", "You win {0} credits.", "Du gewinnst {0} Credits."),
        new("txtLostCredits", "Your stake of {0} credits is lost.", "Dein Einsatz von {0} Credits ist verloren."),
        new("txtBalance", "Balance: {0} credits", "Kontostand: {0} Credits"),

        new("lblLobbyStake", "Stake: {0} credits", "Einsatz: {0} Credits"),
        new("lblLobbyFill", "Computer players join in {0} s", "Computerspieler kommen in {0} s"),
        new("lblLobbyFilling", "Computer players are joining", "Computerspieler kommen dazu"),
        new("lblYouReady", "You are ready", "Du bist bereit"),
        new("lblYouNotReady", "Press Ready when you are", "Drück Bereit, wenn du so weit bist"),
    ];
}

/// <summary>Every text of every block.</summary>
internal static partial class TextEntries
{
    /// <summary>
    /// A new block reaches the readers of Every only when it is added to this chain. Concat keeps
    /// the order and does not drop repeated keys. As a property it builds the sequence on access,
    /// so it does not depend on the order in which the static arrays of a partial class are
    /// initialised, which is not fixed across its files.
    /// </summary>
    public static IEnumerable<TextEntry> Every => All.Concat(Table).Concat(Play).Concat(Rejoin).Concat(Desktop).Concat(Levels);
}
