using Lastcard.Desktop.CommandLine;

namespace Lastcard.Desktop.Launch;

/// <summary>
/// Runs the game in a window. This is the one place that knows the window backend: it will create the host
/// from the options (size, <c>--screenshot</c>, <c>--frame-stats</c>, <c>--seconds</c>), build the app with the
/// host's audio and text measurer, start the game and hand the app to the host's loop.
/// </summary>
public static class WindowRunner
{
    /// <summary>Exit code when this build has no window backend.</summary>
    public const int NoWindowExitCode = 1;

    /// <summary>Runs the windowed game and gives its exit code.</summary>
    public static int Run(LaunchOptions options, AppSettings settings, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(error);
        error.WriteLine("Lastcard: this build has no window backend yet; run with --headless --seconds S.");
        return NoWindowExitCode;
    }
}
