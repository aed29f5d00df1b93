using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Raylib.Text;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;
using Raylib_cs;
using Color = Lastcard.Platform.Graphics.Color;
using Image = Lastcard.Platform.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>
/// Draws the interface layer after the world: every canvas by sort order (ties in creation order), each element
/// in tree order (children over their parent) from its world matrix, with the panels' opacity passed down.
/// The layers of an element that asks for it are drawn mostly from one composed picture (see <see cref="LayerComposer"/>).
/// <para>
/// Every quad is drawn with the depth test on, each a step nearer than the one before: the painter's order is
/// kept (a later quad always passes), and a composed picture can keep its own layers out of the pixels it has
/// settled, all in one batch, without switching state for each picture.
/// </para>
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private static readonly Color ShadowColor = new(0f, 0f, 0f, 0.55f);
    private static readonly Color FieldText = new(0.12f, 0.12f, 0.14f, 1f);
    private static readonly Color FieldPlaceholder = new(0.45f, 0.45f, 0.48f, 1f);

    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly WordWrapper _wrapper = new();
    private readonly LayerComposer _composer;
    private LayerQuad[] _layers = new LayerQuad[12];
    private Canvas[] _canvases = new Canvas[8];
    private static readonly Color FocusColor = new(1f, 0.84f, 0.36f, 1f);

    // Depths of the interface's 2D projection (0 near, 1 far): everything nearer than what the world writes (its
    // sprites start 0.05 in front of the camera, far beyond 0.8 in depth), each quad 16 steps of a 24-bit depth
    // buffer nearer than the last.
    private const float FarDepth = 0.75f;
    private const float DepthStep = 1f / (1 << 20);

    private float _depth;
    private float _screenHeight;
    private double _time;
    private UiElement? _focused;

    public UiRenderer(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
        _composer = new LayerComposer();
    }

    /// <summary>The layer composer (switched off to draw the reference picture layer by layer).</summary>
    public LayerComposer Composer => _composer;

    public void Draw(App app)
    {
        _composer.BeginFrame(app.Clock.FrameCount);
        _screenHeight = app.Screen.Height;
        _time = app.Clock.UnscaledTime;
        _focused = app.Keys.Focused;
        List<Canvas> list = app.Canvases;
        if (_canvases.Length < list.Count)
        {
            _canvases = new Canvas[list.Count * 2];
        }
        int count = 0;
        foreach (Canvas c in list)
        {
            // Insertion keeps equal sort orders in creation order.
            int j = count++;
            while (j > 0 && _canvases[j - 1].SortOrder > c.SortOrder)
            {
                _canvases[j] = _canvases[j - 1];
                j--;
            }
            _canvases[j] = c;
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        _depth = FarDepth;
        for (int i = 0; i < count; i++)
        {
            Canvas canvas = _canvases[i];
            _canvases[i] = null!;
            if (!canvas.IsDestroyed && canvas.ActiveInHierarchy)
            {
                DrawTree(canvas, 1f);
            }
        }
        Rlgl.DrawRenderBatchActive();
        // Depth writes stay on: the next frame's clear clears depth only while they are.
        Rlgl.DisableDepthTest();
        Rlgl.SetTexture(0);
    }

    /// <summary>The depth (as a vertex z) of the next quad: a step nearer than the last.</summary>
    private float NextZ()
    {
        _depth -= DepthStep;
        return -_depth;
    }

    private void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RlColor color) =>
        Quads.FlatAt(NextZ(), texture, tl, bl, br, tr, u0, v0, u1, v1, color);

    private void DrawTree(Node node, float opacity)
    {
        if (node is UiElement element)
        {
            if (element is Panel panel)
            {
                opacity *= Math.Clamp(panel.Opacity, 0f, 1f);
                if (opacity <= 0f)
                {
                    return;
                }
                if (panel.Texture != null)
                {
                    var frame = new ScreenFrame(element.WorldMatrix, _screenHeight);
                    DrawPicture(frame, element.LocalRect, panel.Texture, panel.Color, opacity, panel.SliceBorder, false);
                }
            }
            else
            {
                DrawElement(element, opacity);
            }
            if (ReferenceEquals(element, _focused))
            {
                DrawFocusRing(element, opacity);
            }
        }
        IReadOnlyList<Node> children = node.Children;
        int first = node is UiElement { ComposedLayers: > 0 } group && opacity >= 1f ? DrawComposed(group, children) : 0;
        for (int i = first; i < children.Count; i++)
        {
            Node child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                DrawTree(child, opacity);
            }
        }
    }

    // The group's layers through the composer; returns how many children that drew (0: none, draw them one by one).
    private int DrawComposed(UiElement group, IReadOnlyList<Node> children)
    {
        int layers = Math.Min(group.ComposedLayers, children.Count);
        int quads = 0;
        for (int i = 0; i < layers; i++)
        {
            if (children[i] is not Image image || image.GetType() != typeof(Image) || image.Children.Count > 0)
            {
                return 0;
            }
            if (!image.ActiveSelf || image.IsDestroyed)
            {
                continue;
            }
            if (image.SliceBorder > 0f || ReferenceEquals(image, _focused))
            {
                return 0;
            }
            if (PictureQuad(Frame(image), image.LocalRect, image.Texture, image.Color, 1f, image.PreserveAspect, out LayerQuad quad))
            {
                if (quads == _layers.Length)
                {
                    Array.Resize(ref _layers, quads * 2);
                }
                _layers[quads++] = quad;
            }
        }
        // The layers share one depth, the composed picture's settled pixels a nearer one.
        float layerZ = NextZ();
        float spanZ = NextZ();
        return _composer.TryDraw(group, _layers.AsSpan(0, quads), layerZ, spanZ) ? layers : 0;
    }

    private void DrawElement(UiElement element, float opacity)
    {
        switch (element)
        {
            case TextField field:
                DrawField(field, opacity);
                break;
            case Toggle toggle:
                DrawPicture(Frame(toggle), toggle.LocalRect, toggle.CurrentTexture, toggle.Color, opacity, toggle.SliceBorder, toggle.PreserveAspect);
                break;
            case Button button:
                string? tex = button.IsPressed && button.PressedTexture != null ? button.PressedTexture : button.Texture;
                DrawPicture(Frame(button), button.LocalRect, tex, button.StateColor, opacity, button.SliceBorder, button.PreserveAspect);
                break;
            case Image image:
                DrawPicture(Frame(image), image.LocalRect, image.Texture, image.Color, opacity, image.SliceBorder, image.PreserveAspect);
                break;
            case Label label:
                DrawLabel(label, opacity);
                break;
        }
    }

    private ScreenFrame Frame(UiElement e) => new(e.WorldMatrix, _screenHeight);

    // Four bars just outside the element's rectangle, pulsing gently so the eye finds them.
    private void DrawFocusRing(UiElement element, float opacity)
    {
        const float gap = 4f;
        const float width = 4f;
        ScreenFrame f = Frame(element);
        (Vector2 min, Vector2 max) = element.LocalRect;
        min -= new Vector2(gap, gap);
        max += new Vector2(gap, gap);
        float pulse = 0.75f + 0.25f * MathF.Sin((float)(_time * 5.0));
        Color c = FocusColor.WithAlpha(pulse);
        DrawPicture(f, (new Vector2(min.X - width, max.Y), new Vector2(max.X + width, max.Y + width)), null, c, opacity, 0f, false);
        DrawPicture(f, (new Vector2(min.X - width, min.Y - width), new Vector2(max.X + width, min.Y)), null, c, opacity, 0f, false);
        DrawPicture(f, (new Vector2(min.X - width, min.Y), new Vector2(min.X, max.Y)), null, c, opacity, 0f, false);
        DrawPicture(f, (new Vector2(max.X, min.Y), new Vector2(max.X + width, max.Y)), null, c, opacity, 0f, false);
    }

    private void DrawPicture(in ScreenFrame f, (Vector2 Min, Vector2 Max) rect, string? texture, Color color, float opacity, float slice, bool preserveAspect)
    {
        if (slice > 0f && texture != null)
        {
            if (color.A * opacity <= 0f)
            {
                return;
            }
            Texture2D sliced = _textures.Get(texture);
            (Vector2 min, Vector2 max) = preserveAspect && sliced.Height > 0 ? Fit(rect.Min, rect.Max, (float)sliced.Width / sliced.Height) : rect;
            DrawSliced(f, min, max, sliced, slice, Quads.ToBytes(color, opacity));
            return;
        }
        if (PictureQuad(f, rect, texture, color, opacity, preserveAspect, out LayerQuad q))
        {
            Quad(q.Texture, q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight, 0f, 0f, 1f, 1f, q.Tint);
        }
    }

    // The one quad of an unsliced picture; false when it is fully transparent.
    private bool PictureQuad(in ScreenFrame f, (Vector2 Min, Vector2 Max) rect, string? texture, Color color, float opacity, bool preserveAspect, out LayerQuad quad)
    {
        if (color.A * opacity <= 0f)
        {
            quad = default;
            return false;
        }
        Texture2D tex = texture == null ? _textures.White : _textures.Get(texture);
        Vector2 min = rect.Min;
        Vector2 max = rect.Max;
        if (preserveAspect && texture != null && tex.Height > 0)
        {
            (min, max) = Fit(min, max, (float)tex.Width / tex.Height);
        }
        quad = new LayerQuad
        {
            Texture = tex.Id,
            TopLeft = f.Map(min.X, max.Y),
            BottomLeft = f.Map(min.X, min.Y),
            BottomRight = f.Map(max.X, min.Y),
            TopRight = f.Map(max.X, max.Y),
            Tint = Quads.ToBytes(color, opacity),
        };
        return true;
    }

    /// <summary>The largest rectangle of <paramref name="aspect"/> centred in the given one.</summary>
    internal static (Vector2 Min, Vector2 Max) Fit(Vector2 min, Vector2 max, float aspect)
    {
        Vector2 size = max - min;
        if (size.X <= 0f || size.Y <= 0f || aspect <= 0f)
        {
            return (min, max);
        }
        Vector2 fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        Vector2 center = (min + max) * 0.5f;
        return (center - fitted * 0.5f, center + fitted * 0.5f);
    }

    // Nine-slice: corners keep their source size in reference pixels, edges stretch one way, the middle both.
    private void DrawSliced(in ScreenFrame f, Vector2 min, Vector2 max, Texture2D tex, float border, RlColor tint)
    {
        float bx = MathF.Min(border, tex.Width * 0.5f);
        float by = MathF.Min(border, tex.Height * 0.5f);
        Vector2 size = max - min;
        float dx = MathF.Min(bx, size.X * 0.5f);
        float dy = MathF.Min(by, size.Y * 0.5f);
        Span<float> xs = [min.X, min.X + dx, max.X - dx, max.X];
        Span<float> ys = [max.Y, max.Y - dy, min.Y + dy, min.Y];
        Span<float> us = [0f, bx / tex.Width, 1f - bx / tex.Width, 1f];
        Span<float> vs = [0f, by / tex.Height, 1f - by / tex.Height, 1f];
        for (int r = 0; r < 3; r++)
        {
            if (ys[r] == ys[r + 1])
            {
                continue;
            }
            for (int c = 0; c < 3; c++)
            {
                if (xs[c] == xs[c + 1])
                {
                    continue;
                }
                Quad(tex.Id, f.Map(xs[c], ys[r]), f.Map(xs[c], ys[r + 1]), f.Map(xs[c + 1], ys[r + 1]), f.Map(xs[c + 1], ys[r]),
                    us[c], vs[r], us[c + 1], vs[r + 1], tint);
            }
        }
    }

    private void DrawLabel(Label label, float opacity)
    {
        string text = label.Text;
        if (text.Length == 0 || label.Color.A * opacity <= 0f)
        {
            return;
        }
        var f = Frame(label);
        FontFace face = _fonts.Face(label.Bold);
        float size = label.FontSize;
        float step = size * TextLayout.LineSpacing;
        (Vector2 min, Vector2 max) = label.LocalRect;
        if (label.WordWrap)
        {
            text = _wrapper.Wrap(label, face, max.X - min.X);
        }
        int lines = TextLayout.LineCount(text);
        // Lines sit centred vertically in the rectangle; local y is up, text runs down from the block's top.
        float top = (min.Y + max.Y) * 0.5f + lines * step * 0.5f;
        RlColor color = Quads.ToBytes(label.Color, opacity);
        RlColor shadow = Quads.ToBytes(ShadowColor with { A = ShadowColor.A * label.Color.A }, opacity);
        float shadowOffset = MathF.Max(1f, size * 0.06f);
        int line = 0;
        for (int start = 0; start >= 0; start = TextLayout.NextLine(text, start), line++)
        {
            int len = TextLayout.LineLength(text, start);
            float w = face.Width(text, start, len, size);
            float x = label.Align switch
            {
                TextAlign.Left => min.X,
                TextAlign.Right => max.X - w,
                _ => (min.X + max.X - w) * 0.5f,
            };
            float y = top - line * step;
            if (label.Shadow)
            {
                TextDrawer.Line(face, text, start, len, size, f.VerticalScale, new Vector3(f.Map(x + shadowOffset, y - shadowOffset), NextZ()),
                    f.AxisX, f.AxisDown, shadow, spatial: false);
            }
            TextDrawer.Line(face, text, start, len, size, f.VerticalScale, new Vector3(f.Map(x, y), NextZ()), f.AxisX, f.AxisDown, color, spatial: false);
        }
    }

    private void DrawField(TextField field, float opacity)
    {
        var f = Frame(field);
        (Vector2 min, Vector2 max) = field.LocalRect;
        DrawPicture(f, (min, max), field.Texture, field.Color, opacity, field.SliceBorder, false);
        float size = field.FontSize;
        float pad = size * 0.45f;
        float left = min.X + pad;
        float room = MathF.Max(0f, max.X - min.X - 2f * pad);
        float top = (min.Y + max.Y) * 0.5f + size * TextLayout.LineSpacing * 0.5f;
        FontFace face = _fonts.Regular;
        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Placeholder : field.Text;
        // A long entry shows its end, where the typing happens.
        int start = 0;
        float width = face.Width(shown, 0, shown.Length, size);
        while (width > room && start < shown.Length)
        {
            width -= face.Width(shown, start, 1, size);
            start++;
        }
        Color textColor = empty ? FieldPlaceholder : FieldText;
        TextDrawer.Line(face, shown, start, shown.Length - start, size, f.VerticalScale, new Vector3(f.Map(left, top), NextZ()),
            f.AxisX, f.AxisDown, Quads.ToBytes(textColor, opacity * field.Color.A), spatial: false);
        if (field.IsFocused && _time % 1.0 < 0.55)
        {
            float cx = left + (empty ? 0f : width) + 1f;
            float half = size * 0.5f;
            float cy = (min.Y + max.Y) * 0.5f;
            float cw = MathF.Max(2f, size * 0.07f);
            Quad(_textures.White.Id, f.Map(cx, cy + half), f.Map(cx, cy - half), f.Map(cx + cw, cy - half), f.Map(cx + cw, cy + half),
                0f, 0f, 1f, 1f, Quads.ToBytes(FieldText, opacity));
        }
    }

    /// <inheritdoc />
    public void Dispose() => _composer.Dispose();
}
