using System.Numerics;
using Lastcard.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>One picture quad on the screen as the interface layer draws it: texture, corners (pixels, y down), tint.</summary>
internal struct LayerQuad : IEquatable<LayerQuad>
{
    public uint Texture;
    public Vector2 TopLeft, BottomLeft, BottomRight, TopRight;
    public RlColor Tint;

    public readonly bool Equals(LayerQuad o) => Texture == o.Texture && TopLeft == o.TopLeft && BottomLeft == o.BottomLeft
        && BottomRight == o.BottomRight && TopRight == o.TopRight
        && Tint.R == o.Tint.R && Tint.G == o.Tint.G && Tint.B == o.Tint.B && Tint.A == o.Tint.A;

    public override readonly bool Equals(object? obj) => obj is LayerQuad q && Equals(q);

    public override readonly int GetHashCode() => HashCode.Combine(Texture, TopLeft, BottomRight);
}

/// <summary>
/// Draws the layers of an element with <see cref="UiElement.ComposedLayers"/> mostly from a picture taken once,
/// for as long as the layers' quads stay the same, with exactly the pixels the layers would give.
/// <para>
/// Composing has two steps. The layers are drawn off screen onto the screen's own pixel grid (the screen's
/// projection, the viewport moved by whole pixels) keeping only alpha, the most opaque layer's, which sorts the
/// pixels: opaque (some layer covers the pixel fully, so what lies below cannot show) and empty (every layer is
/// clear there) are settled, the rest (the anti-aliased rims) are not. Then the layers are drawn on the screen
/// as usual and the pixels under them copied into the picture: at settled opaque pixels those are final.
/// </para>
/// <para>
/// From then on each frame draws the settled pixels from the picture (empty ones leave the screen as it is),
/// and their depth keeps the layers, drawn after them, out of those pixels: the layers' fill is spent on the
/// rims alone, where they blend onto whatever lies below just as before. The settled areas are eroded by one
/// pixel, so a filter that reaches a neighbouring texel a hair differently off screen never sorts a pixel wrongly.
/// </para>
/// <para>
/// A layer set that changed since the frame before (a shrinking avatar) is drawn layer by layer until it holds
/// still, so an animation never recomposes every frame.
/// </para>
/// </summary>
internal sealed class LayerComposer : IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;
    private const int GlMax = 0x8008;
    private const int LargestSide = 2048;
    // A composed picture whose element was not drawn for this many frames is given back.
    private const long IdleFrames = 120;

    private readonly Dictionary<UiElement, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiElement> _idle = new();
    private long _frame;
    private long _lastSweep;

    /// <summary>Compose at all (off to draw the reference picture layer by layer).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Composed pictures drawn in the current frame.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Times a picture was composed since the composer was made.</summary>
    public int CompositionCount { get; private set; }

    /// <summary>Composed pictures kept.</summary>
    public int Count => _entries.Count;

    /// <summary>Starts a frame: <paramref name="frame"/> is the app's frame number, so frames stepped without drawing count too.</summary>
    public void BeginFrame(long frame)
    {
        _frame = frame;
        DrawnCount = 0;
        if (_frame - _lastSweep < IdleFrames)
        {
            return;
        }
        _lastSweep = _frame;
        foreach ((UiElement element, Entry entry) in _entries)
        {
            if (element.IsDestroyed || _frame - entry.SeenFrame > IdleFrames)
            {
                _idle.Add(element);
            }
        }
        foreach (UiElement element in _idle)
        {
            _entries[element].Release();
            _entries.Remove(element);
        }
        _idle.Clear();
    }

    /// <summary>
    /// Draws <paramref name="layers"/> of <paramref name="element"/> through its composed picture and returns
    /// true, or returns false when the caller should draw them one by one this frame.
    /// </summary>
    /// <remarks>
    /// The caller's depth test is on; <paramref name="layerZ"/> is the depth for the layers,
    /// <paramref name="spanZ"/> a nearer one for the composed picture's settled pixels.
    /// </remarks>
    public bool TryDraw(UiElement element, ReadOnlySpan<LayerQuad> layers, float layerZ, float spanZ)
    {
        if (!Enabled)
        {
            return false;
        }
        if (!_entries.TryGetValue(element, out Entry? entry))
        {
            entry = new Entry();
            _entries[element] = entry;
        }
        bool heldStill = entry.SeenFrame == _frame - 1 && entry.Seen.AsSpan(0, entry.SeenCount).SequenceEqual(layers);
        bool firstSight = entry.SeenFrame != _frame - 1;
        bool composed = entry.Valid && entry.Composed.AsSpan(0, entry.ComposedCount).SequenceEqual(layers);
        entry.Remember(layers, _frame);
        if (layers.Length == 0)
        {
            return true;
        }
        if (composed)
        {
            DrawComposed(entry, layers, layerZ, spanZ);
            return true;
        }
        entry.Valid = false;
        return (heldStill || firstSight) && Compose(entry, layers, layerZ);
    }

    // Composes and draws the layers on the screen; false when it drew nothing (the caller draws them).
    private bool Compose(Entry entry, ReadOnlySpan<LayerQuad> layers, float layerZ)
    {
        int screenW = Raylib_cs.Raylib.GetScreenWidth();
        int screenH = Raylib_cs.Raylib.GetScreenHeight();
        int renderW = Raylib_cs.Raylib.GetRenderWidth();
        int renderH = Raylib_cs.Raylib.GetRenderHeight();
        if (screenW <= 0 || screenH <= 0 || renderW <= 0 || renderH <= 0)
        {
            return false;
        }
        // Screen units to framebuffer pixels (more than one on a high-density display).
        float scaleX = (float)renderW / screenW;
        float scaleY = (float)renderH / screenH;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (ref readonly LayerQuad q in layers)
        {
            foreach (Vector2 p in (ReadOnlySpan<Vector2>)[q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight])
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        int x0 = (int)MathF.Floor(min.X * scaleX);
        int y0 = (int)MathF.Floor(min.Y * scaleY);
        int w = (int)MathF.Ceiling(max.X * scaleX) - x0;
        int h = (int)MathF.Ceiling(max.Y * scaleY) - y0;
        if (w <= 0 || h <= 0 || w > LargestSide || h > LargestSide || !ScreenCopy.Available || !entry.Target(w, h))
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableFramebuffer(entry.Picture.Id);
        // The screen's projection with the viewport moved by whole pixels: the picture's texel (i, j) is exactly
        // framebuffer pixel (x0 + i, y0 + h - 1 - j) (screen rows from the top, texture rows from the bottom).
        Rlgl.Viewport(-x0, y0 + h - renderH, renderW, renderH);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOne, GlFuncAdd, GlMax);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        foreach (ref readonly LayerQuad q in layers)
        {
            Quads.Flat(q.Texture, q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight, 0f, 0f, 1f, 1f, q.Tint);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Back to the window's framebuffer, viewport and 2D matrices, and the interface's depth test.
        Raylib_cs.Raylib.EndTextureMode();
        Rlgl.EnableDepthTest();
        if (!entry.FindSpans())
        {
            return false;
        }
        // The layers on the screen as always, then what they left there.
        foreach (ref readonly LayerQuad q in layers)
        {
            Quads.FlatAt(layerZ, q.Texture, q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight, 0f, 0f, 1f, 1f, q.Tint);
        }
        Rlgl.DrawRenderBatchActive();
        // What the layers left on the screen, with an alpha that says what each settled span does when drawn
        // with ordinary blending: opaque ones replace the pixel, empty ones keep it. (The layers are drawn
        // either way: a failed read only means trying again next time.)
        if (!entry.TakeScreen(x0, renderH - y0 - h))
        {
            return true;
        }
        entry.ReleaseScratch();
        entry.Origin = new Vector2(x0, y0);
        entry.Scale = new Vector2(scaleX, scaleY);
        entry.SetComposed(layers);
        CompositionCount++;
        return true;
    }

    private void DrawComposed(Entry entry, ReadOnlySpan<LayerQuad> layers, float layerZ, float spanZ)
    {
        // The settled pixels, each at a depth that keeps the layers out: opaque ones take the picture's bytes,
        // empty ones leave the pixel as it is.
        Texture2D picture = entry.Shown;
        float invW = 1f / picture.Width;
        float invH = 1f / picture.Height;
        var white = new RlColor(255, 255, 255, 255);
        foreach (Span s in entry.Spans.AsSpan(0, entry.SpanCount))
        {
            (Vector2 tl, Vector2 br) = entry.OnScreen(s);
            Quads.FlatAt(spanZ, picture.Id, tl, new Vector2(tl.X, br.Y), br, new Vector2(br.X, tl.Y),
                s.X * invW, (s.Y + s.Height) * invH, (s.X + s.Width) * invW, s.Y * invH, white);
        }
        // The rims: the layers themselves, shaded only where the picture left them room.
        foreach (ref readonly LayerQuad q in layers)
        {
            Quads.FlatAt(layerZ, q.Texture, q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight, 0f, 0f, 1f, 1f, q.Tint);
        }
        DrawnCount++;
    }

    /// <summary>Gives back every composed picture.</summary>
    public void Dispose()
    {
        foreach (Entry entry in _entries.Values)
        {
            entry.Release();
        }
        _entries.Clear();
    }

    /// <summary>A rectangle of settled texels, opaque or empty (texture rows from the bottom).</summary>
    private record struct Span(int X, int Y, int Width, int Height, bool Opaque);

    private sealed unsafe class Entry
    {
        // Where the layers are sorted (alpha only; kept only while composing) and what is drawn from: a plain
        // texture, since sampling a framebuffer's own texture makes the software renderer finish its frame first.
        public RenderTexture2D Picture;
        public Texture2D Shown;
        private byte[] _pixels = [];
        public Vector2 Origin;
        public Vector2 Scale;
        public bool Valid;
        public LayerQuad[] Composed = new LayerQuad[12];
        public int ComposedCount;
        public LayerQuad[] Seen = new LayerQuad[12];
        public int SeenCount;
        public long SeenFrame = long.MinValue;
        public Span[] Spans = new Span[64];
        public int SpanCount;

        /// <summary>A span's top-left and bottom-right corners in screen units.</summary>
        public (Vector2 TopLeft, Vector2 BottomRight) OnScreen(Span s)
        {
            int h = Shown.Height;
            return (new Vector2((Origin.X + s.X) / Scale.X, (Origin.Y + h - s.Y - s.Height) / Scale.Y),
                new Vector2((Origin.X + s.X + s.Width) / Scale.X, (Origin.Y + h - s.Y) / Scale.Y));
        }

        public void Remember(ReadOnlySpan<LayerQuad> layers, long frame)
        {
            Copy(ref Seen, layers);
            SeenCount = layers.Length;
            SeenFrame = frame;
        }

        public void SetComposed(ReadOnlySpan<LayerQuad> layers)
        {
            Copy(ref Composed, layers);
            ComposedCount = layers.Length;
            Valid = true;
        }

        private static void Copy(ref LayerQuad[] into, ReadOnlySpan<LayerQuad> from)
        {
            if (into.Length < from.Length)
            {
                into = new LayerQuad[from.Length * 2];
            }
            from.CopyTo(into);
        }

        /// <summary>
        /// Reads the composed alpha back, sorts the texels (settled opaque, settled empty, unsettled) and keeps the
        /// runs of settled ones as rectangles, rows with the same runs merged.
        /// </summary>
        public bool FindSpans()
        {
            Raylib_cs.Image image = Raylib_cs.Raylib.LoadImageFromTexture(Picture.Texture);
            try
            {
                if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                {
                    return false;
                }
                int w = image.Width;
                int h = image.Height;
                var rgba = new ReadOnlySpan<byte>(image.Data, w * h * 4);
                if (_kinds.Length < w * h)
                {
                    _kinds = new sbyte[w * h];
                }
                Sort(rgba, w, h, _kinds);
                SpanCount = 0;
                int previousStart = 0;
                for (int y = 0; y < h; y++)
                {
                    int rowStart = SpanCount;
                    int x = 0;
                    while (x < w)
                    {
                        sbyte kind = _kinds[y * w + x];
                        int from = x;
                        while (x < w && _kinds[y * w + x] == kind)
                        {
                            x++;
                        }
                        if (kind != Unsettled)
                        {
                            Add(new Span(from, y, x - from, 1, kind == SettledOpaque));
                        }
                    }
                    // A row whose runs match the row below's extends those rectangles instead.
                    int count = SpanCount - rowStart;
                    if (y > 0 && count == rowStart - previousStart && Same(previousStart, rowStart, count))
                    {
                        for (int i = 0; i < count; i++)
                        {
                            Spans[previousStart + i].Height++;
                        }
                        SpanCount = rowStart;
                    }
                    else
                    {
                        previousStart = rowStart;
                    }
                }
                return true;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }

        private const sbyte Unsettled = 0;
        private const sbyte SettledOpaque = 1;
        private const sbyte SettledEmpty = 2;
        private const int Erosion = 1;
        private sbyte[] _kinds = [];

        // A texel is settled when it and its eight neighbours are all opaque or all empty.
        private static void Sort(ReadOnlySpan<byte> rgba, int w, int h, sbyte[] kinds)
        {
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    byte a = rgba[(y * w + x) * 4 + 3];
                    sbyte kind = a == 255 ? SettledOpaque : a == 0 ? SettledEmpty : Unsettled;
                    for (int dy = -Erosion; dy <= Erosion && kind != Unsettled; dy++)
                    {
                        for (int dx = -Erosion; dx <= Erosion && kind != Unsettled; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            // Beyond the picture every layer is clear.
                            byte na = nx < 0 || ny < 0 || nx >= w || ny >= h ? (byte)0 : rgba[(ny * w + nx) * 4 + 3];
                            if (na != a)
                            {
                                kind = Unsettled;
                            }
                        }
                    }
                    kinds[y * w + x] = kind;
                }
            }
        }

        private bool Same(int a, int b, int count)
        {
            for (int i = 0; i < count; i++)
            {
                if (Spans[a + i].X != Spans[b + i].X || Spans[a + i].Width != Spans[b + i].Width || Spans[a + i].Opaque != Spans[b + i].Opaque)
                {
                    return false;
                }
            }
            return true;
        }

        private void Add(Span s)
        {
            if (SpanCount == Spans.Length)
            {
                Array.Resize(ref Spans, Spans.Length * 2);
            }
            Spans[SpanCount++] = s;
        }

        /// <summary>
        /// Reads the picture's rectangle of the window (<paramref name="x"/>, <paramref name="y"/>: GL window
        /// coordinates, rows from the bottom) into <see cref="Shown"/>, alpha 255 on settled opaque texels, 0 elsewhere.
        /// </summary>
        public bool TakeScreen(int x, int y)
        {
            int w = Picture.Texture.Width;
            int h = Picture.Texture.Height;
            if (_pixels.Length < w * h * 4)
            {
                _pixels = new byte[w * h * 4];
            }
            fixed (byte* p = _pixels)
            {
                if (!ScreenCopy.Read(x, y, w, h, p))
                {
                    return false;
                }
                for (int i = 0; i < w * h; i++)
                {
                    p[i * 4 + 3] = _kinds[i] == SettledOpaque ? (byte)255 : (byte)0;
                }
                if (Shown.Id != 0 && (Shown.Width != w || Shown.Height != h))
                {
                    Rlgl.UnloadTexture(Shown.Id);
                    Shown = default;
                }
                if (Shown.Id == 0)
                {
                    uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                    if (id == 0)
                    {
                        return false;
                    }
                    Shown = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    Raylib_cs.Raylib.SetTextureFilter(Shown, TextureFilter.Point);
                    Raylib_cs.Raylib.SetTextureWrap(Shown, TextureWrap.Clamp);
                }
                else
                {
                    Rlgl.UpdateTexture(Shown.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
                }
            }
            return true;
        }

        /// <summary>A render target of exactly <paramref name="w"/> x <paramref name="h"/>, reusing the one held.</summary>
        public bool Target(int w, int h)
        {
            if (Picture.Id != 0 && Picture.Texture.Width == w && Picture.Texture.Height == h)
            {
                return true;
            }
            Release();
            Picture = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            if (!Raylib_cs.Raylib.IsRenderTextureValid(Picture))
            {
                Picture = default;
                return false;
            }
            Raylib_cs.Raylib.SetTextureFilter(Picture.Texture, TextureFilter.Point);
            Raylib_cs.Raylib.SetTextureWrap(Picture.Texture, TextureWrap.Clamp);
            return true;
        }

        /// <summary>Gives back what only composing needs (the sorting target and buffers).</summary>
        public void ReleaseScratch()
        {
            if (Picture.Id != 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(Picture);
                Picture = default;
            }
            _pixels = [];
            _kinds = [];
        }

        public void Release()
        {
            if (Picture.Id != 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(Picture);
                Picture = default;
            }
            if (Shown.Id != 0)
            {
                Rlgl.UnloadTexture(Shown.Id);
                Shown = default;
            }
            Valid = false;
        }
    }
}
