using System.Runtime;

namespace Lastcard.LoadBot;

/// <summary>
/// Keeps this process from collecting while a load run measures, and says afterwards whether it held. The bots
/// time every move themselves, so a collection of their own held up every move in flight and was counted as the
/// server's latency; a new bot process per run collected three to nine times in two seconds of play (100-235 ms
/// of pauses), more in some runs than in others.
/// </summary>
public sealed class CollectorHold : IDisposable
{
    private readonly int collections;
    private readonly TimeSpan paused;
    private bool ended;

    private CollectorHold(bool held)
    {
        Held = held;
        collections = GC.CollectionCount(0);
        paused = GC.GetTotalPauseDuration();
    }

    /// <summary>True when no collection was to come until <see cref="Dispose"/> (while the run stays within its budget).</summary>
    public bool Held { get; }

    /// <summary>Collections since the hold began (zero while it holds).</summary>
    public int Collections => GC.CollectionCount(0) - collections;

    /// <summary>Time this process was paused by its collector since the hold began.</summary>
    public TimeSpan Paused => GC.GetTotalPauseDuration() - paused;

    /// <summary>
    /// Asks the runtime for <paramref name="bytes"/> of allocation without a collection (it collects once now to
    /// make the room); when it cannot, the run goes on collecting as usual, and the figures say so.
    /// </summary>
    public static CollectorHold Start(long bytes)
    {
        bool held;
        try
        {
            held = GC.TryStartNoGCRegion(bytes);
        }
        catch (ArgumentOutOfRangeException)
        {
            // More than the runtime can set aside at once.
            held = false;
        }
        catch (InvalidOperationException)
        {
            // Something else in the process holds the collector off already.
            held = false;
        }
        return new CollectorHold(held);
    }

    public void Dispose()
    {
        if (ended)
        {
            return;
        }
        ended = true;
        // A run that allocated more than its budget has collected already, which ended the hold.
        if (Held && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            GC.EndNoGCRegion();
        }
    }
}
