using System.Globalization;
using Lastcard.Core.Cards;
using Lastcard.Platform.Storage;

namespace Lastcard.Game.Table;

/// <summary>How the player's hand is fanned out on the table. Only the picture changes: the hand itself keeps its order.</summary>
public enum HandOrder
{
    /// <summary>In the order the cards came.</summary>
    AsDealt = 0,

    /// <summary>Grouped by suit (hearts, diamonds, clubs, spades), low to high within a suit.</summary>
    BySuit = 1,

    /// <summary>Low to high by rank, suits in their usual order within a rank.</summary>
    ByRank = 2,
}

/// <summary>The hand-order setting: its place in the profile store and the fan order it gives.</summary>
public static class HandOrders
{
    /// <summary>Key of the setting in the profile store.</summary>
    public const string StoreKey = "handOrder";

    /// <summary>The stored setting; as dealt when missing or unknown.</summary>
    public static HandOrder Load(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        int v = store.GetInt(StoreKey, 0);
        return Enum.IsDefined(typeof(HandOrder), v) ? (HandOrder)v : HandOrder.AsDealt;
    }

    /// <summary>Stores the setting.</summary>
    public static void Save(IKeyValueStore store, HandOrder order)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(StoreKey, (int)order);
    }

    /// <summary>
    /// The sort key of a card name under <paramref name="order"/>; lower comes first. Names that are not cards
    /// (a face-down card) sort last, and equal keys keep the hand's order.
    /// </summary>
    public static int SortKey(HandOrder order, string? cardName)
    {
        if (order == HandOrder.AsDealt)
        {
            return 0;
        }
        if (cardName == null || cardName.Length < 4 || !CardNames.IsSuit(cardName.Substring(0, 2))
            || !int.TryParse(CardNames.RankOf(cardName), NumberStyles.None, CultureInfo.InvariantCulture, out int rank))
        {
            return int.MaxValue;
        }
        int suit = IndexOfSuit(CardNames.SuitOf(cardName));
        return order == HandOrder.BySuit ? suit * 100 + rank : rank * 100 + suit;
    }

    /// <summary>The fan order of <paramref name="cardNames"/> as positions into that list (a stable sort).</summary>
    public static int[] Arrange(HandOrder order, IReadOnlyList<string?> cardNames)
    {
        ArgumentNullException.ThrowIfNull(cardNames);
        return Enumerable.Range(0, cardNames.Count).OrderBy(i => SortKey(order, cardNames[i])).ToArray();
    }

    private static int IndexOfSuit(string suit)
    {
        for (int i = 0; i < CardNames.Suits.Count; i++)
        {
            if (CardNames.Suits[i] == suit)
            {
                return i;
            }
        }
        return CardNames.Suits.Count;
    }
}
