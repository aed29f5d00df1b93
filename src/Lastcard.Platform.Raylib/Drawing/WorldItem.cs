using System.Numerics;
using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>One sprite or world label to draw this frame, with its sort keys.</summary>
internal struct WorldItem
{
    public Node Node;
    public Matrix4x4 World;
    public Vector3 Center;
    public float Depth;
    public int Order;
    public int Sequence;

    // Parallel to the view plane: every pixel of it lies at its centre's depth, so a depth test agrees with the sort.
    public bool Flat;
}
