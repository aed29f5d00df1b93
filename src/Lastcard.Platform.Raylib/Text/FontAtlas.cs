using Raylib_cs;

namespace Lastcard.Platform.Raylib.Text;

/// <summary>One font rasterised at one pixel size into a texture, with a fast codepoint-to-glyph table.</summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private const int TableSize = 0x2200;

    private readonly short[] _index = new short[TableSize];
    private readonly bool _owned;
    private Font _font;

    private FontAtlas(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        Array.Fill(_index, (short)-1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < TableSize)
            {
                _index[cp] = (short)i;
            }
        }
        FallbackIndex = _index[GlyphSet.Fallback] >= 0 ? _index[GlyphSet.Fallback] : 0;
    }

    /// <summary>The pixel size the glyphs were rasterised at (their line height).</summary>
    public int BaseSize => _font.BaseSize;

    /// <summary>The atlas texture.</summary>
    public uint TextureId => _font.Texture.Id;

    /// <summary>Atlas width in pixels.</summary>
    public int TextureWidth => _font.Texture.Width;

    /// <summary>Atlas height in pixels.</summary>
    public int TextureHeight => _font.Texture.Height;

    /// <summary>Empty pixels around each glyph in the atlas.</summary>
    public int Padding => _font.GlyphPadding;

    private int FallbackIndex { get; }

    /// <summary>Loads <paramref name="file"/> at <paramref name="pixelSize"/>; null when the file is no usable font.</summary>
    public static FontAtlas? Load(string file, int pixelSize, int[] codepoints)
    {
        Font font = Raylib_cs.Raylib.LoadFontEx(file, pixelSize, codepoints, codepoints.Length);
        if (!Raylib_cs.Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.BaseSize != pixelSize)
        {
            if (font.Texture.Id != 0)
            {
                Raylib_cs.Raylib.UnloadFont(font);
            }
            return null;
        }
        // Mipmaps keep small text smooth when a large atlas is drawn smaller.
        Raylib_cs.Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontAtlas(font, owned: true);
    }

    /// <summary>Raylib's built-in font (ASCII only), for when the bundled fonts are missing.</summary>
    public static FontAtlas BuiltIn() => new(Raylib_cs.Raylib.GetFontDefault(), owned: false);

    /// <summary>The atlas index of the glyph for <paramref name="codepoint"/>, or of the fallback glyph.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint >= 0 && codepoint < TableSize)
        {
            short i = _index[codepoint];
            if (i >= 0)
            {
                return i;
            }
        }
        return FallbackIndex;
    }

    /// <summary>Horizontal advance of a glyph at the base size.</summary>
    public float Advance(int glyphIndex)
    {
        GlyphInfo g = _font.Glyphs[glyphIndex];
        return g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[glyphIndex].Width;
    }

    /// <summary>Offset of the glyph picture from the pen position (top of the line), at the base size.</summary>
    public (float X, float Y) Offset(int glyphIndex)
    {
        GlyphInfo g = _font.Glyphs[glyphIndex];
        return (g.OffsetX, g.OffsetY);
    }

    /// <summary>Rectangle of the glyph picture in the atlas.</summary>
    public Rectangle Rect(int glyphIndex) => _font.Recs[glyphIndex];

    /// <inheritdoc />
    public void Dispose()
    {
        if (_owned && _font.Texture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadFont(_font);
            _font = default;
        }
    }
}
