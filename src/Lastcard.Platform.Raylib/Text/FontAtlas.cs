using Lastcard.Platform.Logging;
using Lastcard.Platform.Raylib.Drawing;
using Raylib_cs;

namespace Lastcard.Platform.Raylib.Text;

/// <summary>
/// One font rasterised at one pixel size, with a fast codepoint-to-glyph table. The glyphs are rasterised off the
/// main thread (<see cref="Rasterise"/>, no window needed); the atlas picture becomes a texture only when text of
/// that size is first drawn, so sizes the screen never shows cost neither start-up time nor texture memory.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Empty pixels around each glyph in the atlas (what Raylib's own font loading uses).</summary>
    public const int GlyphPadding = 4;

    private const int TableSize = 0x2200;

    private readonly short[] _index = new short[TableSize];
    private readonly bool _owned;
    // Copies of the native glyph tables: measuring must stay safe after the window (and the font) is gone.
    private readonly float[] _advance;
    private readonly (float X, float Y)[] _offset;
    private readonly Rectangle[] _rects;
    private readonly object _gate = new();
    private Font _font;
    private MipChain.Chain? _pending;
    private Func<MipChain.Chain?>? _rasteriseAgain;
    private int _width;
    private int _height;
    private bool _uploaded;

    private FontAtlas(Font font, MipChain.Chain? pending, int width, int height, bool uploaded, bool owned)
    {
        _font = font;
        _pending = pending;
        _width = width;
        _height = height;
        _uploaded = uploaded;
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

    /// <summary>The atlas texture, made on first use (call on the drawing thread).</summary>
    public uint TextureId => Texture.Id;

    /// <summary>Atlas width in pixels.</summary>
    public int TextureWidth => _width;

    /// <summary>Atlas height in pixels.</summary>
    public int TextureHeight => _height;

    /// <summary>Empty pixels around each glyph in the atlas.</summary>
    public int Padding { get; }

    private int FallbackIndex { get; }

    private Texture2D Texture
    {
        get
        {
            if (!_uploaded)
            {
                Upload();
            }
            return _font.Texture;
        }
    }

    /// <summary>
    /// Rasterises the font in <paramref name="fileData"/> at <paramref name="pixelSize"/> into an atlas picture, the
    /// way Raylib's font loading does, without touching the GPU (safe on any thread); null when it is no usable font.
    /// </summary>
    /// <param name="fileData">The font file.</param>
    /// <param name="pixelSize">The line height to rasterise at.</param>
    /// <param name="codepoints">The characters.</param>
    /// <param name="pixelsOnFirstUse">
    /// Keep only the glyph metrics and rasterise the pixels again when text of this size is first drawn: for a
    /// size whose metrics are always needed but whose pictures seldom are, so its megabytes are not held for nothing.
    /// </param>
    public static FontAtlas? Rasterise(byte[] fileData, int pixelSize, int[] codepoints, bool pixelsOnFirstUse = false)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fileData)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(data, fileData.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        Rectangle* recs = null;
        Image atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
        // The glyph pictures are in the atlas now; keeping a second copy of each would only cost memory.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib_cs.Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var font = new Font
        {
            BaseSize = pixelSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
        };
        // Mipmaps keep small text smooth when a large atlas is drawn smaller; averaged here, off the main thread.
        // Raylib's atlas is white with the glyphs in its alpha: until the atlas is first drawn only the alpha is kept.
        MipChain.Chain? chain = atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha ? null : AlphaChain(atlas);
        (int width, int height) = (atlas.Width, atlas.Height);
        Raylib_cs.Raylib.UnloadImage(atlas);
        if (chain == null || recs == null)
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null)
            {
                Raylib_cs.Raylib.MemFree(recs);
            }
            return null;
        }
        var made = new FontAtlas(font, chain, width, height, uploaded: false, owned: true);
        if (pixelsOnFirstUse)
        {
            MipChain.Free(chain.Value);
            made._pending = null;
            made._rasteriseAgain = () => Rasterise(fileData, pixelSize, codepoints)?.TakePixels();
        }
        return made;
    }

    // The pixels of an atlas never uploaded, leaving it only its metrics (disposed by the caller).
    private MipChain.Chain? TakePixels()
    {
        lock (_gate)
        {
            MipChain.Chain? pixels = _pending;
            _pending = null;
            Dispose();
            return pixels;
        }
    }

    private static MipChain.Chain? AlphaChain(Image atlas)
    {
        int n = atlas.Width * atlas.Height;
        byte* ga = (byte*)atlas.Data;
        // Native scratch: an atlas is megabytes, which the managed heap would keep committed after start-up.
        byte* alpha = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (ga[2 * i] != 255)
                {
                    return null;
                }
                alpha[i] = ga[2 * i + 1];
            }
            return MipChain.Build(new ReadOnlySpan<byte>(alpha, n), atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(alpha);
        }
    }

    /// <summary>Raylib's built-in font (ASCII only), for when the bundled fonts are missing.</summary>
    public static FontAtlas BuiltIn()
    {
        Font font = Raylib_cs.Raylib.GetFontDefault();
        return new FontAtlas(font, null, font.Texture.Width, font.Texture.Height, uploaded: true, owned: false);
    }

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

    private void Upload()
    {
        lock (_gate)
        {
            if (_uploaded)
            {
                return;
            }
            // Rasterising is deterministic: a second time gives the same layout as the metrics taken the first.
            if ((_pending ?? _rasteriseAgain?.Invoke()) is { } alpha)
            {
                _font.Texture = MipChain.UploadAsOpacity(alpha);
                MipChain.Free(alpha);
            }
            else
            {
                Log.Warn($"The {BaseSize} px glyphs could not be rasterised again; text of that size stays blank.");
            }
            _rasteriseAgain = null;
            _pending = null;
            _uploaded = true;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            if (!_owned || _font.Glyphs == null)
            {
                return;
            }
            if (_uploaded)
            {
                Raylib_cs.Raylib.UnloadFont(_font);
            }
            else
            {
                if (_pending is { } chain)
                {
                    MipChain.Free(chain);
                }
                _pending = null;
                Raylib_cs.Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
                Raylib_cs.Raylib.MemFree(_font.Recs);
            }
            _font = default;
        }
    }
}
