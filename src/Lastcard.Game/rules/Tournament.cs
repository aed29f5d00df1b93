using System.Globalization;
using Lastcard.Core.Players;
using Lastcard.Core.Rules;

namespace Lastcard.Game.Rules;

/// <summary>
/// The tournament command: four-player games on the rules model between computer levels, the first player out
/// winning. The levels rotate through the seats, game g putting the level listed k-th at seat (k + g) mod 4, so
/// over a multiple of four games each sits at each seat equally often. Games run in parallel; each is dealt and
/// played from its own seed, drawn in order from the tournament's, so the counts do not depend on the core count.
/// </summary>
public static class Tournament
{
    /// <summary>Seats at every tournament table.</summary>
    public const int Seats = 4;

    /// <summary>A game that runs past this many turns counts as won by nobody.</summary>
    public const int TurnLimit = Simulation.turnLimit;

    /// <summary>
    /// The outcome: for each listed level, games played and won; how often a player of each level sat at each
    /// seat (by level, in the order of <see cref="Levels"/>); stalled games; the decision times of the timed levels.
    /// </summary>
    public sealed record Result(IReadOnlyList<(Difficulty Level, int Games, int Wins)> Levels, int[][] SeatCounts, int Stalled, double DecisionP99Milliseconds);

    /// <summary>The seat at which the level listed <paramref name="listed"/>-th sits in game <paramref name="game"/>.</summary>
    public static int SeatOf(int listed, int game) => (listed + game) % Seats;

    /// <summary>
    /// The game's Hard player, with its time box moved far out of the way: on a loaded machine it could cut a search
    /// short and make the counts depend on the load; the playout count alone bounds every decision.
    /// </summary>
    public static HardSettings Settings { get; } = HardSettings.Default with { Budget = TimeSpan.FromSeconds(5) };

    /// <summary>Reads a seat list such as "hard,normal,normal,normal": exactly four level names.</summary>
    public static bool TryParseSeats(string text, out Difficulty[] seats)
    {
        seats = Array.Empty<Difficulty>();
        string[] names = (text ?? string.Empty).Split(',');
        if (names.Length != Seats)
        {
            return false;
        }
        var levels = new Difficulty[Seats];
        for (int i = 0; i < Seats; i++)
        {
            if (!ComputerPlayers.TryParse(names[i], out levels[i]))
            {
                return false;
            }
        }
        seats = levels;
        return true;
    }

    /// <summary>
    /// Plays <paramref name="games"/> games between <paramref name="seats"/> (four levels) and writes one line per
    /// level, in the order listed, "policy=hard games=N wins=W rate=0.xxx ci95=0.xxx-0.xxx" (Wilson's 95% interval),
    /// then "decision_p99_ms=X": the 99th percentile of the time of the decisions of every level but normal (of
    /// every decision when all four are normal). Returns 0, or 1 when a game stalled.
    /// </summary>
    public static int Run(int games, IReadOnlyList<Difficulty> seats, int? seed, TextWriter output, TimeProvider? clock = null, HardSettings? hard = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        Result result = Play(games, seats, seed, clock ?? TimeProvider.System, hard ?? Settings, maxParallel: -1);
        foreach ((Difficulty level, int played, int wins) in result.Levels)
        {
            (double low, double high) = Wilson(wins, played);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"policy={ComputerPlayers.NameOf(level)} games={played} wins={wins} rate={Ratio(wins, played):0.000} ci95={low:0.000}-{high:0.000}"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"decision_p99_ms={result.DecisionP99Milliseconds:0.###}"));
        return result.Stalled == 0 ? 0 : 1;
    }

    /// <summary>Plays the games (at most <paramref name="maxParallel"/> at once; -1 for every core) and counts.</summary>
    public static Result Play(int games, IReadOnlyList<Difficulty> seats, int? seed, TimeProvider clock, HardSettings hard, int maxParallel)
    {
        ArgumentNullException.ThrowIfNull(seats);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(hard);
        ArgumentOutOfRangeException.ThrowIfNegative(games);
        if (seats.Count != Seats)
        {
            throw new ArgumentException($"A tournament table has {Seats} seats, not {seats.Count}.", nameof(seats));
        }
        Random master = seed.HasValue ? new Random(seed.Value) : new Random();
        var gameSeeds = new int[games];
        for (int g = 0; g < games; g++)
        {
            gameSeeds[g] = master.Next();
        }
        bool allNormal = seats.All(l => l == Difficulty.Normal);
        var winners = new int[games];
        var times = new List<long>[games];
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = maxParallel }, g =>
        {
            times[g] = new List<long>();
            winners[g] = PlayGame(g, gameSeeds[g], seats, clock, hard, allNormal, times[g]);
        });
        var levels = new List<(Difficulty, int, int)>();
        var seatCounts = new List<int[]>();
        foreach (Difficulty level in seats.Distinct())
        {
            int wins = winners.Count(w => w >= 0 && seats[w] == level);
            levels.Add((level, games, wins));
            var bySeat = new int[Seats];
            for (int g = 0; g < games; g++)
            {
                for (int k = 0; k < Seats; k++)
                {
                    bySeat[SeatOf(k, g)] += seats[k] == level ? 1 : 0;
                }
            }
            seatCounts.Add(bySeat);
        }
        long[] all = times.SelectMany(t => t).ToArray();
        return new Result(levels, seatCounts.ToArray(), winners.Count(w => w == -2), P99Milliseconds(all, clock));
    }

    /// <summary>Wilson's 95% score interval for <paramref name="wins"/> of <paramref name="games"/>.</summary>
    public static (double Low, double High) Wilson(int wins, int games)
    {
        if (games == 0)
        {
            return (0, 1);
        }
        const double z = 1.959963984540054;
        double p = (double)wins / games;
        double z2n = z * z / games;
        double centre = (p + z2n / 2) / (1 + z2n);
        double half = z * Math.Sqrt(p * (1 - p) / games + z2n / (4 * games)) / (1 + z2n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    // The index into the level list of the winner's level, -1 for no winner, -2 for a stalled game.
    private static int PlayGame(int g, int gameSeed, IReadOnlyList<Difficulty> seats, TimeProvider clock, HardSettings hard, bool timeAll, List<long> times)
    {
        var random = new Random(gameSeed);
        byte[] faces = GameRules.DeckFaces(Shuffles.Permutation(GameRules.DeckSize, random));
        GameState state = GameState.Deal(faces, Seats, GameEnd.FirstOut, random);
        var listed = new int[Seats];
        for (int k = 0; k < Seats; k++)
        {
            listed[SeatOf(k, g)] = k;
        }
        var players = new IComputerPlayer[Seats];
        for (int s = 0; s < Seats; s++)
        {
            players[s] = ComputerPlayers.Create(seats[listed[s]], random.Next(), hard);
            players[s].NewGame(state, s);
        }
        while (!state.IsOver && state.Turns <= TurnLimit)
        {
            IComputerPlayer player = players[state.Turn];
            long start = clock.GetTimestamp();
            Move move = player.Choose(state);
            long took = clock.GetTimestamp() - start;
            if (timeAll || player.Level != Difficulty.Normal)
            {
                times.Add(took);
            }
            MoveResult verdict = state.Apply(move);
            if (verdict != MoveResult.Accepted)
            {
                throw new InvalidOperationException($"A {ComputerPlayers.NameOf(player.Level)} player chose a move the rules refuse ({move}: {verdict}).");
            }
            foreach (IComputerPlayer p in players)
            {
                p.Observe(move, state);
            }
        }
        if (!state.IsOver)
        {
            return -2;
        }
        return state.Winner >= 0 ? listed[state.Winner] : -1;
    }

    private static double P99Milliseconds(long[] ticks, TimeProvider clock)
    {
        if (ticks.Length == 0)
        {
            return 0;
        }
        Array.Sort(ticks);
        long at = ticks[(int)Math.Ceiling(0.99 * ticks.Length) - 1];
        return at * 1000.0 / clock.TimestampFrequency;
    }

    private static double Ratio(int wins, int games) => games == 0 ? 0 : (double)wins / games;
}
