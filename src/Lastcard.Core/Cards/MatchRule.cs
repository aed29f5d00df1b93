using Lastcard.Core.Rules;

namespace Lastcard.Core.Cards;

/// <summary>
/// The matching rule by card names, for engines that hold their cards by name: a card follows the top card by
/// suit or rank; while a suit is wished, only that suit counts. The rule itself is <see cref="GameRules.Check"/>.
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
        return GameRules.Check(CardFaces.NumberOf(top), CardFaces.NumberOf(candidate), CardFaces.SuitIndex(wish));
    }
}
