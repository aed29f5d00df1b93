namespace Lastcard.Platform.Tweening;

/// <summary>
/// A timeline of tweens: appended tweens run one after the other, joined tweens start together
/// with the last appended one. The sequence itself runs linearly; its children keep their own easing.
/// Children capture their start values when the timeline reaches them.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(Tween Tween, double Start)> _children = new();
    private double _lastAppendStart;

    internal Sequence()
    {
        SetEase(Ease.Linear);
    }

    /// <summary>The steps of the timeline with their start times.</summary>
    public IReadOnlyList<(Tween Tween, double Start)> Children => _children;

    /// <summary>Adds <paramref name="tween"/> after everything already in the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        double start = Duration;
        Add(tween, start);
        _lastAppendStart = start;
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> together with the last appended tween.</summary>
    public Sequence Join(Tween tween)
    {
        Add(tween, _lastAppendStart);
        return this;
    }

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float seconds) => Append(new IntervalTween(seconds));

    /// <summary>Adds an action that runs when the timeline reaches the current end.</summary>
    public Sequence AppendCallback(Action action)
    {
        var step = new CallbackTween(action);
        double start = Duration;
        Add(step, start);
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> at <paramref name="atSeconds"/> from the start of the sequence.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (atSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(atSeconds), atSeconds, "A sequence starts at 0.");
        }
        Add(tween, atSeconds);
        return this;
    }

    /// <inheritdoc />
    protected override void CaptureStart()
    {
        if (Loops != 1)
        {
            throw new InvalidOperationException("Sequences run once.");
        }
    }

    /// <inheritdoc />
    protected override void Apply(float progress) => StepTo(progress * (double)Duration);

    internal override void StepTo(double localTime)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            (Tween child, double start) = _children[i];
            if (!child.IsActive)
            {
                continue;
            }
            double childTime = localTime - start;
            if (childTime < -1e-9)
            {
                continue;
            }
            double dt = childTime - child.Elapsed;
            child.Advance(dt > 0 ? dt : 0);
            if (!IsActive)
            {
                return;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnKilled()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].Tween.Kill();
        }
    }

    private void Add(Tween tween, double start)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (HasStarted)
        {
            throw new InvalidOperationException("A sequence cannot change after it started.");
        }
        if (tween.ParentSequence != null || tween.HasStarted)
        {
            throw new InvalidOperationException("A tween can join one sequence, before it starts.");
        }
        if (tween.Loops < 0)
        {
            throw new InvalidOperationException("An endless tween cannot be part of a sequence.");
        }
        tween.ParentSequence = this;
        _children.Add((tween, start));
        double end = start + tween.TotalDuration;
        if (end > Duration)
        {
            Duration = (float)end;
        }
    }
}
