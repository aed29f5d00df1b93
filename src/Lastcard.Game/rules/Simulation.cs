using Lastcard.Platform.Logging;

namespace Lastcard.Game.Rules;

/// <summary>
/// The simulation command: plays local games headless, the local player playing by the computer opponents'
/// policy, and prints one summary line. The same seed prints the same line.
/// </summary>
public static class Simulation
{
    /// <summary>
    /// Plays <paramref name="games"/> games (seeded by <paramref name="seed"/>, unseeded when null) and writes
    /// "games=N won=W lost=L stalled=X turns=T refills=R" to <paramref name="output"/>; won and lost are the local
    /// player's. Returns 0 when no game stalled, else 1. Process-wide game state is restored afterwards.
    /// </summary>
    public static int Run(int games, int? seed, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (games < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(games), games, "The number of games cannot be negative.");
        }
        var saved = SimulationStatics.Take();
        ILogSink previousSink = Log.Sink;
        Log.Sink = new SilentLogSink(previousSink);
        try
        {
            var harness = new SimulationHarness(seed);
            int won = 0, lost = 0, stalled = 0;
            long turns = 0, refills = 0;
            for (int g = 0; g < games; g++)
            {
                SimulatedGame game = harness.playOne();
                switch (game.result)
                {
                    case GameResult.Won:
                        won++;
                        break;
                    case GameResult.Lost:
                        lost++;
                        break;
                    default:
                        stalled++;
                        break;
                }
                turns += game.turns;
                refills += game.refills;
            }
            output.WriteLine($"games={games} won={won} lost={lost} stalled={stalled} turns={turns} refills={refills}");
            return stalled == 0 ? 0 : 1;
        }
        finally
        {
            Log.Sink = previousSink;
            saved.Restore();
        }
    }
}
