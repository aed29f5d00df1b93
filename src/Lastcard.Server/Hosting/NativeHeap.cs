using System.Runtime.InteropServices;

namespace Lastcard.Server.Hosting;

/// <summary>
/// Keeps memory the C library's heap frees going back to the system (glibc on Linux). By default glibc raises its
/// threshold for giving large blocks their own mapping each time such a block is freed, so after start-up every
/// picture, font atlas or result buffer of a megabyte or more comes from the heap and stays resident once freed;
/// and it gives each allocating thread an arena of its own, so memory freed on dozens of pool threads stays spread
/// over dozens of arenas. Fixed thresholds and two arenas keep the process at the size of what it holds.
/// </summary>
public static class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    private const int LargeBlock = 128 * 1024;

    /// <summary>Heap top a windowed run keeps: more than a frame's worth of the software renderer's scene memory.</summary>
    public const int FrameHeapTop = 8 * 1024 * 1024;

    /// <summary>Sets the thresholds and the arena limit (glibc only; elsewhere nothing happens). Call first thing at start.</summary>
    /// <param name="heapTopKept">
    /// Free memory at the top of the heap kept rather than given back. A windowed run's software renderer takes
    /// and frees a frame's worth of small blocks every frame: given back each time, every frame would fault its
    /// pages in again, so it keeps more than that.
    /// </param>
    public static void KeepFreedMemoryReturned(int heapTopKept = LargeBlock)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            // Settings the user gave in the environment win.
            if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") == null)
            {
                _ = Mallopt(MmapThreshold, LargeBlock);
            }
            if (Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") == null)
            {
                _ = Mallopt(TrimThreshold, Math.Max(LargeBlock, heapTopKept));
            }
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") == null)
            {
                _ = Mallopt(ArenaMax, 2);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it has neither arenas nor a moving threshold.
        }
    }

    /// <summary>Gives the C heap's free memory back to the system now (glibc only; elsewhere nothing happens).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            // Every arena, not only the top of the main one: memory freed on pool threads sits in the others.
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it returns freed memory on its own.
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int parameter, int value);
}
