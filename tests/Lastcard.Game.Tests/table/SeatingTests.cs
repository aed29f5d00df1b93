/*
 * Checks where startGame seats one, two or three opponents, and what becomes of the seats when the
 * table is cleared or an opponent finishes. The local player comes first in the names and codes,
 * so opponent i is taken from entry i + 1. From then on aiStacks[i] and avatars[i] must mean the
 * same opponent, also after one has left. Seat positions are read straight after startGame,
 * without running the host, while the marker and its callback need host time.
 */
using System.Numerics;
using Lastcard.Game.Table;
using Lastcard.Platform.Scene;

namespace Lastcard.Game.Tests.Table;

public class SeatingTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 800)]
    public void A_single_opponent_sits_at_the_top_turned_round_whatever_the_screen(int w, int h)
    {
        var f = new TableFixture(w, h);
        f.Table.startGame(new[] { "Me", "Herbert" }, new[] { "", "080505050410140604" });
        CardStackController hand = Assert.Single(f.Table.aiStacks);
        // The same position is expected at all three sizes, so the top seat does not depend on the
        // window's width.
        Assert.Equal(new Vector3(0f, 4.2f, 0f), hand.LocalPosition);
        // A half turn can be read as 180 or -180 degrees, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(Rotations.ZAngle(hand.LocalRotation)), 3);
        Assert.Equal("Herbert", hand.text.Text);
    }

    [Fact]
    public void Two_opponents_are_mirror_images_inside_the_visible_table()
    {
        var f = new TableFixture();
        f.Table.startGame(new[] { "Me", "A", "B" }, TableFixture.FourCodes[..3]);
        // The depth of -10 mirrors the point, so the screen's right edge, x = 1280, gives the
        // table's left edge. The next line holds the sign, and the last one projects the result
        // back to screen x = 0.
        float xLeft = f.Camera.ScreenToWorldPoint(new Vector3(1280, 720, -10f)).X;
        Assert.True(xLeft < 0f);
        CardStackController left = f.Table.aiStacks[0], right = f.Table.aiStacks[1];
        // Both hands sit 2.5 units in from their edge. If xLeft were -8, the left hand would be at
        // -5.5 and the right one at 8 - 2.5 = 5.5.
        Assert.Equal(new Vector3(xLeft + 2.5f, 2.7f, 0f), left.LocalPosition);
        Assert.Equal(new Vector3(-xLeft - 2.5f, 2.7f, 0f), right.LocalPosition);
        Assert.Equal(-135f, Rotations.ZAngle(left.LocalRotation), 3);
        Assert.Equal(135f, Rotations.ZAngle(right.LocalRotation), 3);
        // The left edge of the view is the table's: a point there projects onto the screen's left edge.
        Assert.Equal(0f, f.ScreenOf(new Vector3(xLeft, 0f, 0f)).X, 1);
    }

    [Fact]
    public void Three_opponents_sit_left_top_right_with_one_avatar_each_over_their_hands()
    {
        var f = new TableFixture();
        f.Table.startGame(TableFixture.FourNames, TableFixture.FourCodes);
        Assert.Equal(new[] { "Herbert", "Karli", "Schurli" }, f.Table.aiStacks.Select(s => s.text.Text));
        Assert.Equal(new Vector3(0f, 4.2f, 0f), f.Table.aiStacks[1].LocalPosition);
        Assert.Equal(3, f.Table.avatars.Count);
        for (int i = 0; i < 3; i++)
        {
            // The hand is a world object and is projected to pixels; the avatar's world position
            // is in pixels already, so the two can be compared directly.
            Vector2 handOnScreen = f.ScreenOf(f.Table.aiStacks[i].WorldPosition);
            Vector3 avatar = f.Table.avatars[i].WorldPosition;
            Assert.Equal(handOnScreen.X, avatar.X, 1);
            Assert.Equal(handOnScreen.Y, avatar.Y, 1);
            // Opponents' avatars are drawn at 0.8 of the player's size. Dividing one scale by the
            // other cancels what both inherit from the canvas.
            Assert.Equal(0.8f, f.Table.avatars[i].LossyScale.X / f.Table.playerAvatarController.LossyScale.X, 3);
        }
        Assert.Equal("Me", f.Table.playerNameTag.Text);
        Assert.True(f.Table.playerAvatar.ActiveSelf);
    }

    [Fact]
    public void A_dealt_table_fits_a_sixteen_by_nine_window()
    {
        var f = new TableFixture();
        // Eleven cards, ids 20 to 30, for the player and seven for each opponent.
        f.Deal(Enumerable.Range(20, 11).ToArray(), opponentCards: 7);
        var all = f.Table.aiStacks.Append(f.Table.playerStack).Append(f.Table.takeCardStack).Append(f.Table.putAwayStack);
        foreach (CardController c in all.SelectMany(s => s.cards))
        {
            // The corners are given as halves of a unit card and then multiplied by the collider
            // size, so they follow the card's real measurements before its world matrix places
            // them.
            foreach (var corner in new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f) })
            {
                Vector2 p = f.ScreenOf(Vector3.Transform(corner * c.ColliderSize, c.WorldMatrix));
                Assert.InRange(p.X, 0f, 1280f);
                Assert.InRange(p.Y, 0f, 720f);
            }
        }
    }

    [Fact]
    public void One_name_fails_after_the_local_player_is_shown()
    {
        var f = new TableFixture();
        // The exception comes after the local player's avatar and name are set, so a failed call
        // leaves the table partly filled.
        var ex = Assert.Throws<InvalidOperationException>(() => f.Table.startGame(new[] { "Me" }, new[] { "" }));
        Assert.Equal("You must have at least one opponent!", ex.Message);
        Assert.True(f.Table.playerAvatar.ActiveSelf);
        Assert.Equal("Me", f.Table.playerNameTag.Text);
    }

    [Fact]
    public void An_opponent_without_a_code_still_gets_an_avatar_so_indices_stay_aligned()
    {
        var f = new TableFixture();
        // The first opponent's code is empty. Without a placeholder the list would hold one
        // avatar, and index 0 would show B's picture for A.
        f.Table.startGame(new[] { "Me", "A", "B" }, new[] { "", "", "070705050312120002" });
        Assert.Equal(2, f.Table.avatars.Count);
        Assert.Equal(GameController.PlaceholderAvatar, f.Table.avatars[0].shownCode);
        // Asked directly for an empty code, getAvatar returns null and adds nothing to the list.
        Assert.Null(f.Table.getAvatar("", Vector3.Zero));
        Assert.Equal(2, f.Table.avatars.Count);
    }

    [Fact]
    public void Clearing_the_table_keeps_empty_hands_and_drops_the_avatars_then_seating_again_replaces_the_hands()
    {
        var f = new TableFixture();
        f.Deal(new[] { 1, 2, 3 });
        f.Table.removeAllCards();
        // Clearing empties the hands but keeps the three stack objects, while the avatars list is
        // emptied outright.
        Assert.Equal(3, f.Table.aiStacks.Count);
        Assert.All(f.Table.aiStacks, s => Assert.Empty(s.cards));
        Assert.Empty(f.Table.avatars);
        Assert.Empty(f.Table.playerStack.cards);
        Assert.Empty(f.Table.takeCardStack.cards);
        Assert.Empty(f.Table.putAwayStack.cards);
        // The canvas is searched only after a step; the lists above are already right without one.
        f.Host.Step();
        Assert.Same(f.Table.playerAvatarController, Assert.Single(f.Table.canvas.FindAllInChildren<AvatarController>()));

        // Held on to so the test can see that seating again destroys the old stacks and does not
        // reuse them. A reference to a hand is therefore no longer valid after startGame.
        CardStackController old = f.Table.aiStacks[0];
        f.Table.startGame(TableFixture.FourNames, TableFixture.FourCodes);
        Assert.True(old.IsDestroyed);
        Assert.Equal(3, f.Table.aiStacks.Count);
    }

    [Fact]
    public void Dealing_nothing_plays_the_deal_sound_and_changes_nothing_else()
    {
        var f = new TableFixture();
        f.Table.startGame(TableFixture.FourNames, TableFixture.FourCodes);
        f.Table.dealCards(Array.Empty<Lastcard.Core.Cards.Card>(), Array.Empty<OpponentCardCount>(), 0, Array.Empty<Lastcard.Core.Cards.Card>());
        // Single also proves that nothing besides the deal sound was played.
        Assert.Equal("Sounds/deal", Assert.Single(f.Audio.Played));
        Assert.Empty(f.Table.playerStack.cards);
        Assert.Empty(f.Table.takeCardStack.cards);
    }

    [Fact]
    public void A_finished_opponent_leaves_and_the_ones_after_it_move_down()
    {
        var f = new TableFixture();
        f.Deal(new[] { 1, 2 });
        // Kept by reference, so the checks below prove that the same hand and avatar moved from
        // index 2 to 1 and were not rebuilt.
        CardStackController third = f.Table.aiStacks[2];
        AvatarController thirdAvatar = f.Table.avatars[2];
        f.Table.opponentFinished(1);
        Assert.Same(third, f.Table.aiStacks[1]);
        Assert.Same(thirdAvatar, f.Table.avatars[1]);
        Assert.Equal(2, f.Table.aiStacks.Count);

        bool arrived = false;
        // After the move down, turn 2 means aiStacks[1], the former third opponent. The callback
        // must have run within the 1.1 seconds, with the marker at that hand.
        f.Table.changeTurn(2, () => arrived = true);
        f.Host.RunFor(1.1);
        Assert.True(arrived);
        // A small distance is allowed because the marker gets there by floating-point movement.
        Assert.True(Vector3.Distance(third.WorldPosition, f.Table.turnIndicator.WorldPosition) < 1e-3f);
    }
}
