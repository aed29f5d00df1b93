/*
 * Follows the turn from one player to the next: direction, skips, finishers, forced draws and the
 * refill of an empty stock. Tests either call newTurn directly or let a player move and run
 * simulated time until the wanted operation appears. A refill leaves the two top cards on the
 * discard pile, shuffles the rest into the stock and rebuilds the table, after which engine and
 * table must agree again.
 */
using Lastcard.Core.Cards;

namespace Lastcard.Game.Tests.Rules;

public class TurnCycleTests
{
    /// <summary>
    /// Gives each of n opponents two cards that do not fit HE10, the top card used throughout.
    /// </summary>
    private static string[][] Hands(int n) => Enumerable.Range(0, n).Select(_ => new[] { "PI07", "PI08" }).ToArray();

    /// <summary>
    /// The next seat is one step away, or two with a skip, modulo the number of seats. From 3
    /// upwards with a skip among four seats it is (3 + 2) mod 4 = 1; with two players a skip
    /// returns to the same seat.
    /// </summary>
    [Theory]
    [InlineData(3, false, 3, false, 0)]
    [InlineData(0, true, 3, false, 3)]
    [InlineData(0, false, 3, true, 2)]
    [InlineData(0, true, 2, false, 2)]
    [InlineData(1, false, 3, false, 2)]
    [InlineData(2, true, 3, true, 0)]
    [InlineData(3, false, 3, true, 1)]
    [InlineData(0, true, 1, true, 0)]
    public void The_turn_advances_by_direction_and_skip(int from, bool descending, int opponents, bool skip, int expected)
    {
        using var f = GameFixture.Start();
        f.Arrange("HE10", new[] { "KA07" }, Hands(opponents), stock: new[] { "PI09" }, turn: from, descending: descending);
        f.Game.skipNext = skip;

        f.Game.newTurn();

        Assert.Equal(expected, f.Game.turnPlayer);
        // The skip is used up by this change of turn; left set, it would pass over another player
        // next time.
        Assert.False(f.Game.skipNext);
        Assert.Equal(new[] { $"changeTurn({expected})" }, f.Ops);
    }

    /// <summary>
    /// The expected seat is counted after the finisher has left. When seat 1 finishes with HE08,
    /// the former seat 2 is skipped and the former seat 3, now seat 2, is next.
    /// </summary>
    [Theory]
    [InlineData(1, false, 3, "HE11", 1)] // the former seat 2 moved into seat 1
    [InlineData(3, false, 3, "HE11", 0)]
    [InlineData(2, true, 3, "HE11", 1)]
    [InlineData(1, true, 3, "HE11", 0)]
    [InlineData(2, false, 2, "HE11", 0)]
    [InlineData(1, false, 3, "HE08", 2)] // the follower is skipped
    [InlineData(1, false, 3, "HE09", 0)] // the direction turned
    public void A_finisher_hands_the_turn_to_its_follower(int seat, bool descending, int opponents, string lastCard, int expected)
    {
        using var f = GameFixture.Start();
        string[][] hands = Hands(opponents);
        hands[seat - 1] = new[] { lastCard };
        f.Arrange("HE10", new[] { "KA07" }, hands, stock: new[] { "PI09" }, turn: seat, descending: descending);

        f.Game.changeAiState(0, null);
        f.RunUntil(() => f.Ops.Any(o => o.StartsWith("changeTurn", StringComparison.Ordinal)));

        Assert.Equal(opponents - 1, f.Game.aiPlayersStack.Count);
        Assert.Equal(seat - 1, f.Game.finishedPlayers[^1]);
        int finished = f.Ops.IndexOf($"opponentFinished({seat - 1})");
        Assert.True(finished >= 0);
        // The finisher must be removed before the turn is announced, because changeTurn uses the
        // new seat numbers.
        Assert.Equal($"changeTurn({expected})", f.Ops[finished + 1]);
    }

    [Fact]
    public void After_a_draw_two_the_local_turn_starts_with_two_cards_a_tenth_apart()
    {
        using var f = GameFixture.Start();
        f.Arrange("HE10", new[] { "PI10" }, new[] { new[] { "PI07" }, new[] { "PI08" }, new[] { "HE07", "KR11" } },
            stock: new[] { "KA13", "KR13", "PI09" }, turn: 3);

        f.Game.changeAiState(0, null);
        f.RunUntil(() => f.Ops.Count(o => o.StartsWith("takeCardCallback", StringComparison.Ordinal)) == 2);
        double first = f.TimeOf("takeCardCallback"), second = f.TimeOf("takeCardCallback", 1);

        Assert.Equal(new[] { "showOnPut(7, 0)", $"oppenentPutCard(2, {f.Id("HE07")}, HE07)", "changeTurn(0)",
            $"takeCardCallback({f.Id("KA13")}, KA13)", $"takeCardCallback({f.Id("KR13")}, KR13)" }, f.Ops);
        // The second card starts 0.1 s after the first without waiting for it to land. The flag is
        // cleared by then, but the player cannot draw yet.
        Assert.InRange(second - first, 0.09, 0.12);
        Assert.False(f.Game.takeTwoNext);
        Assert.Null(f.Game.takeCard);

        // The move opens between 0.75 s and 0.85 s after the second card sets off, so clicks
        // before that cannot interfere with the forced draw.
        f.Run(0.75);
        Assert.Null(f.Game.takeCard);
        f.Run(0.1);
        Assert.NotNull(f.Game.takeCard);
        Assert.Equal(new[] { "PI10", "KA13", "KR13" }, f.Game.playerCardStack!.Select(c => c.name));
        f.AssertTableMatchesEngine();
    }

    [Fact]
    public void The_follower_of_a_draw_two_draws_two_and_then_plays()
    {
        using var f = GameFixture.Start();
        f.Arrange("HE10", new[] { "PI10" }, new[] { new[] { "HE07", "PI11" }, new[] { "KR09" }, new[] { "PI08" } },
            stock: new[] { "KA13", "HE13", "PI09" }, turn: 1);

        f.Game.changeAiState(0, null);
        f.RunUntil(() => f.Ops.Any(o => o.StartsWith("oppenentPutCard(1", StringComparison.Ordinal)));

        // changeTurn names seat 2, while the draws name the same player as opponent 1. HE13
        // arrives second and fits HE07; KR09 and KA13 do not, so they stay.
        Assert.Equal(new[] { "showOnPut(7, 2)", $"oppenentPutCard(0, {f.Id("HE07")}, HE07)", "changeTurn(2)",
            "opponentTakeCard(1)", "opponentTakeCard(1)", $"oppenentPutCard(1, {f.Id("HE13")}, HE13)" }, f.Ops);
        Assert.InRange(f.TimeOf("opponentTakeCard", 1) - f.TimeOf("opponentTakeCard"), 0.09, 0.12);
        Assert.Equal(new[] { "KR09", "KA13" }, f.Game.aiPlayersStack[1].Select(c => c.name));
    }

    [Fact]
    public void An_empty_stock_at_the_end_of_a_turn_is_refilled_from_the_discard_pile_without_duplicates()
    {
        using var f = GameFixture.Start();
        string[] below = { "KA07", "KA08", "KA09", "KA11", "KA13", "KR07", "KR08", "KR09", "KR10", "KR11" };
        f.Arrange("HE10", new[] { "HE11", "PI07" }, new[] { new[] { "PI08" }, new[] { "PI09" } }, below: below, finished: new[] { 1 });
        // Fixes the order of the refill shuffle. The names are still compared sorted, as the
        // refill does not keep the order of the pile.
        f.Game.GuidSource = new SeededGuids(3).Next;
        f.Game.changePlayerState(0, null);

        f.Table.clickHandCard(f.Id("HE11"));
        f.RunUntil(() => f.Ops.Contains("changeTurn(1)"));

        Assert.Equal(10, f.Game.getCardStack.Count);
        Assert.Equal(below.Order(), f.Game.getCardStack.Select(c => c.name).Order());
        Assert.Equal(new[] { "HE10", "HE11" }, f.Game.putAwayCardStack.Select(c => c.name));
        int clear = f.Ops.IndexOf("removeAllCards()");
        // startGame seats all four players again, so the earlier finisher has to be removed once
        // more before dealing; otherwise the two hand counts would not match the seats. The local
        // hand is down to one card, PI07.
        Assert.Equal(new[] { "removeAllCards()", "startGame(Player, Herbert, Karli, Schurli)", "opponentFinished(1)",
            "dealCards(1, [1, 1], 10, 2)", "changeTurn(1)" }, f.Ops.Skip(clear));
        Assert.Contains("SHOULD REMOVE PLAYER WITH ID: 1", f.T.Log.Messages);
        AssertEveryCardOnce(f, 15);
        f.AssertTableMatchesEngine();
    }

    [Fact]
    public void A_refill_of_a_discard_pile_with_one_card_changes_nothing_and_the_turn_goes_on()
    {
        using var f = GameFixture.Start();
        f.Arrange("HE10", new[] { "KA07" }, new[] { new[] { "PI08" }, new[] { "PI09" }, new[] { "PI10" } });
        f.Game.changePlayerState(0, null);

        f.Table.clickStock();
        double click = f.Now;
        f.RunUntil(() => f.Ops.Contains("changeTurn(2)"));

        // The pile holds just HE10, which has to stay, so there is nothing to draw and no rebuild.
        // The turn still passes 0.5 s after the click.
        Assert.DoesNotContain(f.Ops, o => o.StartsWith("takeCardCallback", StringComparison.Ordinal) || o == "removeAllCards()");
        Assert.InRange(f.TimeOf("changeTurn(1)") - click, 0.48, 0.55);
        // The opponent finds nothing to draw either and passes at once after its turn marker arrives.
        Assert.InRange(f.TimeOf("changeTurn(2)") - f.TimeOf("changeTurn(1)"), 0.98, 1.05);
        Assert.Empty(f.Table.Violations);
        f.AssertTableMatchesEngine();
    }

    [Fact]
    public void A_draw_from_an_empty_stock_refills_it_first()
    {
        using var f = GameFixture.Start();
        f.Arrange("HE10", new[] { "KA07" }, new[] { new[] { "PI08" }, new[] { "PI09" }, new[] { "PI10" } },
            below: new[] { "HE08", "HE09", "HE11", "HE13" });
        f.Game.changePlayerState(0, null);

        f.Table.clickStock();
        f.RunUntil(() => f.Game.playerState == 1);

        // Five cards lie on the pile, so three go to the stock and two stay. The table is dealt
        // anew before the draw, which then leaves two in the stock.
        Assert.Equal(new[] { "removeAllCards()", "startGame(Player, Herbert, Karli, Schurli)", "dealCards(1, [1, 1, 1], 3, 2)" },
            f.Ops.SkipWhile(o => o != "removeAllCards()").Take(3));
        Assert.StartsWith("takeCardCallback", f.Ops[^1]);
        Assert.Equal(2, f.Game.playerCardStack!.Count);
        Assert.Equal(2, f.Game.getCardStack.Count);
        AssertEveryCardOnce(f, 9);
        f.AssertTableMatchesEngine();
        Assert.Empty(f.Table.Violations);
    }

    [Fact]
    public void A_forced_draw_that_empties_the_stock_refills_it_for_the_second_card()
    {
        using var f = GameFixture.Start();
        f.Arrange("HE10", new[] { "PI10" }, new[] { new[] { "PI07" }, new[] { "PI08" }, new[] { "HE07", "KR11" } },
            stock: new[] { "KA13" }, below: new[] { "HE08", "HE09", "HE11" }, turn: 3);

        f.Game.changeAiState(0, null);
        f.RunUntil(() => f.Game.takeCard != null);

        // KA13 empties the stock after the first draw. The pile holds five cards by then, so a
        // refill supplies three and the second draw leaves two.
        Assert.Equal(3, f.Game.playerCardStack!.Count);
        Assert.Equal(2, f.Ops.Count(o => o.StartsWith("takeCardCallback", StringComparison.Ordinal)));
        Assert.Contains("removeAllCards()", f.Ops);
        AssertEveryCardOnce(f, 10);
        f.AssertTableMatchesEngine();
        Assert.Empty(f.Table.Violations);
    }

    [Fact]
    public void A_forced_draw_with_no_card_anywhere_gives_nothing_and_the_turn_starts()
    {
        using var f = GameFixture.Start();
        f.Arrange("HE10", new[] { "PI10" }, new[] { new[] { "PI07" }, new[] { "PI08" }, new[] { "HE07", "KR11" } }, turn: 3);

        f.Game.changeAiState(0, null);
        f.RunUntil(() => f.Game.takeCard != null);

        // The pile has HE10 and HE07, both of which a refill keeps, so neither card can be
        // supplied. The turn must open all the same, or the game would hang.
        Assert.DoesNotContain(f.Ops, o => o.StartsWith("takeCardCallback", StringComparison.Ordinal));
        Assert.Single(f.Game.playerCardStack!);
        Assert.Empty(f.Table.Violations);
    }

    /// <summary>
    /// Gathers the stock, the discard pile and the hands, and expects the ids 0 to total - 1 once
    /// each, which catches both lost and duplicated cards. The caller counts the staged cards, for
    /// example 2 + 1 + 1 in hands, 10 below and the top make 15.
    /// </summary>
    private static void AssertEveryCardOnce(GameFixture f, int total)
    {
        var ids = f.Game.getCardStack.Concat(f.Game.putAwayCardStack).Concat(f.Game.playerCardStack ?? new List<Card>())
            .Concat(f.Game.aiPlayersStack.SelectMany(h => h)).Select(c => c.id).ToList();
        Assert.Equal(Enumerable.Range(0, total), ids.Order());
    }
}
