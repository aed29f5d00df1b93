using BenchmarkDotNet.Attributes;
using Lastcard.Core.Rules;

namespace Lastcard.Benchmarks;

/// <summary>
/// The rules model under a search's load: moves chosen by the computer policy and applied, the game restarted
/// from a copy of a dealt state when it ends. Each invocation makes <see cref="Moves"/> moves, so the figures are
/// per move: time (moves per second = 1e9 / ns) and bytes allocated (nothing, in steady state).
/// </summary>
[MemoryDiagnoser]
public class RulesBenchmark
{
    private const int Moves = 10_000;
    private const int Deals = 64;

    private readonly GameState[] _deals = new GameState[Deals];
    private readonly GameState _state = new();
    private readonly GameState _scratch = new();
    private readonly Move[] _buffer = new Move[GameRules.DeckSize + 1];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        for (int i = 0; i < Deals; i++)
        {
            _deals[i] = GameState.Deal(GameRules.DeckFaces(Shuffles.Permutation(GameRules.DeckSize, random)), 4, GameEnd.SeatZeroOut, random);
        }
        _deals[0].CopyTo(_state);
        _state.CopyTo(_scratch);
    }

    /// <summary>Choose and apply, restarting ended games from copies.</summary>
    [Benchmark(OperationsPerInvoke = Moves)]
    public int ApplyPolicyMoves()
    {
        int refills = 0;
        for (int i = 0; i < Moves; i++)
        {
            if (_state.IsOver)
            {
                refills += _state.Refills;
                _deals[_next++ % Deals].CopyTo(_state);
            }
            _state.Apply(ComputerPolicy.Choose(_state));
        }
        return refills;
    }

    /// <summary>What a tree search does per node: copy the state, list its moves, try one.</summary>
    [Benchmark(OperationsPerInvoke = Moves)]
    public int CopyListAndApply()
    {
        int total = 0;
        for (int i = 0; i < Moves; i++)
        {
            if (_state.IsOver)
            {
                _deals[_next++ % Deals].CopyTo(_state);
            }
            _state.CopyTo(_scratch);
            int n = _scratch.LegalMoves(_buffer);
            total += n;
            _scratch.Apply(_buffer[i % n]);
            _state.Apply(ComputerPolicy.Choose(_state));
        }
        return total;
    }
}
