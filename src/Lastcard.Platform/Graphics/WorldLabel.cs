using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Graphics;

/// <summary>Text drawn in the world at its node, centred, facing the viewer.</summary>
public class WorldLabel : Node
{
    /// <summary>Creates a label.</summary>
    public WorldLabel(string? name = null) : base(name)
    {
    }

    /// <summary>The text.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 0.3f;

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;
}
