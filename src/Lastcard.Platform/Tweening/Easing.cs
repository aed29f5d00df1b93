/*
 * Turns linear progress into eased progress with a stateless switch over the curve, after pinning
 * both ends to exactly 0 and 1.
 */
namespace Lastcard.Platform.Tweening;

/// <summary>Evaluates easing curves on normalised time 0..1.</summary>
public static class Easing
{
    /// <summary>The eased progress for <paramref name="t"/> in 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                // Two parabolas meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
                return t < 0.5f ? 2f * t * t : 1f - (2f - 2f * t) * (2f - 2f * t) / 2f;
            case Ease.OutCubic:
                {
                    float u = 1f - t;
                    return 1f - u * u * u;
                }
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f;
                    const float c3 = c1 + 1f;
                    float u = t - 1f;
                    // Exceeds 1 before settling, about 1.088 at t = 0.5, so callers must accept
                    // progress above 1.
                    return 1f + c3 * u * u * u + c1 * u * u;
                }
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            default:
                // OutQuad lands here, as does an undefined enum value; t = 0.5 gives 0.75.
                return 1f - (1f - t) * (1f - t);
        }
    }
}
