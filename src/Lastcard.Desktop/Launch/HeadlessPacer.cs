using System.Diagnostics;
using Lastcard.Platform.Scene;

namespace Lastcard.Desktop.Launch;

/// <summary>
/// Keeps a headless online run's game time within <see cref="Speedup"/> times the wall clock. Without a window
/// frames run as fast as the machine allows, but the server lives on wall time: unpaced, the 5-second
/// keep-alive would be sent hundreds of times a second and the server's rate limit would close the
/// connection. Paced, a game still runs many times faster than on screen.
/// </summary>
public sealed class HeadlessPacer : Node
{
    /// <summary>Most game seconds per wall-clock second.</summary>
    public const double Speedup = 20;

    private long _start;

    /// <summary>Creates the pacer.</summary>
    public HeadlessPacer() : base(nameof(HeadlessPacer))
    {
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        _start = Stopwatch.GetTimestamp();
    }

    /// <inheritdoc />
    protected override void OnUpdate(float dt)
    {
        double ahead = App.Clock.UnscaledTime / Speedup - Stopwatch.GetElapsedTime(_start).TotalSeconds;
        if (ahead > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.25)));
        }
    }
}
