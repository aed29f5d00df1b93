using System.Diagnostics;
using Lastcard.Core.Rules;
using Lastcard.Game.Rules;

namespace Lastcard.Benchmarks.Compare;

/// <summary>
/// The simulation command's games per second against a tight loop of the same rules model: one game state and one
/// deck buffer reused, every seat played by the computer players' policy, nothing else. The rules are the model's;
/// only the loop around them is ours.
/// </summary>
public static class SimulationComparison
{
    /// <summary>Games per second and bytes allocated per turn of both.</summary>
    public static IReadOnlyList<ComparisonLine> Run(CompareSettings s)
    {
        int games = s.Quick ? 500 : 20000;
        // The first of each warms the code up; it is not counted.
        Command(games / 10);
        TightLoop(games / 10);
        (List<Figures> ours, List<Figures> bare) = WindowComparisons.Alternate(s.Rounds, () => Command(games), () => TightLoop(games));
        return
        [
            WindowComparisons.Line("simulate_games_per_s", ours, bare, "games_per_s", "/s", GoalKind.AtLeastTimesBase, 0.5),
            WindowComparisons.Line("simulate_bytes_per_turn", ours, bare, "bytes_per_turn", "B", GoalKind.Report, 0),
        ];
    }

    private static Figures Command(int games)
    {
        var output = new StringWriter();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        Simulation.Run(games, 1, output);
        double seconds = clock.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var f = new Figures();
        f.Read(output.ToString());
        f.Set("games_per_s", games / seconds);
        f.Set("bytes_per_turn", (double)allocated / Math.Max(1, f["turns"]));
        return f;
    }

    private static Figures TightLoop(int games)
    {
        var random = new Random(1);
        var state = new GameState { RefillRandom = random };
        int[] perm = new int[GameRules.DeckSize];
        byte[] faces = new byte[GameRules.DeckSize];
        long turns = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int g = 0; g < games; g++)
        {
            for (int k = 0; k < perm.Length; k++)
            {
                perm[k] = k;
            }
            for (int k = perm.Length - 1; k >= 1; k--)
            {
                int j = random.Next(0, k + 1);
                (perm[k], perm[j]) = (perm[j], perm[k]);
            }
            for (int k = 0; k < perm.Length; k++)
            {
                faces[k] = (byte)(perm[k] % CardFaces.DeckFaces + 1);
            }
            state.Reset(faces, 4, GameEnd.SeatZeroOut);
            while (!state.IsOver && state.Turns <= Simulation.turnLimit)
            {
                state.Apply(ComputerPolicy.Choose(state));
            }
            turns += state.Turns;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var f = new Figures();
        f.Set("games_per_s", games / seconds);
        f.Set("bytes_per_turn", (double)allocated / Math.Max(1, turns));
        return f;
    }
}
