using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Tweening;

/// <summary>
/// One animation over time, driven by a <see cref="Tweener"/>. A tween either completes
/// (its end state is applied and its completion runs once) or is killed (it stops where it is
/// and its completion never runs).
/// </summary>
public abstract class Tween
{
    // Floating-point frame sums land a hair short of round durations; a microsecond of slack
    // makes "after 0.7 s" mean what it says.
    private const double Slack = 1e-6;

    private double _elapsed;
    private int _loopsDone;
    private Action? _onComplete;
    private Action? _onStepComplete;
    private Action? _onStart;

    /// <summary>Length of one run in seconds (without delay).</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds to wait before the tween starts.</summary>
    public float Delay { get; private set; }

    /// <summary>The easing curve.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of runs; -1 repeats without end.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>A node whose destruction kills this tween.</summary>
    public Node? Link { get; private set; }

    /// <summary>True once the start values were captured.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>True once the tween reached its end.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once the tween was killed.</summary>
    public bool IsKilled { get; private set; }

    /// <summary>True while the tween still runs or waits to run.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Seconds played so far, delay included.</summary>
    public double Elapsed => _elapsed;

    /// <summary>Delay plus all runs; infinite for endless loops.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal Tweener? Owner { get; set; }

    private TweenClock? _clock;
    private bool _clockKnown;

    /// <summary>Runs this tween on <paramref name="clock"/> instead of the clock found above its link.</summary>
    public Tween SetClock(TweenClock? clock)
    {
        _clock = clock;
        _clockKnown = clock != null;
        return this;
    }

    // Looked up once, when the tween first runs: by then its link is set and in place.
    internal double ScaleFrame(double dt, out bool paused)
    {
        if (!_clockKnown)
        {
            _clock = TweenClock.Of(Link);
            _clockKnown = true;
        }
        paused = _clock is { Paused: true };
        return _clock == null ? dt : _clock.Scale(dt);
    }

    internal Sequence? ParentSequence { get; set; }

    /// <summary>Runs <paramref name="action"/> once when the tween completes (not when killed).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action ?? throw new ArgumentNullException(nameof(action));
        return this;
    }

    /// <summary>Runs <paramref name="action"/> at the end of every run of a looping tween.</summary>
    public Tween OnStepComplete(Action action)
    {
        _onStepComplete += action ?? throw new ArgumentNullException(nameof(action));
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the tween starts, after its delay.</summary>
    public Tween OnStart(Action action)
    {
        _onStart += action ?? throw new ArgumentNullException(nameof(action));
        return this;
    }

    /// <summary>Sets the easing curve.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Sets a delay before the start.</summary>
    public Tween SetDelay(float seconds)
    {
        if (seconds < 0 || float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay cannot be negative.");
        }
        GuardNotStarted();
        Delay = seconds;
        return this;
    }

    /// <summary>Sets the number of runs; -1 for endless.</summary>
    public Tween SetLoops(int loops)
    {
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be positive or -1.");
        }
        GuardNotStarted();
        Loops = loops;
        return this;
    }

    /// <summary>Ties the tween to a node: when the node is destroyed the tween is killed.</summary>
    public Tween SetLink(Node? node)
    {
        Link = node;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion never runs.</summary>
    public void Kill()
    {
        if (!IsActive)
        {
            return;
        }
        IsKilled = true;
        OnKilled();
    }

    /// <summary>Jumps to the end state and runs the completion. Endless loops are killed instead.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }
        if (Loops < 0)
        {
            Kill();
            return;
        }
        Advance(TotalDuration - _elapsed + 1.0);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; returns true when the tween is no longer active.</summary>
    internal bool Advance(double dt)
    {
        if (!IsActive)
        {
            return true;
        }
        if (Link is { IsDestroyed: true })
        {
            Kill();
            return true;
        }
        _elapsed += dt;
        double t = _elapsed - Delay;
        if (t < -Slack)
        {
            return false;
        }
        if (!HasStarted)
        {
            HasStarted = true;
            CaptureStart();
            RunCallback(_onStart, "Tween start");
            if (!IsActive)
            {
                return true;
            }
        }
        if (Duration <= 0f)
        {
            StepTo(0.0);
            return Finish();
        }
        if (Loops < 0)
        {
            // Endless: fire every boundary that this frame crossed, bounded so a huge frame cannot hang the loop.
            int guard = 0;
            while (t + Slack >= (double)Duration * (_loopsDone + 1) && guard++ < 10000)
            {
                StepTo(Duration);
                _loopsDone++;
                RunCallback(_onStepComplete, "Tween step completion");
                if (!IsActive)
                {
                    return true;
                }
                Restart();
            }
            StepTo(t - (double)Duration * _loopsDone);
            return false;
        }
        double total = (double)Duration * Loops;
        while (_loopsDone < Loops - 1 && t + Slack >= (double)Duration * (_loopsDone + 1))
        {
            StepTo(Duration);
            _loopsDone++;
            RunCallback(_onStepComplete, "Tween step completion");
            if (!IsActive)
            {
                return true;
            }
            Restart();
        }
        if (t + Slack >= total)
        {
            StepTo(Duration);
            return Finish();
        }
        StepTo(t - (double)Duration * _loopsDone);
        return false;
    }

    /// <summary>Moves the tween to <paramref name="localTime"/> seconds into its current run.</summary>
    internal virtual void StepTo(double localTime)
    {
        float progress = Duration <= 0f ? 1f : (float)Math.Clamp(localTime / Duration, 0.0, 1.0);
        Apply(Easing.Evaluate(Ease, progress));
    }

    /// <summary>Records the values the tween starts from.</summary>
    protected abstract void CaptureStart();

    /// <summary>Applies the state at eased progress <paramref name="progress"/>.</summary>
    protected abstract void Apply(float progress);

    /// <summary>Called when a new run of a looping tween begins.</summary>
    protected virtual void Restart()
    {
    }

    /// <summary>Called once when the tween is killed.</summary>
    protected virtual void OnKilled()
    {
    }

    private bool Finish()
    {
        IsComplete = true;
        RunCallback(_onStepComplete, "Tween step completion");
        RunCallback(_onComplete, "Tween completion");
        return true;
    }

    /// <summary>
    /// Runs a completion or timer action. A failure ends that action only: it is logged, and the tween
    /// (a repeating timer, the rest of a sequence) carries on as if the action had returned.
    /// </summary>
    internal static void RunCallback(Action? action, string what)
    {
        if (action == null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, what);
        }
    }

    private void GuardNotStarted()
    {
        if (HasStarted)
        {
            throw new InvalidOperationException("A tween's timing cannot change after it started.");
        }
    }
}
