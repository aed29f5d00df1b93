/*
 * Steps a prebuilt scene through a fixed number of frames and turns time and allocation into an
 * exit code.
 */
using System.Diagnostics;

namespace Lastcard.Benchmarks;

/// <summary>A few seconds' check of the frame benchmark without the harness, for smoke runs.</summary>
internal static class QuickRun
{
    public static int Run()
    {
        TableScene scene = TableScene.Build();
        const int frames = 20_000;
        // Read after Build, so construction and its 600 warm-up frames stay out of the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            scene.Frame();
        }
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double micros = watch.Elapsed.TotalMicroseconds / frames;
        Console.WriteLine($"SteadyFrame: {micros:F1} us per frame, {(double)allocated / frames:F1} bytes allocated per frame ({TableScene.NodeCount} nodes, {TableScene.TweenCount} tweens, {frames} frames)");
        // Tests total bytes, not the rounded average: 400 bytes over 20,000 frames prints 0.0 yet
        // returns 1.
        return allocated == 0 && micros < 100 ? 0 : 1;
    }
}
