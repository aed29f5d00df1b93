namespace Lastcard.Platform.Tweening;

/// <summary>Easing curves; <see cref="OutQuad"/> is the default of every tween.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Quadratic ease-out: fast start, gentle stop.</summary>
    OutQuad,
    /// <summary>Quadratic ease-in.</summary>
    InQuad,
    /// <summary>Quadratic ease-in and ease-out.</summary>
    InOutQuad,
    /// <summary>Cubic ease-out.</summary>
    OutCubic,
    /// <summary>Ease-out with a small overshoot.</summary>
    OutBack,
    /// <summary>Sine ease-in and ease-out.</summary>
    InOutSine,
}
