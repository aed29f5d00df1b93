/*
 * Pins where a stack places its cards and how the move there runs. targetOf gives the place and
 * turn for an index and a card count, and updateCards moves the cards there over several frames
 * before calling its completion. The player's hand is a bowed fan, whereas the discard pile is a
 * repeatable scatter. Tests either read targetOf directly or run the host long enough for the move
 * to end.
 */
using System.Numerics;
using Lastcard.Game.Table;
using Lastcard.Platform.Scene;

namespace Lastcard.Game.Tests.Table;

public class CardStackLayoutTests
{
    private static CardStackController Hand(TableFixture f, int cards)
    {
        CardStackController s = f.Table.playerStack;
        for (int i = 0; i < cards; i++)
        {
            s.addCard(f.Table.getCard(i, true, "HE07"));
        }
        return s;
    }

    /// <summary>
    /// The row is centred with one unit between cards, so x is i - 2. The other values follow an
    /// angle of 45 degrees per card: y is 0.49 times its sine and the turn 7 times its cosine, so
    /// card 1 gets 0.346 and 4.95. Depth falls by 0.01 per card, which lays later cards on top.
    /// </summary>
    [Theory]
    [InlineData(0, -2f, 0f, 7f, -0.20f)]
    [InlineData(1, -1f, 0.346f, 4.95f, -0.21f)]
    [InlineData(2, 0f, 0.49f, 0f, -0.22f)]
    [InlineData(3, 1f, 0.346f, -4.95f, -0.23f)]
    [InlineData(4, 2f, 0f, -7f, -0.24f)]
    public void A_hand_of_five_fans_out_as_a_bowed_row(int i, float x, float y, float turn, float z)
    {
        var f = new TableFixture();
        CardStackController hand = Hand(f, 5);
        bool done = false;
        hand.updateCards(() => done = true);
        f.Host.RunFor(0.8);

        Assert.True(done);
        CardController c = hand.cards[i];
        Assert.Equal(x, c.LocalPosition.X, 3);
        Assert.Equal(y, c.LocalPosition.Y, 3);
        Assert.Equal(z, c.LocalPosition.Z, 3);
        Assert.Equal(turn, Rotations.ZAngle(c.LocalRotation), 1);
        Assert.Equal(Vector3.One, c.LocalScale);
        // The end of a layout also records the resting place, which is where a card glides back to
        // after a drag.
        Assert.Equal(c.WorldPosition, c.moveStartPos);
    }

    [Fact]
    public void A_single_card_sits_at_the_origin_turned_by_the_fan_angle()
    {
        var f = new TableFixture();
        CardStackController hand = Hand(f, 1);
        (Vector3 pos, float turn) = hand.targetOf(0, 1);
        Assert.Equal(new Vector3(0f, 0f, -0.2f), pos);
        // With one card the fan angle is 0, whose cosine is 1, so the full 7 degrees remain.
        Assert.Equal(7f, turn, 4);
    }

    [Fact]
    public void Eleven_cards_span_ten_units_whatever_the_screen()
    {
        var f = new TableFixture(width: 800, height: 600);
        CardStackController hand = Hand(f, 11);
        // Eleven cards have ten gaps of one unit, and the 4:3 screen must not squeeze them.
        Assert.Equal(10f, hand.targetOf(10, 11).Position.X - hand.targetOf(0, 11).Position.X, 4);
    }

    [Fact]
    public void The_discard_pile_scatters_each_position_the_same_way_every_time_within_its_variance()
    {
        var f = new TableFixture();
        CardStackController pile = f.Table.putAwayStack;
        for (int i = 0; i < 6; i++)
        {
            pile.addCard(f.Table.getCard(i, true, "HE07"));
        }
        var first = Enumerable.Range(0, 5).Select(i => pile.targetOf(i, 5)).ToArray();
        // Asking for the same indices with a count of six shows that the scatter depends on the
        // index alone, so cards already lying there do not shift when another lands.
        var second = Enumerable.Range(0, 5).Select(i => pile.targetOf(i, 6)).ToArray();
        Assert.Equal(first, second);
        Assert.All(first, t =>
        {
            Assert.InRange(t.Position.X, -0.15f, 0.15f);
            Assert.InRange(t.Position.Y, -0.15f, 0.15f);
            Assert.InRange(t.Turn, -5f, 5f);
        });
        Assert.True(first.Select(t => t.Turn).Distinct().Count() > 1, "positions should differ from one another");
    }

    [Fact]
    public void A_second_layout_kills_the_first_so_only_its_completion_runs()
    {
        var f = new TableFixture();
        CardStackController hand = Hand(f, 3);
        int first = 0, second = 0;
        hand.updateCards(() => first++);
        f.Host.RunFor(0.3);
        Vector3 midway = hand.cards[0].LocalPosition;
        hand.addCard(f.Table.getCard(9, true, "HE08"));
        hand.updateCards(() => second++);
        f.Host.Step();
        // The cards continue from where the first layout left them, not from its targets.
        Assert.True(Vector3.Distance(midway, hand.cards[0].LocalPosition) < 0.2f);
        // Long enough for both layouts, so a surviving first one would have run its completion by
        // now.
        f.Host.RunFor(1.5);

        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.All(hand.cards, c => Assert.Equal(c.WorldPosition, c.moveStartPos));
        // Four cards are centred on zero, so the first lies at 0 - 1.5.
        Assert.Equal(-1.5f, hand.cards[0].LocalPosition.X, 3);
    }

    [Fact]
    public void An_empty_stack_lays_out_nothing_and_never_completes()
    {
        var f = new TableFixture();
        bool done = false;
        // No cards were dealt, so no move ends to trigger the completion; a caller must not wait
        // for one on an empty stack.
        f.Table.takeCardStack.updateCards(() => done = true);
        f.Host.RunFor(1.0);
        Assert.False(done);
    }

    [Fact]
    public void A_lifted_flight_stays_at_the_lifted_depth_then_drops()
    {
        var f = new TableFixture();
        CardStackController pile = f.Table.putAwayStack;
        CardController c = f.Table.getCard(3, true, "HE07");
        pile.addCard(c);
        // Has to be set before updateCards, which picks the lifted flight from it; landing clears
        // it again.
        c.takeMove = true;
        bool done = false;
        pile.updateCards(() => done = true);
        f.Host.RunFor(0.65);
        Assert.Equal(-2.5f, c.LocalPosition.Z, 1);
        Assert.False(done);
        f.Host.RunFor(0.36);
        Assert.True(done);
        Assert.Equal(-0.2f, c.LocalPosition.Z, 3);
        Assert.False(c.takeMove);
    }
}
