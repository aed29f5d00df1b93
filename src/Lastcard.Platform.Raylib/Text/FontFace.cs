using Lastcard.Platform.Logging;

namespace Lastcard.Platform.Raylib.Text;

/// <summary>
/// One typeface (regular or bold) rasterised at a few sizes. Text is laid out with the largest size's metrics
/// so measuring and drawing agree at every size; each draw takes its glyph pictures from the nearest atlas
/// at or above the wanted pixel size, which keeps small text crisp and large text sharp.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private static readonly int[] Sizes = [20, 32, 52, 84];

    private readonly FontAtlas[] _atlases;

    private FontFace(FontAtlas[] atlases)
    {
        _atlases = atlases;
        Metrics = atlases[^1];
    }

    /// <summary>The atlas whose advances lay out every line.</summary>
    public FontAtlas Metrics { get; }

    /// <summary>Loads the font file at every size, or the built-in font (with a warning) when it cannot be read.</summary>
    public static FontFace Load(string? file, string what)
    {
        if (file != null)
        {
            int[] codepoints = GlyphSet.Codepoints();
            var loaded = new List<FontAtlas>(Sizes.Length);
            foreach (int size in Sizes)
            {
                FontAtlas? atlas = FontAtlas.Load(file, size, codepoints);
                if (atlas == null)
                {
                    break;
                }
                loaded.Add(atlas);
            }
            if (loaded.Count == Sizes.Length)
            {
                return new FontFace([.. loaded]);
            }
            foreach (FontAtlas a in loaded)
            {
                a.Dispose();
            }
        }
        Log.Warn($"Font \"{what}\" could not be loaded; using the built-in font.");
        return new FontFace([FontAtlas.BuiltIn()]);
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> screen pixels with.</summary>
    public FontAtlas AtlasFor(float pixelSize)
    {
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i].BaseSize >= pixelSize * 0.95f)
            {
                return _atlases[i];
            }
        }
        return _atlases[^1];
    }

    /// <summary>Width of <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/> at line height <paramref name="fontSize"/>.</summary>
    public float Width(string text, int start, int length, float fontSize)
    {
        FontAtlas m = Metrics;
        float sum = 0f;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = Codepoint(text, ref i, end);
            sum += m.Advance(m.GlyphIndex(cp));
        }
        return sum * fontSize / m.BaseSize;
    }

    /// <summary>Reads the codepoint at <paramref name="i"/>, stepping over the low half of a surrogate pair.</summary>
    public static int Codepoint(string text, ref int i, int end)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (FontAtlas a in _atlases)
        {
            a.Dispose();
        }
    }
}
