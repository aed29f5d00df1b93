namespace Lastcard.Platform.Timing;

/// <summary>
/// The one clock of a running app. The host advances it; everything animated reads it.
/// Game time runs at <see cref="TimeScale"/> times the real frame time.
/// </summary>
public sealed class GameClock
{
    private double _timeScale = 1.0;

    /// <summary>Scaled seconds since the app started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the app started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of frames advanced so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier from real to game time; 0 pauses the game.</summary>
    public double TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || double.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }
            _timeScale = value;
        }
    }

    /// <summary>Advances the clock by one frame of <paramref name="realSeconds"/> and returns the scaled delta.</summary>
    public float Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(realSeconds), realSeconds, "A frame cannot go back in time.");
        }
        double scaled = realSeconds * _timeScale;
        UnscaledTime += realSeconds;
        Time += scaled;
        DeltaTime = (float)scaled;
        FrameCount++;
        return DeltaTime;
    }
}
