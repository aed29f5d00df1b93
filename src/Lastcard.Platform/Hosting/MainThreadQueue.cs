using System.Collections.Concurrent;
using Lastcard.Platform.Logging;

namespace Lastcard.Platform.Hosting;

/// <summary>Hands work from background threads to the main loop, which runs it at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Number of actions waiting.</summary>
    public int Count => _queue.Count;

    /// <summary>Queues <paramref name="action"/> for the main loop; safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Runs the actions queued so far; each failure is logged and ends that action only.</summary>
    public void Drain()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out Action? a))
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Main-thread action");
            }
        }
    }
}
