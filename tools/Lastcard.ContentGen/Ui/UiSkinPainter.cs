/*
 * Paints the stretchable skins for buttons, panels, toggles and text fields. Each method creates a
 * surface, layers fill, shading and border on it from back to front, and returns it for the caller
 * to dispose. Button, toggle and text field share the 96 by 48 size, while the panel is square.
 * Outlines are pulled in from the surface edge so that their strokes are not cut off.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Ui;

/// <summary>
/// Nine-slice friendly interface skins. Every colour change is vertical only, so stretching the middle
/// slices keeps the look; the corner insets are listed in content/README.md.
/// </summary>
internal static class UiSkinPainter
{
    public const int ButtonWidth = 96;
    public const int ButtonHeight = 48;
    public const float ButtonCorner = 16f;
    public const int PanelSize = 128;
    public const float PanelCorner = 24f;

    private static readonly SKColor ButtonTop = new(0x4C, 0xB4, 0xEA);
    private static readonly SKColor ButtonBottom = new(0x1C, 0x6C, 0xBA);
    private static readonly SKColor ButtonLip = new(0x10, 0x4A, 0x86);

    public static Surface Button(bool pressed)
    {
        var surface = new Surface(ButtonWidth, ButtonHeight);
        var canvas = surface.Canvas;
        const float Lip = 4f;
        // Raised, the face spans y 1 to 43 and leaves 4 for the lip below; pressed, it spans 4 to
        // 47 and covers that space. The outer bounds barely change, so the button seems to sink in
        // place.
        var body = new SKRect(1, pressed ? Lip : 1, ButtonWidth - 1, ButtonHeight - 1 - (pressed ? 0 : Lip));
        if (!pressed)
        {
            // The darker lip under the face makes the button read as raised; pressed drops the face onto it.
            using var lip = Draw.Fill(ButtonLip);
            canvas.DrawRoundRect(new SKRect(1, 1 + Lip, ButtonWidth - 1, ButtonHeight - 1), ButtonCorner, ButtonCorner, lip);
        }

        using var face = new SKPaint { IsAntialias = true };
        var top = pressed ? Draw.Darker(ButtonTop, 0.18f) : ButtonTop;
        var bottom = pressed ? Draw.Darker(ButtonBottom, 0.15f) : ButtonBottom;
        face.Shader = Draw.Vertical(body.Top, body.Bottom, top, bottom);
        canvas.DrawRoundRect(body, ButtonCorner - 1, ButtonCorner - 1, face);
        using var highlight = Draw.Stroke(new SKColor(255, 255, 255, pressed ? (byte)40 : (byte)110), 1.5f);
        var inner = body;
        inner.Inflate(-1.5f, -1.5f);
        canvas.Save();
        // The clip ends one corner height below the top of the face, so only the upper part of the
        // highlight outline shows, like light from above.
        canvas.ClipRect(new SKRect(0, 0, ButtonWidth, body.Top + ButtonCorner));
        canvas.DrawRoundRect(inner, ButtonCorner - 2, ButtonCorner - 2, highlight);
        canvas.Restore();
        using var edge = Draw.Stroke(new SKColor(0x0A, 0x30, 0x5C, 200), 1.2f);
        // When raised, the edge encloses face and lip together, from y 1 to 47; when pressed there
        // is no lip, so it follows the face.
        canvas.DrawRoundRect(pressed ? body : new SKRect(1, 1, ButtonWidth - 1, ButtonHeight - 1), ButtonCorner, ButtonCorner, edge);
        return surface;
    }

    public static Surface Panel()
    {
        var surface = new Surface(PanelSize, PanelSize);
        var canvas = surface.Canvas;
        var rect = new SKRect(1, 1, PanelSize - 1, PanelSize - 1);
        using var fill = new SKPaint { IsAntialias = true };
        // Alpha 232 of 255 lets a little of the background show through.
        fill.Shader = Draw.Vertical(rect.Top, rect.Bottom, new SKColor(0x1E, 0x2A, 0x40, 232), new SKColor(0x10, 0x16, 0x24, 232));
        canvas.DrawRoundRect(rect, PanelCorner, PanelCorner, fill);
        using var border = Draw.Stroke(new SKColor(255, 255, 255, 52), 2f);
        // Moving the path in by 1, half the stroke width, makes the border's outer side meet the
        // edge of the fill; the corner radius shrinks by the same amount.
        rect.Inflate(-1, -1);
        canvas.DrawRoundRect(rect, PanelCorner - 1, PanelCorner - 1, border);
        return surface;
    }

    public static Surface Toggle(bool on)
    {
        var surface = new Surface(ButtonWidth, ButtonHeight);
        var canvas = surface.Canvas;
        var track = new SKRect(2, 4, ButtonWidth - 2, ButtonHeight - 4);
        // Half the track height gives fully round ends. The track is 40 high, so r is 20, and the
        // knob centre lies at x 74 when on and 22 when off; its radius of r - 3 leaves a margin of
        // 3.
        float r = track.Height / 2;
        var colour = on ? new SKColor(0x38, 0xB2, 0x62) : new SKColor(0x5C, 0x64, 0x74);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = Draw.Vertical(track.Top, track.Bottom, Draw.Darker(colour, 0.2f), colour);
        canvas.DrawRoundRect(track, r, r, fill);
        using var edge = Draw.Stroke(Draw.Darker(colour, 0.4f), 1.5f);
        canvas.DrawRoundRect(track, r, r, edge);

        float knobX = on ? track.Right - r : track.Left + r;
        float cy = ButtonHeight / 2f;
        using var shadow = Draw.Shadow(new SKColor(0, 0, 0, 110), 2.5f);
        canvas.DrawCircle(knobX, cy + 2, r - 3, shadow);
        using var knob = new SKPaint { IsAntialias = true };
        knob.Shader = Draw.Vertical(cy - r, cy + r, SKColors.White, new SKColor(0xDD, 0xE2, 0xEA));
        canvas.DrawCircle(knobX, cy, r - 3, knob);
        using var knobEdge = Draw.Stroke(new SKColor(0, 0, 0, 50), 1f);
        canvas.DrawCircle(knobX, cy, r - 3, knobEdge);
        return surface;
    }

    public static Surface TextField()
    {
        var surface = new Surface(ButtonWidth, ButtonHeight);
        var canvas = surface.Canvas;
        var rect = new SKRect(1, 1, ButtonWidth - 1, ButtonHeight - 1);
        using var fill = Draw.Fill(new SKColor(0xF7, 0xF8, 0xFA));
        canvas.DrawRoundRect(rect, 12, 12, fill);
        canvas.Save();
        using var clip = Draw.RoundRect(rect, 12);
        // The shading strip is a plain rectangle, so without this clip its square top corners
        // would show outside the rounded field. Restore comes before the border, which must not be
        // clipped.
        canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        using var inset = new SKPaint { IsAntialias = true };
        // Black fading from alpha 40 to 0 over the top 10 pixels makes the field look recessed.
        inset.Shader = Draw.Vertical(rect.Top, rect.Top + 10, new SKColor(0, 0, 0, 40), new SKColor(0, 0, 0, 0));
        canvas.DrawRect(new SKRect(rect.Left, rect.Top, rect.Right, rect.Top + 10), inset);
        canvas.Restore();
        using var border = Draw.Stroke(new SKColor(0x7A, 0x86, 0x9A), 2f);
        rect.Inflate(-1, -1);
        canvas.DrawRoundRect(rect, 11, 11, border);
        return surface;
    }
}
