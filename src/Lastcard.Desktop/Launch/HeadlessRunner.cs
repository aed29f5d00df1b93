using System.Diagnostics;
using Lastcard.Platform.Hosting;

namespace Lastcard.Desktop.Launch;

/// <summary>Runs an app without a window, frame after frame as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    /// <summary>Frame length of an ordinary headless run: the window's 60 frames a second.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>
    /// Runs <paramref name="app"/> for <paramref name="seconds"/> of app time (null: until it quits) in frames of
    /// <paramref name="frameSeconds"/>, and gives the exit code: the app's own when it quit, else 0.
    /// </summary>
    public static int Run(App app, double? seconds, FrameStats? stats = null, double frameSeconds = FrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (seconds is <= 0 || seconds is double.NaN)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A run needs a positive length.");
        }
        var host = new HeadlessHost(app, frameSeconds);
        double end = seconds is double s ? app.Clock.UnscaledTime + s - 1e-9 : double.PositiveInfinity;
        while (app.Clock.UnscaledTime < end && !app.QuitRequested)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            stats?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return app.QuitRequested ? app.ExitCode : 0;
    }
}
