using System.Security.Cryptography;
using Lastcard.Core.Cards;

namespace Lastcard.Game.Table;

/// <summary>
/// The one channel between a game engine and the table. The engine tells the table what happened; each
/// operation that animates may carry a continuation the table runs once when the animation ends. The table
/// reports only the local player's actions, through <see cref="takeCard"/> and <see cref="putCard"/>.
/// Seats: 0 is the local player, 1..n the opponents; opponent index = seat - 1.
/// </summary>
public interface GameDelegate
{
    /// <summary>The local player clicked a card of the stock.</summary>
    event Action? takeCard;

    /// <summary>The local player clicked or dropped a card of the hand; the argument is its id.</summary>
    event Action<int>? putCard;

    /// <summary>Seats the players: entry 0 is the local player. Fails with fewer than two names.</summary>
    void startGame(string[] names, string[] avatarCodes);

    /// <summary>Adds cards to the table: the hand face up, opponents and stock face down, the discard pile face up (bottom first).</summary>
    void dealCards(Card[] playerCards, OpponentCardCount[] opponentCardCounts, int takeStackCardCount, Card[] putAwayStackCards);

    /// <summary>Destroys every card and the opponents' avatars; the opponents' empty hands stay.</summary>
    void removeAllCards();

    /// <summary>The local player draws the stock's top card, which becomes <paramref name="cardId"/> showing <paramref name="frontSprite"/>.</summary>
    void takeCardCallback(int cardId, string frontSprite, Action? animationCallback);

    /// <summary>With a continuation: the hand's card goes to the discard pile. Without: the move is refused and the card glides back.</summary>
    void putCardCallback(int cardId, Action? animationCallback);

    /// <summary>The stock's top card moves face down to an opponent.</summary>
    void opponentTakeCard(int opponent, Action? animationCallback);

    /// <summary>An opponent's top card is revealed as the given card and laid on the discard pile.</summary>
    void oppenentPutCard(int opponent, int cardId, string frontSprite, Action? animationCallback);

    /// <summary>Moves the turn marker to a seat.</summary>
    void changeTurn(int player, Action? animationCallback);

    /// <summary>Shows a status (7, 8 or 9) at a seat now.</summary>
    void showStatus(int status, int player);

    /// <summary>Shows a status when the next card lands on the discard pile.</summary>
    void showOnPut(int status, int player);

    /// <summary>Removes an opponent's seat; the opponents above it move down one index.</summary>
    void opponentFinished(int player);

    /// <summary>The discard pile's top card turns into the wished suit's picture.</summary>
    void changeStackTopCard(string color);

    /// <summary>The stock wiggles.</summary>
    void shakeTakeStack();

    /// <summary>The hand's cards wiggle.</summary>
    void shakePlayerCards();

    /// <summary>Nothing changes on the table.</summary>
    void playerFinished();

    /// <summary>The four-character hash of the table's cards.</summary>
    string calculateStateHash(MD5 md5);
}
