using Lastcard.Core.Rules;

namespace Lastcard.Core.Players;

/// <summary>How much a <see cref="HardPlayer"/> thinks.</summary>
/// <param name="Playouts">Games played out per decision, shared among the candidate moves; this, not the clock, bounds a decision, so a seed gives the same move on any machine.</param>
/// <param name="Budget">A safety limit on one decision's time: when it is reached the search stops with what it has. Set far above what the playouts take.</param>
/// <param name="Clock">Where the time comes from.</param>
public sealed record HardSettings(int Playouts, TimeSpan Budget, TimeProvider Clock)
{
    /// <summary>The playouts and budget the game plays with.</summary>
    public static HardSettings Default { get; } = new(1600, TimeSpan.FromMilliseconds(40), TimeProvider.System);
}

/// <summary>
/// Searches for its move: for each candidate (each playable card, the draw, or each suit to wish) it plays the game
/// out many times from guesses at the hidden cards consistent with what its seat saw, every seat by the standing
/// policy, and takes the candidate that finished first most often (in games where the others play on, finishing
/// earlier scores more; a playout it did not finish scores a little for each opponent left holding more cards).
/// Each guess is shared by all candidates, so they are compared on the same cards.
/// </summary>
public sealed class HardPlayer : IComputerPlayer
{
    // Past this many moves a playout is scored as it stands (the standing policy never stalls in practice).
    private const int MoveLimit = 2000;

    // What a playout ending with every opponent holding more cards is worth, against 1 for finishing first.
    private const double NearMiss = 0.3;

    private readonly HardSettings _settings;
    private readonly Random _random;
    private readonly SeatKnowledge _knowledge = new();
    private readonly HiddenCardSampler _sampler = new();
    private readonly GameState _guess = new();
    private readonly GameState _playout = new();
    private readonly Move[] _moves = new Move[GameState.MaxCards + 1];
    private readonly double[] _scores = new double[GameState.MaxCards + 1];

    /// <summary>A player searching with <paramref name="settings"/>, its guesses drawn from <paramref name="seed"/>.</summary>
    public HardPlayer(HardSettings settings, int seed)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.Playouts, 1);
        _random = new Random(seed);
    }

    /// <inheritdoc />
    public Difficulty Level => Difficulty.Hard;

    /// <summary>What this player's seat knows.</summary>
    public SeatKnowledge Knowledge => _knowledge;

    /// <summary>Playouts made by the last decision (fewer than asked when the budget ran out).</summary>
    public int LastPlayouts { get; private set; }

    /// <inheritdoc />
    public void NewGame(GameState state, int seat) => _knowledge.Reset(state, seat);

    /// <inheritdoc />
    public void Observe(in Move move, GameState after) => _knowledge.Observe(move, after);

    /// <inheritdoc />
    public Move Choose(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Turn != _knowledge.Seat)
        {
            throw new InvalidOperationException($"Seat {state.Turn} is to move; this player sits at seat {_knowledge.Seat}.");
        }
        // Draws the table made without a move (a draw of two at the turn's start) show as larger hands.
        _knowledge.Recount(state);
        int n = Candidates(state);
        LastPlayouts = 0;
        if (n == 1)
        {
            return _moves[0];
        }
        long start = _settings.Clock.GetTimestamp();
        _sampler.Prepare(state, _knowledge);
        state.CopyTo(_guess);
        _guess.RefillRandom = _random;
        Array.Clear(_scores, 0, n);
        int rounds = Math.Max(1, _settings.Playouts / n);
        for (int round = 0; round < rounds; round++)
        {
            if (round > 0 && _settings.Clock.GetElapsedTime(start) > _settings.Budget)
            {
                break;
            }
            _sampler.Deal(_guess, _knowledge, _random);
            for (int c = 0; c < n; c++)
            {
                _scores[c] += PlayOut(_moves[c]);
            }
            LastPlayouts += n;
        }
        int best = 0;
        for (int c = 1; c < n; c++)
        {
            if (_scores[c] > _scores[best])
            {
                best = c;
            }
        }
        return _moves[best];
    }

    // The legal moves, with cards of a face already listed left out: they lead to the same games.
    private int Candidates(GameState state)
    {
        int all = state.LegalMoves(_moves);
        if (all == 0)
        {
            throw new InvalidOperationException("The game is over; there is no move to choose.");
        }
        int n = 0;
        for (int i = 0; i < all; i++)
        {
            Move m = _moves[i];
            bool repeat = false;
            for (int j = 0; j < n && m.Kind == MoveKind.Put; j++)
            {
                repeat |= _moves[j].Kind == MoveKind.Put && state.Face(_moves[j].Card) == state.Face(m.Card);
            }
            if (!repeat)
            {
                _moves[n++] = m;
            }
        }
        return n;
    }

    private double PlayOut(in Move first)
    {
        _guess.CopyTo(_playout);
        _playout.Apply(first);
        for (int k = 0; k < MoveLimit && !_playout.IsOver; k++)
        {
            _playout.Apply(ComputerPolicy.Choose(_playout));
        }
        return Score(_playout, _knowledge.Seat);
    }

    // 1 for finishing first, down to 0 for finishing last or not at all.
    private static double Score(GameState game, int seat)
    {
        int others = game.SeatCount - 1;
        for (int i = 0; i < game.FinishedCount; i++)
        {
            if (game.FinishedAt(i) == seat)
            {
                return (double)(others - i) / others;
            }
        }
        // Short of finishing, a little for each opponent left holding more cards: it tells near misses from routs.
        int mine = game.HandCount(seat), behind = 0;
        for (int s = 0; s < game.SeatCount; s++)
        {
            if (s != seat && game.IsPlaying(s) && game.HandCount(s) > mine)
            {
                behind++;
            }
        }
        return NearMiss * behind / others;
    }
}
