using Orleans.Runtime;

namespace Lastcard.Server.Cluster;

/// <summary>
/// Calls to a grain that is letting go this moment (a game that has just ended deactivates): the runtime refuses
/// a call it cannot forward yet, and takes it a moment later, once the grain is gone or active again.
/// Only for calls that may be repeated (they change nothing a second time).
/// </summary>
internal static class GrainRetry
{
    private const int Attempts = 6;

    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(20);

    public static async Task<T> WhileLettingGo<T>(Func<Task<T>> call, TimeProvider time)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await call().ConfigureAwait(false);
            }
            catch (OrleansMessageRejectionException) when (attempt < Attempts)
            {
                await Task.Delay(FirstPause * attempt, time).ConfigureAwait(false);
            }
        }
    }

    public static Task WhileLettingGo(Func<Task> call, TimeProvider time)
        => WhileLettingGo(async () =>
        {
            await call().ConfigureAwait(false);
            return true;
        }, time);
}
