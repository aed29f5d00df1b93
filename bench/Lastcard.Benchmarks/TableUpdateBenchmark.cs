using BenchmarkDotNet.Attributes;
using Lastcard.Core.Cards;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;

namespace Lastcard.Benchmarks;

/// <summary>
/// One frame of a full table: four seats, all 90 cards dealt (hand 30, three opponents 10 each, stock 20,
/// discard pile 10), every stack in the middle of a layout animation, the turn marker moving, the light wobbling.
/// </summary>
[MemoryDiagnoser]
public class TableUpdateBenchmark
{
    private const float Frame = 1f / 60f;

    private App _app = null!;
    private GameController _table = null!;
    private Node[] _nodes = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Sink = new NullSink();
        ProcessState.reset();
        _app = new App(new AppServices { Seed = 1, UnixTimeAtStart = 0 });
        _app.Scenes.Register("GameScene", () => GameSceneLayout.Build(_app, new GameSceneParts { localGame = null }));
        _app.Scenes.Load("GameScene");
        _app.Frame(Frame);
        _table = _app.Tree.CurrentScene!.FindInChildren<GameController>()!;
        _table.startGame(new[] { "Me", "A", "B", "C" }, new[] { "080505050410140604", "080505050410140604", "070705050312120002", "040701050212270600" });
        int id = 0;
        Card[] Cards(int n) => Enumerable.Range(0, n).Select(_ => new Card(id, CardNames.intToCardName(id++ % 32 + 1))).ToArray();
        Card[] hand = Cards(30);
        id += 30;
        Card[] pile = Cards(10);
        _table.dealCards(hand, new[] { new OpponentCardCount("Player 0", 10), new OpponentCardCount("Player 1", 10), new OpponentCardCount("Player 2", 10) }, 20, pile);
        Relayout();
        _nodes = _app.Tree.Root.FindAllInChildren<Node>().ToArray();
        for (int i = 0; i < 5; i++)
        {
            _app.Frame(Frame);
        }
        // The stacks' card tweens run inside one sequence per stack, so the tween count says nothing about the cards.
        int cards = _table.playerStack.cards.Count + _table.aiStacks.Sum(s => s.cards.Count) + _table.takeCardStack.cards.Count + _table.putAwayStack.cards.Count;
        if (!_table.playerStack.IsLayingOut || _table.aiStacks.Any(s => !s.IsLayingOut) || cards != 90)
        {
            throw new InvalidOperationException("The table is not animating every stack.");
        }
        // An iteration is a few milliseconds and starts from a fresh layout, too short for the runtime to move this
        // code to its optimised tier by itself: without this the figures would measure unoptimised code.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
        {
            IterationSetup();
            FrameOfAnimatingTableWithWorldMatrices();
        }
    }

    // Every stack starts a fresh 0.7 s layout and the marker a fresh move; done outside the measured frames.
    private void Relayout()
    {
        foreach (CardStackController s in _table.aiStacks)
        {
            s.updateCards();
        }
        _table.playerStack.updateCards();
        _table.takeCardStack.updateCards();
        _table.putAwayStack.updateCards();
        _table.changeTurn(2, null);
    }

    [IterationSetup]
    public void IterationSetup()
    {
        Relayout();
        _app.Frame(Frame);
    }

    /// <summary>One steady frame while everything animates (the layouts last 42 frames; an iteration stays inside them).</summary>
    [Benchmark(OperationsPerInvoke = 30)]
    public void FrameOfAnimatingTable()
    {
        for (int i = 0; i < 30; i++)
        {
            _app.Frame(Frame);
        }
    }

    /// <summary>
    /// The same frames followed by what drawing and pointer routing read: the world matrix of every node in the tree.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 30)]
    public float FrameOfAnimatingTableWithWorldMatrices()
    {
        float sum = 0f;
        for (int i = 0; i < 30; i++)
        {
            _app.Frame(Frame);
            foreach (Node n in _nodes)
            {
                sum += n.WorldMatrix.M41;
            }
        }
        return sum;
    }

    private sealed class NullSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
        }
    }
}
