using Lastcard.Core.Cards;

namespace Lastcard.Game.Table;

/// <summary>
/// What the table tells the local player about the hand: which cards may be laid now and, for a refused
/// card, why. The matching itself is the rules model's; this only asks it.
/// </summary>
public static class HandHints
{
    /// <summary>True when <paramref name="card"/> may be laid on <paramref name="top"/> under <paramref name="wish"/> (null: none).</summary>
    public static bool playable(string card, string top, string? wish) => MatchRule.Check(top, card, wish) != CardTypes.NotPlayable;

    /// <summary>
    /// Why a card was refused: outside the player's move "Wait for your turn"; under a wish the wished suit
    /// ("Clubs are wished"); otherwise what would follow the top card ("Play a club or a 9"). Null when the card
    /// would have been fine by the rules (the refusal then came from elsewhere, and the table has nothing to explain).
    /// </summary>
    public static TableText? reason(string card, string? top, string? wish, bool playersMove)
    {
        if (!playersMove)
        {
            return new TableText("hintNotYourTurn");
        }
        if (top == null || playable(card, top, wish))
        {
            return null;
        }
        if (wish != null)
        {
            return new TableText("hintWished", new TableText("suitAll" + wish));
        }
        return new TableText("hintPlayOr", new TableText("suitOne" + CardNames.SuitOf(top)), new TableText("rankOne" + CardNames.RankOf(top)));
    }
}
