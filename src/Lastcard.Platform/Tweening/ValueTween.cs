namespace Lastcard.Platform.Tweening;

/// <summary>A tween of one value reached through a getter and a setter.</summary>
/// <typeparam name="T">The value type.</typeparam>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;

    /// <summary>Creates a tween from the current value to <paramref name="end"/>.</summary>
    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        if (duration < 0 || float.IsNaN(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration cannot be negative.");
        }
        _end = end;
        Duration = duration;
    }

    /// <summary>The value the tween started from (valid once started).</summary>
    public T StartValue => _start;

    /// <summary>The target value.</summary>
    public T EndValue => _end;

    /// <inheritdoc />
    protected override void CaptureStart() => _start = _getter();

    /// <inheritdoc />
    protected override void Apply(float progress) => _setter(_lerp(_start, _end, progress));
}
