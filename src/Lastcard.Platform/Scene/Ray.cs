using System.Numerics;

namespace Lastcard.Platform.Scene;

/// <summary>A half-line with an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point at <paramref name="distance"/> along the ray.</summary>
    public Vector3 At(float distance) => Origin + Direction * distance;
}
