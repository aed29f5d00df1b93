using Lastcard.Platform.Hosting;

namespace Lastcard.Game.Online;

/// <summary>
/// Counts of the table-hash comparisons made at every "changeTurn" in this process, for the end-of-run
/// summary of unattended runs.
/// </summary>
public static class OnlineGameStats
{
    /// <summary>Comparisons of the table's hash with the server's.</summary>
    public static int hashChecks;

    /// <summary>Comparisons that differed (each one asked for the full state).</summary>
    public static int hashMismatches;

    static OnlineGameStats() => ProcessStatics.Register(reset);

    /// <summary>Back to zero (tests).</summary>
    public static void reset()
    {
        hashChecks = 0;
        hashMismatches = 0;
    }
}
