using System.Numerics;

namespace Lastcard.Platform.UI;

/// <summary>
/// The root of an interface layer: a rectangle as high as the reference height and as wide as the
/// window's aspect allows, scaled to the window so that one reference pixel covers the same share of the height.
/// </summary>
public sealed class Canvas : UiElement
{
    /// <summary>Creates a canvas.</summary>
    public Canvas(string? name = null) : base(name ?? "Canvas")
    {
        Pivot = Vector2.Zero;
        Anchor = Vector2.Zero;
    }

    /// <summary>Height of the layout in reference pixels.</summary>
    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>Canvases with a higher order are drawn later (on top) and hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float PixelScale { get; private set; } = 1f;

    /// <summary>Fits the canvas to the current screen.</summary>
    public void Fit()
    {
        if (Tree == null)
        {
            return;
        }
        var screen = App.Screen;
        PixelScale = screen.Height / ReferenceHeight;
        LocalScale = new Vector3(PixelScale, PixelScale, 1f);
        Size = new Vector2(screen.Width / PixelScale, ReferenceHeight);
        LocalPosition = Vector3.Zero;
    }

    /// <inheritdoc />
    protected internal override void OnReady()
    {
        Fit();
        App.Canvases.Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnUpdate(float dt) => Fit();

    /// <inheritdoc />
    protected internal override void OnDestroyed()
    {
        if (Tree != null)
        {
            App.Canvases.Remove(this);
        }
    }
}
