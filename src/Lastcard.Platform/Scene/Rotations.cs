using System.Numerics;

namespace Lastcard.Platform.Scene;

/// <summary>Conversions between angles in degrees and orientations.</summary>
public static class Rotations
{
    /// <summary>Degrees to radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>An orientation turned about z (the viewing axis) by <paramref name="degrees"/>, counter-clockwise positive.</summary>
    public static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>An orientation turned about y (the vertical axis) by <paramref name="degrees"/>.</summary>
    public static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>An orientation from angles about x, y and z in degrees, applied z first, then x, then y.</summary>
    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    /// <summary>The angle about z of an orientation that turns only about z, in degrees within (-180, 180].</summary>
    public static float ZAngle(Quaternion q)
    {
        Vector3 x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) / Deg2Rad;
    }
}
