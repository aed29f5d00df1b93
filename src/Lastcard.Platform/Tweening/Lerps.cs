using System.Numerics;

namespace Lastcard.Platform.Tweening;

/// <summary>Interpolations for the value types the tweens animate.</summary>
public static class Lerps
{
    /// <summary>Linear interpolation of floats.</summary>
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;

    /// <summary>Linear interpolation of 2D vectors.</summary>
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => System.Numerics.Vector2.Lerp(a, b, t);

    /// <summary>Linear interpolation of 3D vectors.</summary>
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => System.Numerics.Vector3.Lerp(a, b, t);

    /// <summary>Spherical interpolation of orientations along the shorter arc.</summary>
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Rotation = static (a, b, t) =>
    {
        // Slerp already picks the shorter arc by flipping on a negative dot product.
        return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    };

    /// <summary>Linear interpolation of colours, channel by channel.</summary>
    public static readonly Func<Graphics.Color, Graphics.Color, float, Graphics.Color> Color = static (a, b, t) => Graphics.Color.Lerp(a, b, t);
}
