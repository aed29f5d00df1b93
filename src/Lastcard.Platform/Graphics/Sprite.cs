using System.Numerics;
using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Graphics;

/// <summary>
/// A textured quad in the world, centred on its node, facing the viewer (-z) when not turned.
/// A one-sided sprite is not drawn when it is turned away from the camera.
/// </summary>
public class Sprite : Node
{
    /// <summary>Creates a sprite.</summary>
    public Sprite(string? name = null) : base(name)
    {
    }

    /// <summary>Resource path of the picture, or null for a plain quad of <see cref="Color"/>.</summary>
    public string? Texture { get; set; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Tint and opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn from behind as well.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Lit by the scene's lights (otherwise drawn at full brightness).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Blend additively (glows).</summary>
    public bool Additive { get; set; }

    /// <summary>Small depth bias for sprites at the same depth (higher is drawn later).</summary>
    public int SortOrder { get; set; }
}
