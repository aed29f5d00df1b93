namespace Lastcard.Server.Game;

/// <summary>Runs a room's timed step once after a delay; disposing the handle cancels it.</summary>
internal interface IRoomTimers
{
    IDisposable Schedule(TimeSpan delay, Action step);
}

/// <summary>Thread-pool timers, for a room used on its own.</summary>
internal sealed class ThreadTimers : IRoomTimers
{
    public static readonly ThreadTimers Instance = new();

    public IDisposable Schedule(TimeSpan delay, Action step)
        => new Timer(_ => step(), null, delay, Timeout.InfiniteTimeSpan);
}
