using System.Numerics;
using Lastcard.Platform.Hosting;

namespace Lastcard.Platform.Scene;

/// <summary>
/// A perspective camera. In its own space it looks along +z with +y up and +x to the right, so a camera at
/// z = -10 sees the table plane z = 0 from 10 units in front, and smaller z is nearer the viewer.
/// Screen points are pixels with the origin at the bottom left and y up.
/// </summary>
public sealed class Camera : Node
{
    /// <summary>Creates a camera.</summary>
    public Camera(string? name = null) : base(name ?? "Camera")
    {
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Sort sprites by depth alone (the table needs z to decide what is on top).</summary>
    public bool SortByDepth { get; set; } = true;

    /// <summary>The viewport used for conversions; the app's screen unless set.</summary>
    public Viewport? ViewportOverride { get; set; }

    private Viewport View => ViewportOverride ?? App.Screen;

    /// <summary>Converts a world point to a screen point; z of the result is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, View);

    /// <summary>Converts a world point to a screen point for a given viewport.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Viewport view)
    {
        Matrix4x4.Invert(WorldMatrix, out Matrix4x4 inv);
        Vector3 local = Vector3.Transform(world, inv);
        float depth = local.Z;
        float tan = MathF.Tan(FieldOfView * Rotations.Deg2Rad / 2f);
        float aspect = view.Aspect;
        float d = depth == 0f ? 1e-6f : depth;
        float ndcX = local.X / (d * tan * aspect);
        float ndcY = local.Y / (d * tan);
        return new Vector3((ndcX + 1f) * 0.5f * view.Width, (ndcY + 1f) * 0.5f * view.Height, depth);
    }

    /// <summary>
    /// Converts a screen point (x, y in pixels, z the depth in front of the camera) to a world point.
    /// A negative depth lies behind the camera and comes out mirrored.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorldPoint(screen, View);

    /// <summary>Converts a screen point to a world point for a given viewport.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, Viewport view)
    {
        float tan = MathF.Tan(FieldOfView * Rotations.Deg2Rad / 2f);
        float ndcX = screen.X / view.Width * 2f - 1f;
        float ndcY = screen.Y / view.Height * 2f - 1f;
        var local = new Vector3(ndcX * screen.Z * tan * view.Aspect, ndcY * screen.Z * tan, screen.Z);
        return Vector3.Transform(local, WorldMatrix);
    }

    /// <summary>The world ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector3 origin = WorldPosition;
        Vector3 far = ScreenToWorldPoint(new Vector3(screen, 1f));
        return new Ray(origin, Vector3.Normalize(far - origin));
    }
}
