using Lastcard.Core.Cards;

namespace Lastcard.Server.Game;

/// <summary>How the server plays for computer players and for players whose time is up: the local game's opponent policy.</summary>
internal static class ComputerPolicy
{
    private static readonly string[] SuitOrder = { "HE", "KR", "PI", "KA" };

    /// <summary>The first card in hand order that may be laid, with its type, or null.</summary>
    public static (Card Card, int Type)? FirstPlayable(IEnumerable<Card> hand, string top, string? wish)
    {
        foreach (var c in hand)
        {
            int type = MatchRule.Check(top, c.name, wish);
            if (type != CardTypes.NotPlayable)
            {
                return (c, type);
            }
        }
        return null;
    }

    /// <summary>The suit held most; among equal counts the later one in the order HE, KR, PI, KA.</summary>
    public static string ChooseSuit(IEnumerable<Card> cards)
    {
        var counts = new int[SuitOrder.Length];
        foreach (var c in cards)
        {
            int i = Array.IndexOf(SuitOrder, CardNames.SuitOf(c.name));
            if (i >= 0)
            {
                counts[i]++;
            }
        }
        int best = 0;
        for (int i = 1; i < counts.Length; i++)
        {
            if (counts[i] >= counts[best])
            {
                best = i;
            }
        }
        return SuitOrder[best];
    }
}
