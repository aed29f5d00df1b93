using Lastcard.Core.Rules;

namespace Lastcard.Core.Players;

/// <summary>How strongly a computer player plays.</summary>
public enum Difficulty
{
    /// <summary>A random playable card and a random suit.</summary>
    Easy,
    /// <summary>The table's standing policy (<see cref="ComputerPolicy"/>): the first playable card in hand order.</summary>
    Normal,
    /// <summary>A search over the cards it cannot see, sampled from what it saw.</summary>
    Hard,
}

/// <summary>
/// A computer player at one seat. It is told of the deal and of every accepted move at the table, so that a
/// player who reasons from what it saw can keep track; it is then asked for its move when the seat is to move.
/// </summary>
public interface IComputerPlayer
{
    /// <summary>This player's level.</summary>
    Difficulty Level { get; }

    /// <summary>A new game begins, dealt as <paramref name="state"/>; this player sits at <paramref name="seat"/>.</summary>
    void NewGame(GameState state, int seat);

    /// <summary><paramref name="move"/> was accepted; <paramref name="after"/> is the table after it.</summary>
    void Observe(in Move move, GameState after);

    /// <summary>The move for the seat to move in <paramref name="state"/> (this player's seat). Leaves the state as it was.</summary>
    Move Choose(GameState state);
}

/// <summary>Makes computer players by level.</summary>
public static class ComputerPlayers
{
    /// <summary>The level's name as written in settings and on the command line: "easy", "normal", "hard".</summary>
    public static string NameOf(Difficulty level) => level switch
    {
        Difficulty.Easy => "easy",
        Difficulty.Hard => "hard",
        _ => "normal",
    };

    /// <summary>The level named <paramref name="name"/> (any case), if it is one.</summary>
    public static bool TryParse(string? name, out Difficulty level)
    {
        switch (name?.Trim().ToLowerInvariant())
        {
            case "easy":
                level = Difficulty.Easy;
                return true;
            case "normal":
                level = Difficulty.Normal;
                return true;
            case "hard":
                level = Difficulty.Hard;
                return true;
            default:
                level = Difficulty.Normal;
                return false;
        }
    }

    /// <summary>A player of <paramref name="level"/> whose random choices all come from <paramref name="seed"/>.</summary>
    public static IComputerPlayer Create(Difficulty level, int seed, HardSettings? hard = null) => level switch
    {
        Difficulty.Easy => new EasyPlayer(seed),
        Difficulty.Hard => new HardPlayer(hard ?? HardSettings.Default, seed),
        _ => NormalPlayer.Instance,
    };
}

/// <summary>The standing policy; it keeps no memory, so one instance serves every seat.</summary>
public sealed class NormalPlayer : IComputerPlayer
{
    /// <summary>The one instance.</summary>
    public static NormalPlayer Instance { get; } = new();

    private NormalPlayer()
    {
    }

    /// <inheritdoc />
    public Difficulty Level => Difficulty.Normal;

    /// <inheritdoc />
    public void NewGame(GameState state, int seat)
    {
    }

    /// <inheritdoc />
    public void Observe(in Move move, GameState after)
    {
    }

    /// <inheritdoc />
    public Move Choose(GameState state) => ComputerPolicy.Choose(state);
}

/// <summary>
/// Lays a random playable card and wishes a random suit; at a turn's start it draws instead, one time in ten,
/// even when it could lay a card.
/// </summary>
public sealed class EasyPlayer : IComputerPlayer
{
    // One turn in this many that could lay a card draws instead: a random card alone plays about as well as the
    // standing policy's first playable one.
    private const int DrawAnyway = 10;

    private readonly Random _random;
    private readonly Move[] _moves = new Move[GameState.MaxCards + 1];

    /// <summary>A player whose choices come from <paramref name="seed"/>.</summary>
    public EasyPlayer(int seed)
    {
        _random = new Random(seed);
    }

    /// <inheritdoc />
    public Difficulty Level => Difficulty.Easy;

    /// <inheritdoc />
    public void NewGame(GameState state, int seat)
    {
    }

    /// <inheritdoc />
    public void Observe(in Move move, GameState after)
    {
    }

    /// <inheritdoc />
    public Move Choose(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        int n = state.LegalMoves(_moves);
        if (n == 0)
        {
            throw new InvalidOperationException("The game is over; there is no move to choose.");
        }
        // The take comes last in the list; it is chosen when it is the one move there is, and now and then
        // instead of a card that could be laid.
        bool take = _moves[n - 1].Kind == MoveKind.Take;
        int cards = take ? n - 1 : n;
        if (cards == 0 || (take && _random.Next(DrawAnyway) == 0))
        {
            return _moves[n - 1];
        }
        return _moves[_random.Next(cards)];
    }
}
