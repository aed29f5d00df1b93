using System.Runtime.InteropServices;

namespace Lastcard.Server.Hosting;

/// <summary>
/// The C library's heap on Linux gives each thread that allocates its own arena, up to eight per core. The server's
/// storage allocates natively on whichever of its many pool threads handles a message, so memory freed after a
/// load stays spread over dozens of arenas and the process grows run after run. Two arenas are plenty for it.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameter for the most arenas.
    private const int ArenaMax = -8;

    /// <summary>Limits the C heap to two arenas (glibc only; elsewhere nothing happens). Call first thing at start.</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null)
        {
            return;
        }
        try
        {
            _ = Mallopt(ArenaMax, 2);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it has no arenas to limit.
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int parameter, int value);
}
