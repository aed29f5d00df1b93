/*
 * Checks what AIGame.actSpecial does for each card type: the flags it sets, the status sign it
 * asks the table for, and the suit wished after a 12. Every test arranges a fixed position with
 * GameFixture, calls actSpecial directly and counts how often the completion callback runs. For an
 * opponent the callback comes within the call itself, while the local player's 12 holds it back
 * until a suit is picked in the chooser.
 */
using Lastcard.Game.Rules;

namespace Lastcard.Game.Tests.Rules;

public class CardEffectTests
{
    /// <summary>
    /// Type 9 flips the direction and its sign names the seat at turn; 7 and 8 name the next seat,
    /// which wraps around. With 3 opponents seat 3 is followed by 0; descending from 0 leads to 3,
    /// or to 2 when only 2 opponents play. The immediately flag selects showStatus over showOnPut.
    /// </summary>
    public static TheoryData<int, int, bool, int, bool, string?, bool, bool, bool> Cases => new()
    {
        // type, turn seat, descending, opponents, immediately, expected status call, takeTwoNext, skipNext, descending after
        { 1, 0, false, 3, true, null, false, false, false },
        { 9, 0, false, 3, true, "showStatus(9, 0)", false, false, true },
        { 9, 2, true, 3, false, "showOnPut(9, 2)", false, false, false },
        { 7, 3, false, 3, false, "showOnPut(7, 0)", true, false, false },
        { 7, 1, false, 3, false, "showOnPut(7, 2)", true, false, false },
        { 8, 0, true, 3, true, "showStatus(8, 3)", false, true, true },
        { 8, 0, true, 2, false, "showOnPut(8, 2)", false, true, true },
        { 8, 2, false, 2, false, "showOnPut(8, 0)", false, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Effects_and_status_signs(int type, int turn, bool descending, int opponents, bool immediately,
        string? status, bool takeTwo, bool skip, bool descendingAfter)
    {
        using var f = GameFixture.Start();
        var hands = Enumerable.Range(0, opponents).Select(_ => new[] { "PI07" }).ToArray();
        f.Arrange("HE10", new[] { "KA07" }, hands, turn: turn, descending: descending);
        int calls = 0;

        f.Game.actSpecial(type, () => calls++, immediately);

        Assert.Equal(1, calls);
        Assert.Equal(status == null ? Array.Empty<string>() : new[] { status }, f.Ops);
        Assert.Equal(takeTwo, f.Game.takeTwoNext);
        Assert.Equal(skip, f.Game.skipNext);
        Assert.Equal(descendingAfter, f.Game.direction);
    }

    /// <summary>
    /// Ties do not follow hand order: with two HE and two KR the later KR wins, with two KA and two
    /// HE the earlier KA does, and one card of each suit gives KA.
    /// </summary>
    public static TheoryData<string[], string> Wishes => new()
    {
        { new[] { "HE07", "KR08", "PI09", "KA12" }, "KA" },
        { new[] { "KA12", "HE07", "HE08", "KR09", "KR10" }, "KR" },
        { new[] { "PI12" }, "PI" },
        { new[] { "KA12", "HE07", "HE08", "PI09", "PI10", "PI11", "KA13" }, "PI" },
        { new[] { "KR12", "KA07", "KA08", "HE09", "HE10" }, "KA" },
    };

    [Theory]
    [MemberData(nameof(Wishes))]
    public void An_opponent_wishes_the_suit_it_holds_most_counting_the_wish_card(string[] hand, string wish)
    {
        using var f = GameFixture.Start();
        // Seat 0 is the local player, so turn 2 is the second opponent and the tested hand sits at
        // index 1.
        f.Arrange("HE10", new[] { "KA07" }, new[] { new[] { "PI07" }, hand, new[] { "PI07" } }, turn: 2);
        int calls = 0;

        f.Game.actSpecial(12, () => calls++, false);

        Assert.Equal(1, calls);
        Assert.Equal(wish, f.Game.preferredColor);
        Assert.Empty(f.Ops);
        Assert.Contains("AI PREFERRED COLOR COLOR: " + wish, f.T.Log.Messages);
    }

    [Fact]
    public void The_local_player_wishes_through_the_chooser_and_the_put_waits_for_the_pick()
    {
        using var f = GameFixture.Start();
        f.Arrange("HE10", new[] { "HE12" }, new[] { new[] { "PI07" }, new[] { "PI07" }, new[] { "PI07" } });
        int calls = 0;

        f.Game.actSpecial(12, () => calls++, true);
        f.Run(1);

        // After a second of game time the callback is still held back; the pick below releases it
        // within the buttonClicked call.
        Assert.Equal(0, calls);
        Assert.True(f.T.Chooser.IsAwaitingChoice);
        Assert.Empty(f.Ops);
        f.T.Chooser.buttonClicked("PI");
        Assert.Equal(1, calls);
        Assert.Equal("PI", f.Game.preferredColor);
        Assert.Contains("PREFERRED COLOR: PI", f.T.Log.Messages);
    }
}
