/*
 * Checks the table's status pictures and its visual effects: the crossfade to a wished suit, the
 * shaking of cards and the lighting switch. Each test builds a fixture, triggers one effect on the
 * game controller and runs simulated time to points just before and after a change is due.
 * Statuses take two paths: showStatus starts one at once, while showOnPut keeps one in onPutAction
 * until a card lands. Both end in pictures on the canvas, which StatusPictures collects.
 */
using System.Numerics;
using Lastcard.Game.Table;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Tests.Table;

public class StatusAndEffectsTests
{
    /// <summary>
    /// Pictures are found by node name anywhere below the canvas. The IsAlive test drops destroyed
    /// ones, so the count covers only those still on the table.
    /// </summary>
    private static List<Image> StatusPictures(TableFixture f) =>
        f.Table.canvas.FindAllInChildren<Image>().Where(i => i.Name == "StatusPicture" && i.IsAlive).ToList();

    [Fact]
    public void Two_pending_statuses_show_only_the_second_at_the_next_landing()
    {
        var f = new TableFixture();
        f.Deal(new[] { 1, 2, 3 });
        var shown = new List<(int, int)>();
        f.Table.statusShown += (code, seat) => shown.Add((code, seat));
        f.Table.showOnPut(7, 1);
        // There is one pending slot, so this call replaces status 7, which is then not reported.
        f.Table.showOnPut(9, 0);
        f.Host.RunFor(1.0);
        Assert.Empty(shown);
        f.Table.putCardCallback(2, () => { });
        // The card lands after about 0.8 s and the pictures follow 0.3 s later, so 1.3 s covers
        // both.
        f.Host.RunFor(1.3);
        // One status is reported twice, first for its seat and then with -1 for the centre.
        Assert.Equal(new[] { (9, 0), (9, -1) }, shown);
        Assert.Null(f.Table.onPutAction);
    }

    [Fact]
    public void A_status_shows_at_the_seat_and_the_centre_from_a_third_of_a_second_until_its_end()
    {
        var f = new TableFixture();
        f.Deal(new[] { 1 });
        f.Table.showStatus(8, 2);
        // The pictures are due at 0.3 s, so the checks stand at 0.25 s and 0.35 s.
        f.Host.RunFor(0.25);
        Assert.Empty(StatusPictures(f));
        f.Host.RunFor(0.1);
        List<Image> pics = StatusPictures(f);
        Assert.Equal(2, pics.Count);
        Assert.All(pics, p => Assert.Equal("Graphics/Game/status/skip", p.Texture));
        // Seat 0 is the local player, who has a separate avatar, so seat 2 is found at index 1 of
        // avatars.
        Assert.Contains(pics, p => Vector3.Distance(p.WorldPosition, f.Table.avatars[1].WorldPosition) < 1e-3f);
        Assert.Contains(pics, p => p.LocalPosition == new Vector3(640f, 380f, 0f));
        Assert.Equal("Sounds/pop", f.Audio.Played[^1]);
        Assert.Equal(0f, f.Table.statusImage.Color.A);
        // The running total is now 2.25 s with both pictures present; at 2.4 s they must be gone.
        f.Host.RunFor(1.9);
        Assert.Equal(2, StatusPictures(f).Count);
        f.Host.RunFor(0.15);
        Assert.Empty(StatusPictures(f));
    }

    [Theory]
    [InlineData(0, 2)] // the follower moves down into the finisher's seat
    [InlineData(1, 3)] // the follower was the last opponent: its index is gone after the finish
    [InlineData(0, 0)]
    public void A_status_shows_at_the_player_meant_even_when_an_opponent_finishes_during_the_fade(int finisher, int seat)
    {
        var f = new TableFixture();
        f.Deal(new[] { 1 });
        // The position is read before the finish, because avatars shifts when an opponent leaves
        // and the same index could then mean another player. finisher counts opponents from 0
        // while seat counts them from 1.
        Vector3 expected = seat == 0 ? f.Table.playerAvatar.WorldPosition : f.Table.avatars[seat - 1].WorldPosition;
        f.Table.showStatus(7, seat);
        f.Table.opponentFinished(finisher);
        f.Host.RunFor(0.35);
        List<Image> pics = StatusPictures(f);
        Assert.Equal(2, pics.Count);
        Assert.Contains(pics, p => Vector3.Distance(p.WorldPosition, expected) < 1e-3f);
    }

    [Fact]
    public void The_wished_suit_crossfades_on_the_top_card_which_keeps_its_id()
    {
        var f = new TableFixture();
        // The last discard id ends on top, so the card under test is 11.
        f.Deal(new[] { 1 }, discard: new[] { 10, 11 });
        CardController top = f.Table.putAwayStack.getTopMostCard()!;
        f.Table.changeStackTopCard("KR");
        f.Host.RunFor(1.05);
        Assert.Equal(11, top.getId());
        // After the fade the blend sprites carry the suit picture and the front sprites are fully
        // transparent, while the card object and its id stay.
        Assert.All(top.BlendSprites, b => Assert.Equal("Graphics/Game/cards/KR", b.Texture));
        Assert.All(top.FrontSprites, s => Assert.Equal(0f, s.Color.A, 3));
        Assert.Equal("KR", f.Table.shownWish);
    }

    [Fact]
    public void Shaking_wiggles_for_a_second_and_returns_to_the_start()
    {
        var f = new TableFixture();
        f.Deal(new[] { 1, 2, 3 });
        Quaternion[] before = f.Table.playerStack.cards.Select(c => c.LocalRotation).ToArray();
        f.Table.shakePlayerCards();
        f.Table.shakeTakeStack();
        f.Host.RunFor(0.15);
        // Checked in the middle of the shake, to one decimal place; without it, a shake that never
        // started would pass the later checks.
        Assert.NotEqual(0f, Rotations.ZAngle(f.Table.takeCardStack.LocalRotation), 1);
        f.Host.RunFor(1.0);
        Assert.Equal(0f, Rotations.ZAngle(f.Table.takeCardStack.LocalRotation), 3);
        for (int i = 0; i < before.Length; i++)
        {
            // Each card is compared with its own starting angle, not with zero.
            Assert.Equal(Rotations.ZAngle(before[i]), Rotations.ZAngle(f.Table.playerStack.cards[i].LocalRotation), 3);
        }
    }

    [Fact]
    public void The_local_players_finish_changes_nothing_on_the_table()
    {
        var f = new TableFixture();
        f.Deal(new[] { 1, 2 });
        // No frame runs between the two counts, so an animation started by playerFinished would
        // show as a higher number.
        int tweens = f.App.Tweens.ActiveCount;
        f.Table.playerFinished();
        Assert.Equal(tweens, f.App.Tweens.ActiveCount);
        Assert.Equal(2, f.Table.playerStack.cards.Count);
    }

    [Theory]
    [InlineData(false, true, false, 1f)]
    [InlineData(true, true, true, 0.5f)] // the marker stays visible under the lighting effect
    public void The_table_reads_the_lighting_switch_when_it_opens(bool lighting, bool spriteShown, bool lightOn, float ambient)
    {
        var f = new TableFixture(dynamicLighting: lighting);
        Assert.Equal(spriteShown, f.Table.turnIndicatorSprite.ActiveSelf);
        Assert.Equal(lightOn, f.Table.turnIndicatorLight.Enabled);
        Assert.Equal(ambient, f.App.Tree.AmbientLight.R);
        LightController wobble = f.App.Tree.CurrentScene!.FindInChildren<LightController>()!;
        // The wobble exists whether lighting is on or off, as one long tween with as many segments
        // as its duration, one per unit of time.
        Assert.Equal(6000f, wobble.wobble!.Duration);
        Assert.Equal(6000, wobble.wobble.Segments);
    }
}
