namespace Lastcard.Platform.UI;

/// <summary>Horizontal alignment of text in its rectangle.</summary>
public enum TextAlign
{
    /// <summary>Flush left.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Flush right.</summary>
    Right,
}
