using System.Runtime;
using Lastcard.LoadBot;

namespace Lastcard.Server.Tests;

/// <summary>
/// The load tool's hold on its own collector: however a run goes (within its budget, past it, or asking for more
/// than the runtime can set aside), ending the hold neither throws nor leaves the process unable to collect.
/// </summary>
[Collection(nameof(CollectorHoldTests))]
[CollectionDefinition(nameof(CollectorHoldTests), DisableParallelization = true)]
public sealed class CollectorHoldTests
{
    [Theory]
    [InlineData(16L << 20, 0)]
    [InlineData(16L << 20, 64L << 20)]
    [InlineData(long.MaxValue / 2, 1L << 20)]
    public void Ending_a_hold_leaves_the_collector_running_however_the_run_went(long budget, long allocated)
    {
        var kept = new List<byte[]>();
        var hold = CollectorHold.Start(budget);
        for (long done = 0; done < allocated; done += 64 << 10)
        {
            kept.Add(new byte[64 << 10]);
        }
        hold.Dispose();
        hold.Dispose();

        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        if (allocated > budget)
        {
            // Outgrown: the collector ran again (which ended the hold) and the figures say so.
            Assert.True(!hold.Held || hold.Collections > 0, $"held {hold.Held}, collections {hold.Collections}");
        }
        if (budget > 1L << 40)
        {
            Assert.False(hold.Held);
        }
        int before = GC.CollectionCount(0);
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Assert.True(GC.CollectionCount(0) > before);
        GC.KeepAlive(kept);
    }
}
