using BenchmarkDotNet.Attributes;
using Lastcard.Core.Cards;
using Lastcard.Game.Common;
using Lastcard.Game.Table;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Raylib;
using Lastcard.Platform.Resources;

namespace Lastcard.Benchmarks;

/// <summary>
/// The drawing code's own work for one frame of a full table in a real window: the world layer (90 cards, the
/// felt, the turn marker) and the interface layer (four avatars of nine layers, rings, badges, buttons, labels),
/// each submitted but not waited for, so the figures are this code's CPU time and what it allocates (the goal is
/// none) rather than the software renderer's fill. Without a display there is no window and nothing is measured.
/// </summary>
[MemoryDiagnoser]
public class TableDrawBenchmark
{
    private const float Frame = 1f / 60f;
    private const int Frames = 30;

    private RaylibHost? _host;
    private App _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayCheck.HasDisplay() || FileResourceProvider.FindContentRoot() is not { } root)
        {
            return;
        }
        Log.Sink = new NullSink();
        ProcessState.reset();
        var content = new FileResourceProvider(root);
        _host = new RaylibHost(new RaylibHostOptions { VSync = false, Resources = content });
        _app = new App(new AppServices { Audio = _host.Audio, TextMeasurer = _host.TextMeasurer, Resources = content, Seed = 1, UnixTimeAtStart = 0 });
        _app.Scenes.Register("GameScene", () => GameSceneLayout.Build(_app, new GameSceneParts { localGame = null }));
        _app.Scenes.Load("GameScene");
        _app.Frame(Frame);
        GameController table = _app.Tree.CurrentScene!.FindInChildren<GameController>()!;
        table.startGame(["Me", "A", "B", "C"], ["080505050410140604", "080505050410140604", "070705050312120002", "040701050212270600"]);
        int id = 0;
        Card[] Cards(int n) => Enumerable.Range(0, n).Select(_ => new Card(id, CardNames.intToCardName(id++ % 32 + 1))).ToArray();
        Card[] hand = Cards(12);
        Card[] pile = Cards(8);
        table.dealCards(hand, [new OpponentCardCount("A", 7), new OpponentCardCount("B", 6), new OpponentCardCount("C", 7)], 50, pile);
        // Past the deal's animation, every picture loaded and every avatar composed: the steady state.
        for (int i = 0; i < 180; i++)
        {
            _app.Frame(Frame);
            _host.DrawUnshown(_app, world: true, ui: true);
        }
        RaylibHost.WaitForDrawing();
        if (_host.Composer.DrawnCount != 4)
        {
            throw new InvalidOperationException($"{_host.Composer.DrawnCount} avatars are drawn composed, not the table's four.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
    }

    // What was submitted is drawn between iterations, outside the measured frames.
    [IterationCleanup]
    public void IterationCleanup() => RaylibHost.WaitForDrawing();

    /// <summary>The interface layer of one frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void DrawInterfaceLayer()
    {
        for (int i = 0; i < Frames && _host != null; i++)
        {
            _host.DrawUnshown(_app, world: false, ui: true);
        }
    }

    /// <summary>The world layer of one frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void DrawWorldLayer()
    {
        for (int i = 0; i < Frames && _host != null; i++)
        {
            _host.DrawUnshown(_app, world: true, ui: false);
        }
    }

    private sealed class NullSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
        }
    }
}
