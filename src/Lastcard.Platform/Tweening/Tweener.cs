using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Tweening;

/// <summary>
/// Runs every tween of an app on the game clock. Tweens made during an update start with the next one,
/// so a chain of completions never advances a new tween by time that passed before it existed.
/// A steady update allocates nothing.
/// </summary>
public sealed class Tweener
{
    private readonly List<Tween?> _active = new(256);
    private readonly List<Tween> _pending = new(64);
    private bool _updating;

    /// <summary>Number of tweens that are running or waiting to start.</summary>
    public int ActiveCount
    {
        get
        {
            int n = _pending.Count;
            for (int i = 0; i < _active.Count; i++)
            {
                if (_active[i] is { IsActive: true, ParentSequence: null })
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Starts driving <paramref name="tween"/>.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Owner != null)
        {
            return tween;
        }
        tween.Owner = this;
        if (_updating)
        {
            _pending.Add(tween);
        }
        else
        {
            _active.Add(tween);
        }
        return tween;
    }

    /// <summary>A tween of a float.</summary>
    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, setter, end, duration, Lerps.Float));

    /// <summary>A tween of a vector.</summary>
    public ValueTween<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration) =>
        Add(new ValueTween<System.Numerics.Vector2>(getter, setter, end, duration, Lerps.Vector2));

    /// <summary>A tween of a vector.</summary>
    public ValueTween<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration) =>
        Add(new ValueTween<System.Numerics.Vector3>(getter, setter, end, duration, Lerps.Vector3));

    /// <summary>A tween of an orientation, turning the shorter way.</summary>
    public ValueTween<System.Numerics.Quaternion> To(Func<System.Numerics.Quaternion> getter, Action<System.Numerics.Quaternion> setter, System.Numerics.Quaternion end, float duration) =>
        Add(new ValueTween<System.Numerics.Quaternion>(getter, setter, end, duration, Lerps.Rotation));

    /// <summary>A tween of a colour.</summary>
    public ValueTween<Graphics.Color> To(Func<Graphics.Color> getter, Action<Graphics.Color> setter, Graphics.Color end, float duration) =>
        Add(new ValueTween<Graphics.Color>(getter, setter, end, duration, Lerps.Color));

    /// <summary>An empty sequence to append to.</summary>
    public Sequence Sequence() => Add(new Sequence());

    /// <summary>A one-shot timer: runs <paramref name="action"/> after <paramref name="seconds"/>.</summary>
    public Tween Delay(float seconds, Action action, Node? link = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = new IntervalTween(seconds);
        t.OnComplete(action).SetLink(link);
        return Add(t);
    }

    /// <summary>A repeating timer: runs <paramref name="action"/> every <paramref name="seconds"/> until killed.</summary>
    public Tween Every(float seconds, Action action, Node? link = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (seconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A repeating timer needs a positive interval.");
        }
        var t = new IntervalTween(seconds);
        t.SetLoops(-1).OnStepComplete(action).SetLink(link);
        return Add(t);
    }

    /// <summary>Kills every tween linked to <paramref name="node"/>; none of them completes.</summary>
    public int KillLinked(Node node)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            Tween? t = _active[i];
            if (t != null && ReferenceEquals(t.Link, node) && t.IsActive)
            {
                t.Kill();
                n++;
            }
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            if (ReferenceEquals(_pending[i].Link, node) && _pending[i].IsActive)
            {
                _pending[i].Kill();
                n++;
            }
        }
        return n;
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            _active[i]?.Kill();
        }
        foreach (Tween t in _pending)
        {
            t.Kill();
        }
    }

    /// <summary>Advances every tween by <paramref name="dt"/> seconds of game time.</summary>
    public void Update(float dt)
    {
        _updating = true;
        bool holes = false;
        try
        {
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                Tween? t = _active[i];
                if (t == null)
                {
                    holes = true;
                    continue;
                }
                if (t.ParentSequence != null || !t.IsActive)
                {
                    _active[i] = null;
                    holes = true;
                    continue;
                }
                double scaled = t.ScaleFrame(dt, out bool paused);
                if (paused && !(t.Link is { IsDestroyed: true }))
                {
                    // A paused tween does not even start: a zero-length step or timer would otherwise fire.
                    continue;
                }
                bool done;
                try
                {
                    done = t.Advance(scaled);
                }
                catch (Exception ex)
                {
                    // A failing setter would fail again every frame: the tween stops (completions guard themselves).
                    Log.Exception(ex, "Tween update");
                    t.Kill();
                    done = true;
                }
                if (done)
                {
                    _active[i] = null;
                    holes = true;
                }
            }
        }
        finally
        {
            _updating = false;
        }
        if (holes)
        {
            Compact();
        }
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                _active.Add(_pending[i]);
            }
            _pending.Clear();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            Tween? t = _active[r];
            if (t != null)
            {
                _active[w++] = t;
            }
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}
