/*
 * Checks how decks are built and shuffled, and how cards compare. Deck.shuffleCards yields a
 * permutation of indices that Deck.build turns into card names, while Shuffles.ByRandomKeys orders
 * existing cards by generated keys. The random sources are seeded, so the outcomes repeat from run
 * to run.
 */
using Lastcard.Core.Cards;
using Lastcard.Core.Rules;
using Lastcard.Game.Rules;

namespace Lastcard.Game.Tests.Rules;

public class DeckTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(90)]
    public void Shuffle_is_a_permutation(int count)
    {
        int[] perm = Deck.shuffleCards(count, new Random(5));
        Assert.Equal(Enumerable.Range(0, count), perm.Order());
    }

    /// <summary>
    /// Compares the used generator with a fresh one of the same seed: their next values agree only
    /// if the shuffles drew nothing. A stray draw would shift everything a seeded game does
    /// afterwards.
    /// </summary>
    [Fact]
    public void Shuffles_of_zero_and_one_draw_nothing()
    {
        var rng = new Random(3);
        Deck.shuffleCards(0, rng);
        Deck.shuffleCards(1, rng);
        Assert.Equal(new Random(3).Next(), rng.Next());
    }

    [Fact]
    public void A_deck_holds_the_thirty_faces_three_times_each()
    {
        string[] deck = Deck.build(Deck.shuffleCards(Deck.Size, new Random(11)));
        Assert.Equal(90, deck.Length);
        var counts = deck.GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(30, counts.Count);
        Assert.All(counts.Values, c => Assert.Equal(3, c));
        Assert.Equal(Enumerable.Range(1, 30).Select(CardNames.intToCardName).Order(), counts.Keys.Order());
        Assert.DoesNotContain("PI13", deck);
        Assert.DoesNotContain("PI14", deck);
    }

    [Fact]
    public void Random_key_shuffle_builds_a_new_list_of_the_same_cards()
    {
        var cards = Enumerable.Range(0, 20).Select(i => new Card(i, "HE07")).ToList();
        var before = cards.ToList();
        var rng = new Random(9);
        // Keys built from the seeded generator keep the order fixed, so the final check that it
        // changed cannot fail by chance.
        List<Card> shuffled = Shuffles.ByRandomKeys(cards, () => { var b = new byte[16]; rng.NextBytes(b); return new Guid(b); });
        Assert.NotSame(cards, shuffled);
        Assert.Equal(before, cards);
        Assert.Equal(cards.Select(c => c.id).Order(), shuffled.Select(c => c.id).Order());
        Assert.NotEqual(cards, shuffled);
    }

    /// <summary>
    /// When all keys are equal the sort must be stable.
    /// </summary>
    [Fact]
    public void Equal_keys_keep_the_cards_in_order()
    {
        var cards = Enumerable.Range(0, 5).Select(i => new Card(i, "KA10")).ToList();
        Assert.Equal(cards, Shuffles.ByRandomKeys(cards, () => Guid.Empty));
    }

    /// <summary>
    /// Cards compare by value including the id, so a new Card(40, "HE07") removes that copy and
    /// leaves id 3.
    /// </summary>
    [Fact]
    public void Removing_one_of_two_equal_faces_leaves_the_other()
    {
        var hand = new List<Card> { new(3, "HE07"), new(40, "HE07") };
        hand.Remove(new Card(40, "HE07"));
        Assert.Equal(new[] { new Card(3, "HE07") }, hand);
    }
}
