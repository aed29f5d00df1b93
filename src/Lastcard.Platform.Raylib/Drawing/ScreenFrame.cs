using System.Numerics;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>
/// An interface element's affine frame mapped to Raylib's screen: local units (y up) in, pixels with the origin
/// top-left out. Taken from the element's world matrix, so rotation, scale and a spin about the vertical axis
/// (a squeezed x axis) all come along.
/// </summary>
internal readonly struct ScreenFrame
{
    private readonly Vector2 _origin;
    private readonly Vector2 _x;
    private readonly Vector2 _y;

    public ScreenFrame(in Matrix4x4 world, float screenHeight)
    {
        Vector3 o = world.Translation;
        Vector3 x = Vector3.TransformNormal(Vector3.UnitX, world);
        Vector3 y = Vector3.TransformNormal(Vector3.UnitY, world);
        _origin = new Vector2(o.X, screenHeight - o.Y);
        _x = new Vector2(x.X, -x.Y);
        _y = new Vector2(y.X, -y.Y);
    }

    /// <summary>Screen pixels one local unit upwards covers (picks the font atlas).</summary>
    public float VerticalScale => _y.Length();

    /// <summary>The screen point of local point (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public Vector2 Map(float x, float y) => _origin + _x * x + _y * y;

    /// <summary>The screen direction of one local unit to the right.</summary>
    public Vector3 AxisX => new(_x, 0f);

    /// <summary>The screen direction of one local unit downwards.</summary>
    public Vector3 AxisDown => new(-_y, 0f);
}
