/*
 * Drives presses, moves and releases through the app's pointer and checks what the table asks for
 * in return. Dealt sets up a hand and records the two requests, putCard with a card id and
 * takeCard without one. A gesture only raises a request: nothing here answers it, so a card let go
 * on the table still belongs to the hand. The interface lies in front of the cards and takes part
 * in both the press and the release.
 */
using System.Numerics;
using Lastcard.Game.Table;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Tests.Table;

public class DragTests
{
    private static (TableFixture F, List<int> Puts, List<string> Takes) Dealt()
    {
        var f = new TableFixture();
        f.Deal(new[] { 1, 2, 3, 4, 5 });
        var puts = new List<int>();
        var takes = new List<string>();
        // Subscribed after the deal, so the lists hold only what the gestures in the test raise.
        f.Table.putCard += puts.Add;
        f.Table.takeCard += () => takes.Add("take");
        return (f, puts, takes);
    }

    [Fact]
    public void A_hand_card_dragged_and_let_go_on_the_table_follows_the_pointer_rises_and_asks_to_be_laid()
    {
        var (f, puts, takes) = Dealt();
        CardController c = f.Table.playerStack.cards[1];
        Vector2 grab = f.GrabPoint(c);
        // The gap between the card and the pointer's world point at the moment of grabbing,
        // measured before the drag moves the card.
        Vector3 offset = c.WorldPosition - f.Camera.ScreenToWorldPoint(new Vector3(grab, 10f));
        Vector2 to = f.ScreenOf(f.Table.putAwayStack.WorldPosition);
        f.Drag(c, to);
        // The hand was dealt ids 1 to 5, so index 1 holds id 2.
        Assert.Equal(new[] { 2 }, puts);
        Assert.Empty(takes);
        Assert.True(c.WorldPosition.Z < -0.5f, "a dragged card rises towards the viewer");
        // It stays under the pointer with the offset it was grabbed at.
        Vector2 onScreen = f.ScreenOf(c.WorldPosition - offset with { Z = 0f });
        Assert.True(Vector2.Distance(onScreen, to) < 40f, $"card at {onScreen}, pointer at {to}");
        // Raising putCard does not take the card out of the hand.
        Assert.Contains(c, f.Table.playerStack.cards);
    }

    [Fact]
    public void A_tap_on_a_hand_card_is_a_click_too()
    {
        var (f, puts, _) = Dealt();
        CardController last = f.Table.playerStack.cards[^1];
        f.App.Pointer.Click(f.GrabPoint(last));
        Assert.Equal(new[] { 5 }, puts);
    }

    [Fact]
    public void A_card_let_go_over_the_interface_glides_back_and_raises_nothing()
    {
        var (f, puts, _) = Dealt();
        CardController c = f.Table.playerStack.cards[^1];
        // The resting place is read before the drag, while the card still lies there.
        Vector3 rest = c.moveStartPos;
        Vector2 overAvatar = new(f.Table.playerAvatar.WorldPosition.X, f.Table.playerAvatar.WorldPosition.Y);
        Assert.True(f.App.Pointer.IsOverUi(overAvatar));
        f.Drag(c, overAvatar);
        Assert.Empty(puts);
        // The way back has to be over within 0.42 s.
        f.Host.RunFor(0.42);
        Assert.True(Vector3.Distance(rest, c.WorldPosition) < 1e-3f);
    }

    [Fact]
    public void A_press_over_the_interface_never_reaches_the_card_underneath()
    {
        var (f, puts, _) = Dealt();
        var cover = f.Table.canvas.AddChild(new Image("Cover") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(1280f, 720f) });
        CardController c = f.Table.playerStack.cards[^1];
        Vector3 before = c.WorldPosition;
        Vector2 p = f.ScreenOf(c.WorldPosition);
        f.App.Pointer.Press(p);
        // Hiding the cover after the press leaves the release over open table. The card can then
        // stay put only because the press itself was blocked.
        cover.SetActive(false);
        f.App.Pointer.Move(p + new Vector2(100f, 100f));
        f.App.Pointer.Release(p + new Vector2(100f, 100f));
        Assert.Empty(puts);
        Assert.False(c.clickStarted);
        Assert.Equal(before, c.WorldPosition);
    }

    [Fact]
    public void A_stock_card_does_not_move_but_a_press_and_release_on_it_asks_for_a_card()
    {
        var (f, puts, takes) = Dealt();
        CardController top = f.Table.takeCardStack.getTopMostCard()!;
        Vector3 before = top.WorldPosition;
        // The pointer travels to the middle of the table, yet the card stays put and the release
        // still counts as one request.
        f.Drag(top, f.ScreenOf(Vector3.Zero));
        Assert.Equal(before, top.WorldPosition);
        Assert.Single(takes);
        Assert.Empty(puts);
    }

    [Fact]
    public void A_discard_pile_card_can_be_dragged_and_stays_where_it_was_dropped()
    {
        var (f, puts, takes) = Dealt();
        CardController top = f.Table.putAwayStack.getTopMostCard()!;
        Vector2 to = f.ScreenOf(new Vector3(4f, 2f, 0f));
        f.Drag(top, to);
        // A second is more than the glide back of a hand card needs, so the distance below shows
        // that this card does not return to its pile.
        f.Host.RunFor(1.0);
        Assert.Empty(puts);
        Assert.Empty(takes);
        Vector2 now = f.ScreenOf(top.WorldPosition);
        Assert.True(Vector2.Distance(now, f.ScreenOf(f.Table.putAwayStack.WorldPosition)) > 50f);
    }

    [Fact]
    public void A_card_drawn_by_an_opponent_no_longer_asks_for_a_card()
    {
        var (f, _, takes) = Dealt();
        CardController top = f.Table.takeCardStack.getTopMostCard()!;
        f.Table.opponentTakeCard(0, null);
        f.Host.RunFor(1.0);
        // The handler goes with the draw; otherwise a click on the opponent's new card would still
        // ask for one.
        Assert.Null(top.onClicked);
        Assert.Empty(takes);
    }
}
