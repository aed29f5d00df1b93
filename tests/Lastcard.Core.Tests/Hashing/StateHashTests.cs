/*
 * Pins the state hash, which is taken over the total and the hand's ids written one after another
 * in decimal with no separator. Fixed rows hold the text and the hash, and further checks compare
 * the overload taking ids with the one taking cards.
 */
using Lastcard.Core.Hashing;

namespace Lastcard.Core.Tests.Hashing;

public class StateHashTests
{
    [Theory]
    [InlineData(15, new[] { 3, 17, 22 }, "1531722", "2ABF")]
    [InlineData(15, new int[0], "15", "9BF3")]
    [InlineData(0, new int[0], "0", "CFCD")]
    [InlineData(123456, new[] { 0, 9, 10, 99, 100, 107 }, "123456091099100107", null)]
    public void Known_tables(int total, int[] hand, string text, string? hash)
    {
        Assert.Equal(text, StateHash.Text(total, hand));
        if (hash != null)
        {
            Assert.Equal(hash, StateHash.Compute(total, hand));
        }
        // The server's form, from the cards themselves, hashes the same text.
        var cards = hand.Select(id => new Lastcard.Core.Cards.Card(id, "x")).ToList();
        Assert.Equal(StateHash.Compute(total, hand), StateHash.Compute(total, cards));
    }

    [Fact]
    public void A_hand_too_long_for_the_quick_form_hashes_as_before()
    {
        // With the total 7 this makes a text of 1 + 120 × 6 = 721 characters.
        int[] hand = Enumerable.Range(100_000, 120).ToArray();
        var cards = hand.Select(id => new Lastcard.Core.Cards.Card(id, "x")).ToList();
        Assert.Equal(StateHash.Compute(7, hand), StateHash.Compute(7, cards));
    }

    [Fact]
    public void Hand_order_matters_and_texts_without_separators_collide()
    {
        Assert.NotEqual(StateHash.Compute(15, new[] { 3, 17 }), StateHash.Compute(15, new[] { 17, 3 }));
        // 1 then 53 and 15 then 3 both read "153".
        Assert.Equal(StateHash.Compute(1, new[] { 53 }), StateHash.Compute(15, new[] { 3 }));
    }
}
