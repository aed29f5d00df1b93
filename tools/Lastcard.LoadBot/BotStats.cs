/*
 * Gathers what many bots report as they play: counters changed through Interlocked, and concurrent
 * queues of latencies and error texts, so bots on different threads need no lock. The counters are
 * read one by one, so two figures taken during play need not belong to the same moment.
 * Percentiles are worked out only when asked for.
 */
using System.Collections.Concurrent;

namespace Lastcard.LoadBot;

/// <summary>Counters shared by many bots.</summary>
public sealed class BotStats
{
    private long connected;
    private long gamesWon;
    private long gamesLost;
    private long hashChecks;
    private long hashMismatches;
    private long invalidMoves;

    public ConcurrentQueue<double> LatenciesMs { get; } = new();

    public ConcurrentQueue<string> Errors { get; } = new();

    public long Connected => Interlocked.Read(ref connected);
    public long GamesWon => Interlocked.Read(ref gamesWon);
    public long GamesLost => Interlocked.Read(ref gamesLost);
    public long HashChecks => Interlocked.Read(ref hashChecks);
    public long HashMismatches => Interlocked.Read(ref hashMismatches);
    public long InvalidMoves => Interlocked.Read(ref invalidMoves);

    internal void OnConnected() => Interlocked.Increment(ref connected);
    internal void OnDisconnected() => Interlocked.Decrement(ref connected);
    internal void OnWon() => Interlocked.Increment(ref gamesWon);
    internal void OnLost() => Interlocked.Increment(ref gamesLost);
    internal void OnHash(bool match)
    {
        Interlocked.Increment(ref hashChecks);
        if (!match)
        {
            Interlocked.Increment(ref hashMismatches);
        }
    }
    internal void OnInvalidMove() => Interlocked.Increment(ref invalidMoves);

    /// <summary>The latency at percentile p (0..100) in milliseconds, or NaN with no samples.</summary>
    public double Percentile(double p)
    {
        // ToArray takes a snapshot, so sorting leaves the queue as it is and bots may go on
        // adding; each call copies and sorts again.
        var all = LatenciesMs.ToArray();
        Array.Sort(all);
        return Percentile(all, p);
    }

    /// <summary>The value at percentile p (0..100) of already sorted samples (nearest rank), or NaN with none.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0)
        {
            return double.NaN;
        }
        // With five samples p 50 gives ceil(2.5) - 1 = 2, the middle one; p 0 gives -1, which the
        // clamp lifts to the first.
        int i = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
