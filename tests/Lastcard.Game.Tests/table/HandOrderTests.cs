/*
 * Checks that the chosen hand order changes only how the player's cards are fanned out. The stack
 * keeps its cards in dealt order for the state hash, while the positions, fannedCards and the
 * keyboard follow the sorted view. The second test covers storing the setting.
 */
using System.Security.Cryptography;
using Lastcard.Core.Hashing;
using Lastcard.Game.Table;
using Lastcard.Platform.Input;
using Lastcard.Platform.Storage;

namespace Lastcard.Game.Tests.Table;

public sealed class HandOrderTests
{
    // Ids name cards through TableFixture.NameOf: 32 and 0 are both HE07, 31 PI14, 3 HE10, 17 KR08, 8 KA07, 9 KA08.
    private static readonly int[] Hand = { 32, 31, 3, 17, 8, 9, 0 };

    /// <summary>
    /// BySuit sorts by suit, then rank. ByRank sorts by rank, then suit, so KA08 (9) comes before
    /// KR08 (17). The two HE07 cards are equal in both and keep their dealt order, 32 before 0.
    /// </summary>
    [Theory]
    [InlineData(HandOrder.AsDealt, new[] { 32, 31, 3, 17, 8, 9, 0 })]
    [InlineData(HandOrder.BySuit, new[] { 32, 0, 3, 8, 9, 17, 31 })]
    [InlineData(HandOrder.ByRank, new[] { 32, 0, 8, 9, 17, 3, 31 })]
    public void Only_the_fan_changes_the_hand_and_its_hash_keep_the_engines_order(HandOrder order, int[] leftToRight)
    {
        var f = new TableFixture();
        f.Table.playerStack.fanOrder = order;
        f.Deal(Hand);

        int[] byPosition = f.Table.playerStack.cards.OrderBy(c => c.LocalPosition.X).Select(c => c.id).ToArray();
        Assert.Equal(leftToRight, byPosition);
        Assert.Equal(leftToRight, f.Table.playerStack.fannedCards.Select(c => c.id).ToArray());
        // The rightmost card lies on top of its neighbours.
        Assert.True(f.Table.playerStack.findCard(leftToRight[^1])!.LocalPosition.Z < f.Table.playerStack.findCard(leftToRight[0])!.LocalPosition.Z);
        // Sorting this list itself would lose the order the hash below is computed from.
        Assert.Equal(Hand, f.Table.playerStack.cards.Select(c => c.id).ToArray());
        using MD5 md5 = MD5.Create();
        Assert.Equal(StateHash.Compute(15, Hand), f.Table.calculateStateHash(md5));

        // The keyboard walks the hand as it lies.
        for (int k = 0; k < leftToRight.Length; k++)
        {
            // With nothing focused yet, the first press lands on the leftmost card.
            f.App.Keys.Press(Key.Right);
            Assert.Equal(leftToRight[k], f.Table.keyboard.focusedCard?.id);
        }
        // One step past the right end wraps to the left end, and a step back wraps again.
        f.App.Keys.Press(Key.Right);
        Assert.Equal(leftToRight[0], f.Table.keyboard.focusedCard?.id);
        f.App.Keys.Press(Key.Left);
        Assert.Equal(leftToRight[^1], f.Table.keyboard.focusedCard?.id);
    }

    [Theory]
    [InlineData(null, HandOrder.AsDealt)]
    [InlineData(1, HandOrder.BySuit)]
    [InlineData(2, HandOrder.ByRank)]
    [InlineData(7, HandOrder.AsDealt)] // written by a later version, or damaged
    [InlineData(-1, HandOrder.AsDealt)]
    public void The_setting_reads_back_from_the_store_and_unknown_values_mean_as_dealt(int? stored, HandOrder expected)
    {
        var store = new MemoryKeyValueStore();
        if (stored is int v)
        {
            store.SetInt(HandOrders.StoreKey, v);
        }
        Assert.Equal(expected, HandOrders.Load(store));
        // Saving replaces an unknown stored value with a known one.
        HandOrders.Save(store, expected);
        Assert.Equal(expected, HandOrders.Load(store));
    }
}
