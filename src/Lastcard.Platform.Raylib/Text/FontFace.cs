using Lastcard.Platform.Logging;

namespace Lastcard.Platform.Raylib.Text;

/// <summary>
/// One typeface (regular or bold) rasterised at a few sizes. Text is laid out with the largest size's metrics
/// so measuring and drawing agree at every size; each draw takes its glyph pictures from the nearest atlas
/// at or above the wanted pixel size, which keeps small text crisp and large text sharp. The sizes are
/// rasterised in parallel in the background from the moment the face is asked for; the first use waits for them.
/// The largest size keeps no pictures until text of that size is first drawn.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private static readonly int[] Sizes = [20, 32, 52, 84];

    private readonly Lazy<FontAtlas[]> _atlases;

    private FontFace(Func<FontAtlas[]> atlases)
    {
        _atlases = new Lazy<FontAtlas[]>(atlases, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The atlas whose advances lay out every line.</summary>
    public FontAtlas Metrics => _atlases.Value[^1];

    /// <summary>Starts rasterising the font file at every size, or takes the built-in font (with a warning) when it cannot be read.</summary>
    public static FontFace Load(string? file, string what)
    {
        byte[]? data = null;
        try
        {
            data = file != null && File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            data = null;
        }
        if (data == null)
        {
            return new FontFace(() => BuiltIn(what));
        }
        int[] codepoints = GlyphSet.Codepoints();
        // The largest size lays out every line, but its pictures only show in the largest text, which most screens
        // never draw: it keeps its metrics and is rasterised again for its first drawing.
        var work = new Task<FontAtlas?>[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            int size = Sizes[i];
            work[i] = Task.Run(() => FontAtlas.Rasterise(data, size, codepoints, pixelsOnFirstUse: size == Sizes[^1]));
        }
        return new FontFace(() =>
        {
            FontAtlas?[] loaded = work.Select(t => t.GetAwaiter().GetResult()).ToArray();
            if (loaded.All(a => a != null))
            {
                return loaded!;
            }
            foreach (FontAtlas? a in loaded)
            {
                a?.Dispose();
            }
            return BuiltIn(what);
        });
    }

    private static FontAtlas[] BuiltIn(string what)
    {
        Log.Warn($"Font \"{what}\" could not be loaded; using the built-in font.");
        return [FontAtlas.BuiltIn()];
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> screen pixels with.</summary>
    public FontAtlas AtlasFor(float pixelSize)
    {
        FontAtlas[] atlases = _atlases.Value;
        for (int i = 0; i < atlases.Length; i++)
        {
            if (atlases[i].BaseSize >= pixelSize * 0.95f)
            {
                return atlases[i];
            }
        }
        return atlases[^1];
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
        // A face never used may still be rasterising: taking the value waits for that before its memory goes.
        foreach (FontAtlas a in _atlases.Value)
        {
            a.Dispose();
        }
    }
}
