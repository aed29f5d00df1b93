namespace Lastcard.Platform.Tweening;

/// <summary>A tween that changes nothing: the building block of timers and sequence gaps.</summary>
public sealed class IntervalTween : Tween
{
    /// <summary>Creates an interval of <paramref name="seconds"/>.</summary>
    public IntervalTween(float seconds)
    {
        if (seconds < 0 || float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval cannot be negative.");
        }
        Duration = seconds;
    }

    /// <inheritdoc />
    protected override void CaptureStart()
    {
    }

    /// <inheritdoc />
    protected override void Apply(float progress)
    {
    }
}
