using Raylib_cs;

namespace Lastcard.Platform.Raylib.Text;

/// <summary>One font rasterised at one pixel size into a texture, with a fast codepoint-to-glyph table.</summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private const int TableSize = 0x2200;

    private readonly short[] _index = new short[TableSize];
    private readonly bool _owned;
    // Copies of the native glyph tables: measuring must stay safe after the window (and the font) is gone.
    private readonly float[] _advance;
    private readonly (float X, float Y)[] _offset;
    private readonly Rectangle[] _rects;
    private Font _font;

    private FontAtlas(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        BaseSize = font.BaseSize;
        Padding = font.GlyphPadding;
        Array.Fill(_index, (short)-1);
        _advance = new float[font.GlyphCount];
        _offset = new (float, float)[font.GlyphCount];
        _rects = new Rectangle[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            _rects[i] = font.Recs[i];
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : _rects[i].Width;
            _offset[i] = (g.OffsetX, g.OffsetY);
            int cp = g.Value;
            if (cp >= 0 && cp < TableSize)
            {
                _index[cp] = (short)i;
            }
        }
        FallbackIndex = _index[GlyphSet.Fallback] >= 0 ? _index[GlyphSet.Fallback] : 0;
    }

    /// <summary>The pixel size the glyphs were rasterised at (their line height).</summary>
    public int BaseSize { get; }

    /// <summary>The atlas texture.</summary>
    public uint TextureId => _font.Texture.Id;

    /// <summary>Atlas width in pixels.</summary>
    public int TextureWidth => _font.Texture.Width;

    /// <summary>Atlas height in pixels.</summary>
    public int TextureHeight => _font.Texture.Height;

    /// <summary>Empty pixels around each glyph in the atlas.</summary>
    public int Padding { get; }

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

    /// <summary>True when the atlas holds a glyph of its own for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => codepoint >= 0 && codepoint < TableSize && _index[codepoint] >= 0;

    /// <summary>Horizontal advance of a glyph at the base size.</summary>
    public float Advance(int glyphIndex) => _advance[glyphIndex];

    /// <summary>Offset of the glyph picture from the pen position (top of the line), at the base size.</summary>
    public (float X, float Y) Offset(int glyphIndex) => _offset[glyphIndex];

    /// <summary>Rectangle of the glyph picture in the atlas.</summary>
    public Rectangle Rect(int glyphIndex) => _rects[glyphIndex];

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
