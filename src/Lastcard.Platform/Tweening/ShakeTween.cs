using System.Numerics;

namespace Lastcard.Platform.Tweening;

/// <summary>
/// A position shake. The offsets are made as the shake goes (one per segment), so a shake of hours costs
/// no more memory than one of a second. Each offset turns from the previous direction by a random angle of at
/// most the randomness, within the plane of the axes that have strength.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private readonly Random _random;
    private readonly int _segments;
    private Vector3 _origin;
    private Vector3 _from;
    private Vector3 _to;
    private int _segment = -1;
    private float _angle;

    /// <summary>Creates a shake; see <see cref="NodeTweens.ShakePosition"/>.</summary>
    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut, Random random)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        if (duration <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A shake needs a positive duration.");
        }
        if (vibrato < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "A shake needs at least one offset per second.");
        }
        Duration = duration;
        _strength = strength;
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
        _random = random ?? throw new ArgumentNullException(nameof(random));
        _segments = Math.Max(2, (int)MathF.Round(vibrato * duration));
        SetEase(Ease.Linear);
    }

    /// <summary>Number of offsets the shake moves through.</summary>
    public int Segments => _segments;

    /// <inheritdoc />
    protected override void CaptureStart()
    {
        _origin = _getter();
        _from = _origin;
        _angle = (float)(_random.NextDouble() * 360.0);
    }

    /// <inheritdoc />
    protected override void Apply(float progress)
    {
        float exact = progress * _segments;
        int seg = Math.Min((int)exact, _segments - 1);
        while (_segment < seg)
        {
            _segment++;
            _from = _segment == 0 ? _origin : _to;
            _to = _segment == _segments - 1 ? _origin : NextOffset(_segment);
        }
        float local = progress >= 1f ? 1f : exact - seg;
        Vector3 p = Vector3.Lerp(_from, _to, Easing.Evaluate(Ease.InOutSine, local));
        if (_snapping)
        {
            p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        }
        _setter(p);
    }

    private Vector3 NextOffset(int segment)
    {
        float turn = (float)((_random.NextDouble() * 2.0 - 1.0) * _randomness);
        // The randomness bounds the change of direction from one offset to the next.
        _angle = (_angle + turn + 360f) % 360f;
        float rad = _angle * MathF.PI / 180f;
        float fade = _fadeOut ? 1f - (float)segment / _segments : 1f;
        float elevation = (float)(_random.NextDouble() * 2.0 - 1.0);
        var dir = new Vector3(MathF.Cos(rad), MathF.Sin(rad), elevation);
        return _origin + dir * _strength * fade;
    }
}
