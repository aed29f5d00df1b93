namespace Lastcard.Server.Sessions;

/// <summary>
/// Counts the accounts granted a starting balance per remote address over the last hour, so one machine
/// cannot mint credit by inventing device ids. A limit of 0 means no limit.
/// </summary>
internal sealed class NewAccountLimiter
{
    private static readonly TimeSpan Window = TimeSpan.FromHours(1);

    private readonly int perHour;
    private readonly TimeProvider time;
    private readonly Dictionary<string, Queue<DateTimeOffset>> grants = new(StringComparer.Ordinal);

    public NewAccountLimiter(int perHour, TimeProvider time)
    {
        this.perHour = perHour;
        this.time = time;
    }

    /// <summary>Takes one new account for <paramref name="address"/>; false when it has had its share this hour.</summary>
    public bool TryTake(string address)
    {
        if (perHour <= 0)
        {
            return true;
        }
        var now = time.GetUtcNow();
        lock (grants)
        {
            if (!grants.TryGetValue(address, out var times))
            {
                times = new Queue<DateTimeOffset>();
                grants[address] = times;
            }
            while (times.Count > 0 && now - times.Peek() >= Window)
            {
                times.Dequeue();
            }
            if (times.Count >= perHour)
            {
                return false;
            }
            times.Enqueue(now);
            return true;
        }
    }

    /// <summary>Forgets addresses with nothing left in the window, so the table does not grow without end.</summary>
    public void Sweep()
    {
        var now = time.GetUtcNow();
        lock (grants)
        {
            foreach (var (address, times) in grants.ToList())
            {
                while (times.Count > 0 && now - times.Peek() >= Window)
                {
                    times.Dequeue();
                }
                if (times.Count == 0)
                {
                    grants.Remove(address);
                }
            }
        }
    }
}
