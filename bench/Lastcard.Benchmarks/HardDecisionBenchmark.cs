using BenchmarkDotNet.Attributes;
using Lastcard.Core.Players;
using Lastcard.Core.Rules;

namespace Lastcard.Benchmarks;

/// <summary>
/// Hard decisions on positions from seeded games (decisions per second = 1e9 / ns), at the playout count the
/// game uses; the standing policy's decision on the same positions is the baseline.
/// </summary>
[MemoryDiagnoser]
public class HardDecisionBenchmark
{
    private const int Positions = 32;

    private readonly GameState[] _positions = new GameState[Positions];
    private readonly SeatKnowledge[] _knowledge = new SeatKnowledge[Positions];
    private HardPlayer _hard = null!;
    private int _next;

    /// <summary>Playouts per decision.</summary>
    [Params(400, 1600)]
    public int Playouts { get; set; } = 1600;

    [GlobalSetup]
    public void Setup()
    {
        // The budget is far away: the playout count alone bounds each decision, as in tournaments.
        _hard = new HardPlayer(new HardSettings(Playouts, TimeSpan.FromSeconds(10), TimeProvider.System), 1);
        var buffer = new Move[GameState.MaxCards + 1];
        var random = new Random(5);
        int found = 0;
        while (found < Positions)
        {
            GameState state = GameState.Deal(GameRules.DeckFaces(Shuffles.Permutation(GameRules.DeckSize, random)), 4, GameEnd.FirstOut, random);
            var watcher = new SeatKnowledge();
            watcher.Reset(state, 0);
            int skip = random.Next(8);
            while (!state.IsOver && found < Positions)
            {
                if (state.Turn == 0 && state.LegalMoves(buffer) > 1 && skip-- == 0)
                {
                    _positions[found] = state.Clone();
                    _knowledge[found] = new SeatKnowledge();
                    watcher.CopyTo(_knowledge[found]);
                    found++;
                    break;
                }
                Move move = ComputerPolicy.Choose(state);
                state.Apply(move);
                watcher.Observe(move, state);
            }
        }
    }

    /// <summary>One Hard decision (a position with at least two moves).</summary>
    [Benchmark]
    public Move HardDecision()
    {
        int i = _next++ % Positions;
        _knowledge[i].CopyTo(_hard.Knowledge);
        return _hard.Choose(_positions[i]);
    }

    /// <summary>The standing policy on the same positions.</summary>
    [Benchmark(Baseline = true)]
    public Move NormalDecision() => ComputerPolicy.Choose(_positions[_next++ % Positions]);
}
