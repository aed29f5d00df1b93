using System.Diagnostics;

namespace Lastcard.Server.Net;

/// <summary>A token bucket per connection: a burst allowance refilled at a steady rate.</summary>
internal sealed class RateLimiter
{
    private readonly double perSecond;
    private readonly double burst;
    private double tokens;
    private long lastTicks;

    public RateLimiter(double perSecond, double burst)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(perSecond);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(burst);
        this.perSecond = perSecond;
        this.burst = burst;
        tokens = burst;
        lastTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>Takes one token; false when the bucket is empty.</summary>
    public bool TryTake() => TryTake(Stopwatch.GetTimestamp());

    /// <summary>Takes one token at the given timestamp (for tests).</summary>
    public bool TryTake(long nowTicks)
    {
        double elapsed = (nowTicks - lastTicks) / (double)Stopwatch.Frequency;
        lastTicks = nowTicks;
        tokens = Math.Min(burst, tokens + elapsed * perSecond);
        if (tokens < 1)
        {
            return false;
        }
        tokens -= 1;
        return true;
    }
}
