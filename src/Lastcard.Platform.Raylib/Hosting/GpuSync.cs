namespace Lastcard.Platform.Raylib;

/// <summary>
/// Waits until the GPU has finished the submitted drawing (glFinish), so a frame's measured work includes
/// the rendering itself (all of it on the CPU with a software renderer) but not the wait for the display.
/// Where the GL library cannot be found the wait is skipped and only the submission is measured.
/// </summary>
internal static unsafe class GpuSync
{
    private static readonly delegate* unmanaged<void> Finish = Load();

    /// <summary>True when glFinish was found.</summary>
    public static bool Available => Finish != null;

    /// <summary>Blocks until the GPU is idle.</summary>
    public static void WaitIdle()
    {
        if (Finish != null)
        {
            Finish();
        }
    }

    private static delegate* unmanaged<void> Load() => (delegate* unmanaged<void>)Drawing.GlLibrary.Export("glFinish");
}
