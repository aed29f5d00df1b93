/*
 * Checks AIGame.checkCard, which returns 0 for a card that may not be put and otherwise the type
 * of effect it has. Each test arranges a top card, a candidate in the local hand and possibly a
 * standing wish, then checks the result, the wish left afterwards or the log lines.
 */
using Lastcard.Game.Rules;

namespace Lastcard.Game.Tests.Rules;

public class CheckCardTests
{
    /// <summary>
    /// A 12 is not wild: KA12 on HE09 gives 0. Under a wish only the suit counts, so even HE12 on
    /// HE12 is refused while KR is wished. An accepted card clears the wish only when invasive is
    /// true; a refused one leaves it standing.
    /// </summary>
    public static TheoryData<string, string?, string, bool, int, string?> Cases => new()
    {
        // top, wish, candidate, invasive, expected type, wish afterwards
        { "HE09", null, "HE13", true, 1, null },
        { "HE09", null, "KA09", true, 9, null },
        { "HE09", null, "KA12", true, 0, null },
        { "HE09", null, "KR07", true, 0, null },
        { "HE09", null, "HE12", false, 12, null },
        { "HE12", "KR", "KR08", true, 8, null },
        { "HE12", "KR", "KR08", false, 8, "KR" },
        { "HE12", "KR", "HE07", true, 0, "KR" },
        { "HE12", "KR", "KA12", true, 0, "KR" },
        { "HE12", "KR", "KR12", true, 12, null },
        { "HE12", "KR", "HE12", true, 0, "KR" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_card_follows_by_suit_or_rank_and_only_the_wished_suit_while_a_wish_stands(
        string top, string? wish, string candidate, bool invasive, int expected, string? wishAfter)
    {
        using var f = GameFixture.Start();
        f.Arrange(top, new[] { candidate }, new[] { new[] { "PI07" }, new[] { "PI07" }, new[] { "PI07" } }, wish: wish);

        Assert.Equal(expected, f.Game.checkCard(f.Id(candidate), invasive));
        Assert.Equal(wishAfter, f.Game.preferredColor);
    }

    [Fact]
    public void Each_check_is_logged()
    {
        using var f = GameFixture.Start();
        f.Arrange("HE12", new[] { "KR08" }, new[] { new[] { "PI07" }, new[] { "PI07" }, new[] { "PI07" } }, wish: "KR");
        // Arranging the position may log too, so only messages after this count are compared.
        int before = f.T.Log.Messages.Count;
        f.Game.checkCard(f.Id("KR08"), false);
        Assert.Equal(new[] { "CHECKING CARD: KR08 PREFERREDCOLORISNULL: False", "PREF COLOR: KR | CANDIDATE: KR08" },
            f.T.Log.Messages.Skip(before));
    }
}
