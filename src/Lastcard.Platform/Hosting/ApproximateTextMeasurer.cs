using System.Numerics;

namespace Lastcard.Platform.Hosting;

/// <summary>A measurer without a font: an average glyph width; good enough for headless layout.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <inheritdoc />
    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0f, fontSize);
        }
        string[] lines = text.Split('\n');
        int longest = 0;
        foreach (string l in lines)
        {
            longest = Math.Max(longest, l.Length);
        }
        return new Vector2(longest * fontSize * (bold ? 0.6f : 0.55f), lines.Length * fontSize * 1.2f);
    }
}
