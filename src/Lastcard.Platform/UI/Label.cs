using Lastcard.Platform.Graphics;

namespace Lastcard.Platform.UI;

/// <summary>
/// Text on the interface layer, drawn inside its rectangle; a line feed starts a new line.
/// A label with a <see cref="LocalizationKey"/> shows the current language's text for it.
/// </summary>
public class Label : UiElement
{
    /// <summary>Creates a label.</summary>
    public Label(string? name = null) : base(name)
    {
    }

    /// <summary>The text shown.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Line height in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>Text colour and opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Horizontal alignment.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Draw a soft shadow under the text for readability on busy backgrounds.</summary>
    public bool Shadow { get; set; }

    /// <summary>Break lines at spaces so that the text stays within the rectangle's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Key of the text in the language tables, or null for fixed text.</summary>
    public string? LocalizationKey { get; set; }

    /// <inheritdoc />
    protected internal override void OnReady()
    {
        if (LocalizationKey != null)
        {
            App.Localization.TrackLabel(this);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroyed()
    {
        if (LocalizationKey != null && Tree != null)
        {
            App.Localization.UntrackLabel(this);
        }
    }
}
