/*
 * Checks when the table's moves call back at normal speed, and what happens in between for a drawn
 * and a laid card. The timed test takes a name and a duration from Moves, lets Start make the
 * matching call and counts callbacks around the expected end. The other two tests follow one move
 * through its events, sounds and click handler. All of them deal first and wait for the table to
 * settle.
 */
using Lastcard.Game.Table;

namespace Lastcard.Game.Tests.Table;

public class TimingTests
{
    /// <summary>
    /// Seconds from the call to its callback. The names are the keys that Start switches on, so a
    /// new row needs a case there.
    /// </summary>
    public static TheoryData<string, double> Moves => new()
    {
        { "changeTurn 0", 0.7 },
        { "changeTurn 2", 1.0 },
        { "takeCardCallback", 0.8 },
        { "opponentTakeCard", 0.8 },
        { "oppenentPutCard", 1.08 },
        { "putCardCallback", 0.8 },
    };

    /// <summary>
    /// putCardCallback needs card 2 in the hand, which the deal of 1, 2, 3 provides. A name without
    /// a case throws.
    /// </summary>
    private static void Start(TableFixture f, string move, Action cb)
    {
        GameController t = f.Table;
        switch (move)
        {
            case "changeTurn 0": t.changeTurn(0, cb); break;
            case "changeTurn 2": t.changeTurn(2, cb); break;
            case "takeCardCallback": t.takeCardCallback(40, "KA10", cb); break;
            case "opponentTakeCard": t.opponentTakeCard(1, cb); break;
            case "oppenentPutCard": t.oppenentPutCard(1, 41, "KR11", cb); break;
            case "putCardCallback": t.putCardCallback(2, cb); break;
            default: throw new ArgumentOutOfRangeException(nameof(move), move, null);
        }
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_move_calls_back_once_when_its_animation_ends(string move, double seconds)
    {
        var f = new TableFixture();
        f.Deal(new[] { 1, 2, 3 });
        int calls = 0;
        Start(f, move, () => calls++);
        // One frame of slack: a step that follows a finished one starts with the next frame.
        f.Host.RunFor(seconds - 0.05);
        Assert.Equal(0, calls);
        // For oppenentPutCard, due at 1.08 s, there is no call by 1.03 s and one by about 1.11 s.
        f.Host.RunFor(0.05 + 2.0 / 60);
        Assert.Equal(1, calls);
        // Another second passes to catch a callback that fires twice.
        f.Host.RunFor(1.0);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_drawn_card_joins_the_right_end_of_the_hand_and_becomes_playable_after_its_lift()
    {
        var f = new TableFixture();
        f.Deal(new[] { 1, 2, 3 });
        int? put = null;
        f.Table.putCard += id => put = id;
        CardController top = f.Table.takeCardStack.getTopMostCard()!;
        f.Table.takeCardCallback(40, "KA10", null);
        // The hand takes over the very object that lay on the stack, and it gets its new id at
        // once, before any frame runs.
        Assert.Same(top, f.Table.playerStack.cards[^1]);
        Assert.Equal(40, top.id);
        // There is no click handler during the 0.1 s lift, so the card cannot be played yet; by
        // 0.15 s it must be set.
        Assert.Null(top.onClicked);
        f.Host.RunFor(0.15);
        top.onClicked!();
        Assert.Equal(40, put);
        Assert.Contains("Sounds/take", f.Audio.Played);
    }

    [Fact]
    public void A_laid_card_lands_with_its_sounds_in_order_and_the_pending_status_before_the_callback()
    {
        var f = new TableFixture();
        f.Deal(new[] { 1, 2, 3 });
        var events = new List<string>();
        f.Table.statusShown += (code, seat) => events.Add("status " + code + "@" + seat);
        f.Table.showOnPut(8, 2);
        // Sounds from the deal are already in the list, so only those after this count are
        // compared.
        int before = f.Audio.Played.Count;
        // The callback records the latest sound at that moment, which proves the landing sound
        // came first.
        f.Table.oppenentPutCard(0, 55, "PI09", () => events.Add("callback:" + f.Audio.Played[^1]));
        // The card lands at about 1.08 s and the status is due 0.3 s later, near 1.38 s, so at 1.2
        // s only the callback has happened.
        f.Host.RunFor(1.2);
        Assert.Equal(new[] { "Sounds/drag", "Sounds/put" }, f.Audio.Played.Skip(before));
        Assert.Equal(new[] { "callback:Sounds/put" }, events);
        // The status display starts at the landing; its pictures follow 0.3 s later.
        f.Host.RunFor(0.35);
        Assert.Equal(new[] { "callback:Sounds/put", "status 8@2", "status 8@-1" }, events);
        Assert.Equal("Sounds/pop", f.Audio.Played[^1]);
    }
}
