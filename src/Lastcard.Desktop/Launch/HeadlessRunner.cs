using System.Diagnostics;
using Lastcard.Platform.Hosting;

namespace Lastcard.Desktop.Launch;

/// <summary>Runs an app without a window, frame after frame as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    /// <summary>
    /// Runs <paramref name="app"/> for <paramref name="seconds"/> of app time (or until it quits) and gives the exit code:
    /// the app's own when it quit, else 0.
    /// </summary>
    public static int Run(App app, double seconds, FrameStats? stats = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        var host = new HeadlessHost(app);
        double end = app.Clock.UnscaledTime + seconds - 1e-9;
        while (app.Clock.UnscaledTime < end && !app.QuitRequested)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            stats?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return app.QuitRequested ? app.ExitCode : 0;
    }
}
