using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Tweening;

/// <summary>
/// The pace of a group of tweens: a rate (game seconds per second of the app's clock) and a pause. A node
/// carries one for everything below it; a tween follows the clock of the nearest node above its link that
/// has one, and the app's clock when none has. Sequences pass their own time on to their steps unchanged.
/// </summary>
public sealed class TweenClock
{
    private float _rate = 1f;
    private bool _paused;

    /// <summary>A clock that always runs at the app's pace; a subtree under a scaled clock opts out with it.</summary>
    public static readonly TweenClock RealTime = new() { _fixed = true };

    private bool _fixed;

    /// <summary>Game seconds that pass per second of the app's clock; 1 is the normal pace.</summary>
    public float Rate
    {
        get => _rate;
        set
        {
            GuardFixed();
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A clock's rate must be a positive number.");
            }
            _rate = value;
        }
    }

    /// <summary>While set, tweens on this clock stand still.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            GuardFixed();
            _paused = value;
        }
    }

    /// <summary>The time that passes on this clock while <paramref name="dt"/> passes on the app's clock.</summary>
    public double Scale(double dt) => _paused ? 0.0 : dt * _rate;

    /// <summary>The clock that governs tweens linked to <paramref name="node"/>, or null for the app's clock.</summary>
    public static TweenClock? Of(Node? node)
    {
        for (Node? n = node; n != null; n = n.Parent)
        {
            if (n.TweenClock != null)
            {
                return n.TweenClock;
            }
        }
        return null;
    }

    private void GuardFixed()
    {
        if (_fixed)
        {
            throw new InvalidOperationException("The real-time clock cannot be changed.");
        }
    }
}
