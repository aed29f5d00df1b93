using System.Numerics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Raylib.Text;

namespace Lastcard.Platform.Raylib;

/// <summary>
/// Measures text with the bundled fonts exactly as <see cref="RaylibHost"/> lays it out: the widest line's
/// advances, and <c>lines × 1.2 × fontSize</c> for the height. Reads only glyph metrics, so it may be used
/// from any thread once the host exists.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontSet _fonts;

    internal RaylibTextMeasurer(FontSet fonts)
    {
        _fonts = fonts;
    }

    /// <summary>True when both faces can draw <paramref name="codepoint"/> (others show as '?').</summary>
    public bool HasGlyph(int codepoint) => _fonts.Regular.Metrics.Has(codepoint) && _fonts.Bold.Metrics.Has(codepoint);

    /// <inheritdoc />
    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0f, fontSize);
        }
        FontFace face = _fonts.Face(bold);
        float widest = 0f;
        int lines = 0;
        for (int start = 0; start >= 0; start = TextLayout.NextLine(text, start))
        {
            widest = MathF.Max(widest, face.Width(text, start, TextLayout.LineLength(text, start), fontSize));
            lines++;
        }
        return new Vector2(widest, lines * fontSize * TextLayout.LineSpacing);
    }
}
