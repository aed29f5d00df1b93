using Lastcard.Core.Rules;

namespace Lastcard.Game.Rules;

/// <summary>
/// The simulation command: plays local games on the rules model, every seat (the local player's too) by the
/// computer players' policy, and prints one summary line. The same seed prints the same line.
/// </summary>
public static class Simulation
{
    /// <summary>A game that runs past this many turns counts as stalled.</summary>
    public const int turnLimit = 5000;

    /// <summary>
    /// Plays <paramref name="games"/> games (seeded by <paramref name="seed"/>, unseeded when null) and writes
    /// "games=N won=W lost=L stalled=X turns=T refills=R" to <paramref name="output"/>; won and lost are the local
    /// player's. Returns 0 when no game stalled, else 1.
    /// </summary>
    public static int Run(int games, int? seed, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (games < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(games), games, "The number of games cannot be negative.");
        }
        // One master generator, as the app's random source has: each deal from a generator seeded by it, the
        // refill keys from the master itself; so a seed gives the games the local engine would play.
        Random master = seed.HasValue ? new Random(seed.Value) : new Random();
        var state = new GameState();
        state.RefillRandom = master;
        int won = 0, lost = 0, stalled = 0;
        long turns = 0, refills = 0;
        for (int g = 0; g < games; g++)
        {
            var dealer = new Random(master.Next());
            state.Reset(GameRules.DeckFaces(Shuffles.Permutation(GameRules.DeckSize, dealer)), 4, GameEnd.SeatZeroOut);
            while (!state.IsOver && state.Turns <= turnLimit)
            {
                state.Apply(ComputerPolicy.Choose(state));
            }
            if (!state.IsOver)
            {
                stalled++;
            }
            else if (!state.IsPlaying(0))
            {
                won++;
            }
            else
            {
                lost++;
            }
            turns += state.Turns;
            refills += state.Refills;
        }
        output.WriteLine($"games={games} won={won} lost={lost} stalled={stalled} turns={turns} refills={refills}");
        return stalled == 0 ? 0 : 1;
    }
}
