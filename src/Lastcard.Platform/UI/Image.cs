using Lastcard.Platform.Graphics;

namespace Lastcard.Platform.UI;

/// <summary>A picture on the interface layer.</summary>
public class Image : UiElement
{
    /// <summary>Creates an image; it catches the pointer by default.</summary>
    public Image(string? name = null) : base(name)
    {
        RaycastTarget = true;
    }

    /// <summary>Resource path of the picture, or null for a plain rectangle of <see cref="Color"/>.</summary>
    public string? Texture { get; set; }

    /// <summary>Tint and opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Border in source pixels kept unscaled when stretched; 0 stretches the whole picture.</summary>
    public float SliceBorder { get; set; }

    /// <summary>Fit the picture inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Key of a localised picture ("localization/UI/" + language + "/" + key), or null.</summary>
    public string? LocalizationKey { get; set; }

    /// <inheritdoc />
    protected internal override void OnReady()
    {
        if (LocalizationKey != null)
        {
            App.Localization.TrackImage(this);
        }
    }
}
