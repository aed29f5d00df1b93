/*
 * Checks the short state hash that the table computes from the number of cards the opponents hold
 * together and the ids in the local hand. The tests deal known states, ask the game controller for
 * the hash with an MD5 instance they own, and compare it with fixed values or with the hash of
 * another state. The last test also follows the hash through a refused put, an accepted put and a
 * draw, where the order of the calls matters because each starts from the state the previous one
 * left.
 */
using System.Security.Cryptography;
using Lastcard.Core.Cards;
using Lastcard.Game.Table;

namespace Lastcard.Game.Tests.Table;

public class StateHashTests
{
    [Theory]
    [InlineData(5, new[] { 3, 17, 22 }, "2ABF")]
    [InlineData(5, new int[0], "9BF3")]
    [InlineData(0, new int[0], "CFCD")]
    public void The_hash_is_the_head_of_the_digest_of_the_opponent_total_and_the_hand(int perOpponent, int[] hand, string expected)
    {
        var f = new TableFixture();
        // perOpponent is dealt to each of three opponents, so 5 stands for a total of 15. The rows
        // with an empty hand show that it still yields a hash.
        f.Deal(hand, opponentCards: perOpponent, stock: 4);
        using var md5 = MD5.Create();
        Assert.Equal(expected, f.Table.calculateStateHash(md5));
    }

    [Fact]
    public void Only_the_opponent_total_counts_but_the_hand_order_does()
    {
        var f = new TableFixture();
        f.Table.startGame(TableFixture.FourNames, TableFixture.FourCodes);
        // The counts 9 + 3 + 3 and, on the second table, 5 + 5 + 5 both make 15, so the hashes
        // must agree.
        f.Table.dealCards(new[] { new Card(3, "HE10"), new Card(17, "KR08") }, new[] { new OpponentCardCount("Player 0", 9), new OpponentCardCount("Player 1", 3), new OpponentCardCount("Player 2", 3) }, 2, new[] { new Card(89, "PI07") });
        using var md5 = MD5.Create();
        string a = f.Table.calculateStateHash(md5);

        var g = new TableFixture();
        g.Table.startGame(TableFixture.FourNames, TableFixture.FourCodes);
        g.Table.dealCards(new[] { new Card(3, "HE10"), new Card(17, "KR08") }, new[] { new OpponentCardCount("Player 0", 5), new OpponentCardCount("Player 1", 5), new OpponentCardCount("Player 2", 5) }, 2, new[] { new Card(89, "PI07") });
        Assert.Equal(a, g.Table.calculateStateHash(md5));

        var h = new TableFixture();
        h.Table.startGame(TableFixture.FourNames, TableFixture.FourCodes);
        // A single entry of 15 keeps the total, which leaves the swapped hand order to account for
        // the different hash.
        h.Table.dealCards(new[] { new Card(17, "KR08"), new Card(3, "HE10") }, new[] { new OpponentCardCount("Player 0", 15) }, 2, new[] { new Card(89, "PI07") });
        Assert.NotEqual(a, h.Table.calculateStateHash(md5));
    }

    [Fact]
    public void A_refused_put_keeps_the_hash_and_the_lists_while_a_laid_or_drawn_card_changes_it_at_once()
    {
        var f = new TableFixture();
        f.Deal(new[] { 3, 17, 22 });
        using var md5 = MD5.Create();
        string start = f.Table.calculateStateHash(md5);
        CardController c = f.Table.playerStack.findCard(17)!;
        // Taken before the drag, as the place the card must return to.
        Vector3Like rest = new(c.moveStartPos);

        f.Drag(c, f.ScreenOf(f.Table.putAwayStack.WorldPosition));
        // A null callback makes this a refusal: the card stays in the hand and nothing joins the
        // discard pile.
        f.Table.putCardCallback(17, null);
        Assert.Equal(start, f.Table.calculateStateHash(md5));
        Assert.Equal(new[] { 3, 17, 22 }, f.Table.playerStack.cards.Select(x => x.id));
        Assert.Single(f.Table.putAwayStack.cards);
        f.Host.RunFor(0.42);
        Assert.True(rest.Near(c.WorldPosition), "the refused card is back where the hand's layout put it");

        // With a callback the put is accepted. No frame runs before the checks below, so the lists
        // and the hash must change at the call and not at the landing.
        f.Table.putCardCallback(17, () => { });
        // The literal serves only for its length, four characters.
        Assert.Equal("9BF3".Length, f.Table.calculateStateHash(md5).Length);
        Assert.NotEqual(start, f.Table.calculateStateHash(md5));
        Assert.Equal(new[] { 3, 22 }, f.Table.playerStack.cards.Select(x => x.id));
        string afterPut = f.Table.calculateStateHash(md5);
        f.Table.takeCardCallback(40, "KA10", null);
        Assert.NotEqual(afterPut, f.Table.calculateStateHash(md5));
    }

    private readonly record struct Vector3Like(System.Numerics.Vector3 V)
    {
        /// <summary>
        /// The tolerance of 0.001 allows for rounding at the end of the card's way back.
        /// </summary>
        public bool Near(System.Numerics.Vector3 other) => System.Numerics.Vector3.Distance(V, other) < 1e-3f;
    }
}
