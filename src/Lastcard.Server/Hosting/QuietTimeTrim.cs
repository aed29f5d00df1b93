using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Hosting;

/// <summary>
/// Gives the memory a busy time took back to the system once play has stopped for a while. The collector frees
/// memory only when something allocates, and the C heap keeps what it freed: after a burst of games a server with
/// nobody playing would go on holding its busiest size until the next players came. Once no game has run and no
/// lobby has waited for <c>after</c>, one full compacting collection returns the managed heap's free space and the
/// C heap is trimmed; it happens again only after more play. The pause falls in a time nobody is playing.
/// </summary>
internal sealed class QuietTimeTrim : IDisposable
{
    private readonly TimeSpan after;
    private readonly Func<bool> playing;
    private readonly Func<long> events;
    private readonly Action trim;
    private readonly TimeProvider time;
    private readonly ILogger log;
    private readonly ITimer timer;
    private readonly object gate = new();
    private long lastEvents;
    private long quietSince;
    private bool playedSinceTrim;

    /// <param name="after">How long play must have stopped.</param>
    /// <param name="playing">True while a game runs or a lobby waits.</param>
    /// <param name="events">Games ended (and the like) so far, so play too short to be seen running still counts.</param>
    /// <param name="trim">Returns the memory; <see cref="ReturnMemory"/> in a server.</param>
    /// <param name="time">The clock the quiet time is measured on.</param>
    /// <param name="log">Where a failed trim is reported.</param>
    public QuietTimeTrim(TimeSpan after, Func<bool> playing, Func<long> events, Action trim, TimeProvider time, ILogger log)
    {
        this.after = after;
        this.playing = playing;
        this.events = events;
        this.trim = trim;
        this.time = time;
        this.log = log;
        lastEvents = events();
        quietSince = time.GetTimestamp();
        var period = TimeSpan.FromTicks(Math.Clamp(after.Ticks / 4, TimeSpan.FromMilliseconds(50).Ticks, TimeSpan.FromSeconds(1).Ticks));
        timer = time.CreateTimer(_ => Check(), null, period, period);
    }

    /// <summary>Looks whether play has stopped long enough; the timer calls it.</summary>
    internal void Check()
    {
        lock (gate)
        {
            long seen = events();
            if (playing() || seen != lastEvents)
            {
                lastEvents = seen;
                playedSinceTrim = true;
                quietSince = time.GetTimestamp();
                return;
            }
            if (!playedSinceTrim || time.GetElapsedTime(quietSince) < after)
            {
                return;
            }
            playedSinceTrim = false;
        }
        try
        {
            trim();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogWarning(ex, "Could not return memory after play stopped");
        }
    }

    /// <summary>A full compacting collection that gives free managed memory back, then a trim of the C heap.</summary>
    public static void ReturnMemory(ILogger log)
    {
        long before = Environment.WorkingSet;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        log.LogInformation("Play has stopped: returned memory to the system, resident {Before} MB -> {After} MB", before >> 20, Environment.WorkingSet >> 20);
    }

    public void Dispose() => timer.Dispose();
}
