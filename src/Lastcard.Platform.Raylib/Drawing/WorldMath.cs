using System.Numerics;
using Lastcard.Platform.Graphics;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>The geometry and lighting rules of the world layer, free of any drawing so they can be checked alone.</summary>
internal static class WorldMath
{
    /// <summary>
    /// Game space keeps smaller z nearer a camera that looks along +z; Raylib's space is right-handed, so depth
    /// flips on the way in. A reflection keeps x to the right and y up.
    /// </summary>
    public static Vector3 ToRaylib(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>True when a one-sided quad (facing -z in its own space) shows its front to a viewer at <paramref name="eye"/>.</summary>
    public static bool FacesViewer(in Matrix4x4 world, Vector3 eye)
    {
        Vector3 center = world.Translation;
        Vector3 front = Vector3.TransformNormal(-Vector3.UnitZ, world);
        return Vector3.Dot(front, eye - center) > 0f;
    }

    /// <summary>Distance in front of the camera along its view direction.</summary>
    public static float ViewDepth(Vector3 point, Vector3 eye, Vector3 forward) => Vector3.Dot(point - eye, forward);

    /// <summary>How strongly a light of <paramref name="range"/> reaches a point <paramref name="distance"/> away: 1 at the centre, fading smoothly to 0 at the range.</summary>
    public static float Falloff(float distance, float range)
    {
        if (range <= 0f || distance >= range)
        {
            return 0f;
        }
        float t = distance / range;
        float f = 1f - t * t;
        return f * f;
    }

    /// <summary>The light multiplier at a point: ambient plus every light's share, each channel clamped to 1.</summary>
    public static Vector3 LightAt(Vector3 point, Color ambient, ReadOnlySpan<LightSample> lights)
    {
        var sum = new Vector3(ambient.R, ambient.G, ambient.B);
        foreach (LightSample l in lights)
        {
            float f = Falloff(Vector3.Distance(point, l.Position), l.Range);
            if (f > 0f)
            {
                sum += l.Color * f;
            }
        }
        return Vector3.Min(sum, Vector3.One);
    }
}
