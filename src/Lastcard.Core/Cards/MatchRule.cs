namespace Lastcard.Core.Cards;

/// <summary>
/// The matching rule of the game, shared by the local engine and the server:
/// a card follows the top card by suit or rank; while a suit is wished, only that suit counts.
/// </summary>
public static class MatchRule
{
    /// <summary>
    /// The card type of <paramref name="candidate"/> if it may be laid on <paramref name="top"/>
    /// under the wish <paramref name="wish"/> (null for none), otherwise <see cref="CardTypes.NotPlayable"/>.
    /// </summary>
    public static int Check(string top, string candidate, string? wish)
    {
        ArgumentNullException.ThrowIfNull(top);
        ArgumentNullException.ThrowIfNull(candidate);
        if (wish != null)
        {
            if (CardNames.SuitOf(candidate) != wish)
            {
                return CardTypes.NotPlayable;
            }
        }
        else if (CardNames.SuitOf(candidate) != CardNames.SuitOf(top) && CardNames.RankOf(candidate) != CardNames.RankOf(top))
        {
            return CardTypes.NotPlayable;
        }
        return CardTypes.Of(candidate);
    }
}
