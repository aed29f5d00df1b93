using System.Numerics;
using Lastcard.Platform.Scene;

namespace Lastcard.Platform.UI;

/// <summary>
/// An element of the interface layer. Units are reference pixels with y up. The element's local position is
/// measured from its anchor point in the parent's rectangle; its own rectangle spans <see cref="Size"/>
/// around its <see cref="Pivot"/>.
/// </summary>
public class UiElement : Node
{
    private Vector2 _anchor = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _size = new(100f, 100f);

    /// <summary>Creates an element.</summary>
    public UiElement(string? name = null) : base(name)
    {
    }

    /// <summary>Point of the parent's rectangle the element hangs from, 0..1 on each axis (0, 0 bottom left).</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set => SetAndInvalidate(ref _anchor, value);
    }

    /// <summary>Point of the element's own rectangle that sits at its position, 0..1 on each axis.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => SetAndInvalidate(ref _pivot, value);
    }

    /// <summary>Width and height in reference pixels.</summary>
    public Vector2 Size
    {
        get => _size;
        set => SetAndInvalidate(ref _size, value);
    }

    /// <summary>
    /// How many of the element's first children are the layers of one picture (an avatar, say): plain images
    /// without children of their own. A renderer may compose them once and draw from that for as long as none
    /// of them changes; what is seen stays the same. 0 (the default): none.
    /// </summary>
    public int ComposedLayers { get; set; }

    /// <summary>Whether a pointer over this element hits it (and so counts as over the interface).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The element's rectangle in its own space.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect => (-Pivot * Size, (Vector2.One - Pivot) * Size);

    /// <inheritdoc />
    protected override Vector3 AnchorOffset
    {
        get
        {
            if (Parent is UiElement p)
            {
                Vector2 o = (Anchor - p.Pivot) * p.Size;
                return new Vector3(o, 0f);
            }
            return Vector3.Zero;
        }
    }

    /// <inheritdoc />
    public override Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition + AnchorOffset);

    /// <summary>The opacity of all panels above and including this element, multiplied.</summary>
    public float GroupOpacity
    {
        get
        {
            float o = 1f;
            for (Node? n = this; n != null; n = n.Parent)
            {
                if (n is Panel p)
                {
                    o *= p.Opacity;
                }
            }
            return o;
        }
    }

    /// <summary>False when a panel above this element refuses pointer input.</summary>
    public bool AcceptsInput
    {
        get
        {
            for (Node? n = this; n != null; n = n.Parent)
            {
                if (n is Panel { Interactable: false })
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>True when <paramref name="screenPoint"/> (pixels, y up) lies inside this element's rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(WorldMatrix, out Matrix4x4 inv))
        {
            return false;
        }
        Vector3 local = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        (Vector2 min, Vector2 max) = LocalRect;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    /// <summary>Converts a screen point to this element's local coordinates (relative to its pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Matrix4x4.Invert(WorldMatrix, out Matrix4x4 inv);
        Vector3 local = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        return new Vector2(local.X, local.Y);
    }
}
