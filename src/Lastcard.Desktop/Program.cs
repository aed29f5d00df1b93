/*
 * Passes the arguments and console streams to the launcher and turns its result, or an escaped
 * exception, into the process exit code.
 */
using Lastcard.Desktop.Launch;
using Lastcard.Platform.Logging;

namespace Lastcard.Desktop;

/// <summary>The executable.</summary>
public static class Program
{
    /// <summary>Runs the game; see <see cref="CommandLine.CommandLineParser.Usage"/>.</summary>
    public static int Main(string[] args)
    {
        // Comes before the launcher, so the heap setting is requested before the game starts.
        Lastcard.Server.Hosting.NativeHeap.KeepFreedMemoryReturned(Lastcard.Server.Hosting.NativeHeap.FrameHeapTop);
        try
        {
            return Launcher.Run(args, Console.Out, Console.Error);
        }
        catch (Exception ex)
        {
            // The catch keeps the runtime from reporting the exception itself, so this log entry
            // preserves its details.
            Log.Exception(ex, "Lastcard");
            return Launcher.FailureExitCode;
        }
    }
}
