using Lastcard.Core.Rules;
using Lastcard.Game.Rules;

namespace Lastcard.Game.Tests.Rules;

/// <summary>
/// The engine's snapshot for a search: an opponent's turn played by the engine and the same turn played on its
/// snapshot by the policy end in the same position, seats as dealt, finishers passed over.
/// </summary>
public class SnapshotTests
{
    private static readonly string[] Filler = { "PI07", "PI08" };

    public static TheoryData<string, string[][], string[], int, bool, string?, int[]?> Turns => new()
    {
        // Top; opponents' hands; stock (first drawn first); seat to move; descending; wish; finished.
        { "HE10", new[] { new[] { "HE08", "KA07" }, Filler, Filler }, new[] { "KA10" }, 1, false, null, null },                  // skip
        { "KR10", new[] { Filler, new[] { "KR07", "PI09" } }, new[] { "KA10", "KA11" }, 2, false, null, new[] { 1 } },           // draw two past a finisher
        { "HE10", new[] { Filler, Filler, new[] { "HE09", "KA07" } }, new[] { "KA10" }, 3, true, null, null },                    // reverse
        { "HE10", new[] { new[] { "HE08" }, Filler, Filler }, new[] { "KA10" }, 1, false, null, null },                           // out with a skip
        { "HE12", new[] { new[] { "HE07" }, Filler, Filler }, new[] { "KA10", "KR11" }, 1, false, "KA", null },                   // draws a card of the wish
        { "PI10", new[] { new[] { "PI12" }, new[] { "HE09", "KR07" }, Filler }, new[] { "KA10" }, 1, false, null, null },         // wishes with its last card
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_turn_on_the_snapshot_ends_where_the_engine_does(string top, string[][] opponents, string[] stock, int turn, bool descending, string? wish, int[]? finished)
    {
        using var f = GameFixture.Start();
        f.Arrange(top, new[] { "KR13", "PI11" }, opponents, stock: stock, below: new[] { "KA08", "KR09", "KR12" },
            turn: turn, descending: descending, wish: wish, finished: finished);
        GameState model = f.Game.snapshot();
        Assert.Equal(f.Game.dealtSeatOf(turn), model.Turn);

        // The policy plays the opponent's whole turn on the snapshot.
        int mover = model.Turn;
        do
        {
            Assert.Equal(MoveResult.Accepted, model.Apply(ComputerPolicy.Choose(model)));
        }
        while (!model.IsOver && model.Turn == mover && model.Phase != TurnPhase.Start);

        // The engine plays it; compare when the turn marker moves on, before any draw of two at the turn's start.
        GameState? engine = null;
        f.Table.Received += op =>
        {
            if (op.StartsWith("changeTurn", StringComparison.Ordinal) && engine == null)
            {
                engine = f.Game.snapshot();
            }
        };
        f.Game.changeAiState(0, null);
        f.RunUntil(() => engine != null);
        if (engine!.TakeTwoNext)
        {
            engine.TakeTwoNext = false;
            engine.Draw(engine.Turn);
            engine.Draw(engine.Turn);
        }

        Assert.Equal((model.Turn, model.Descending, model.Wish, model.SkipNext), (engine.Turn, engine.Descending, engine.Wish, engine.SkipNext));
        for (int seat = 0; seat < model.SeatCount; seat++)
        {
            Assert.Equal(model.IsPlaying(seat), engine.IsPlaying(seat));
            Assert.Equal(model.Hand(seat).ToArray(), engine.Hand(seat).ToArray());
        }
        Assert.Equal(model.Stock.ToArray(), engine.Stock.ToArray());
        Assert.Equal(model.Discard.ToArray(), engine.Discard.ToArray());
    }
}
