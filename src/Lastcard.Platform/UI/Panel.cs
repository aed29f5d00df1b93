using Lastcard.Platform.Graphics;

namespace Lastcard.Platform.UI;

/// <summary>A group of interface elements with one opacity for all of them, and an optional background picture.</summary>
public class Panel : UiElement
{
    /// <summary>Creates a panel.</summary>
    public Panel(string? name = null) : base(name)
    {
    }

    /// <summary>Opacity applied to the whole group, 0 to 1.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>When false, nothing in the group takes pointer input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Background picture (nine-sliced with <see cref="SliceBorder"/>), or null for none.</summary>
    public string? Texture { get; set; }

    /// <summary>Background tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Border in source pixels kept unscaled when the background is stretched; 0 stretches the whole picture.</summary>
    public float SliceBorder { get; set; }
}
