/*
 * Paints two sprites on transparent surfaces, one computed pixel by pixel and one drawn as layered
 * paths. Both methods return a surface that the caller must dispose.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Table;

/// <summary>The soft light sprite and the turn marker.</summary>
internal static class GlowPainter
{
    /// <summary>White with a smooth bell-shaped alpha that reaches exactly zero at the edge, so no ring shows.</summary>
    public static Surface Light()
    {
        const int Size = 256;
        var surface = new Surface(Size, Size);
        // The centre is 127.5, between two pixels, so columns 0 and 255 lie equally far out and
        // the sprite is symmetric.
        const float C = (Size - 1) / 2f;
        surface.SetPixels((x, y) =>
        {
            float dx = (x - C) / (Size / 2f);
            float dy = (y - C) / (Size / 2f);
            float r2 = dx * dx + dy * dy;
            // Working on the squared radius needs no square root: halfway out r2 is 0.25, so alpha
            // is 0.75 cubed, about 0.42, stored as 108.
            float a = r2 >= 1f ? 0f : (1f - r2) * (1f - r2) * (1f - r2);
            return new SKColor(255, 255, 255, (byte)MathF.Round(a * 255f));
        });
        return surface;
    }

    /// <summary>An upward gold chevron arrow with a warm glow, drawn below the active player.</summary>
    public static Surface TurnIndicator()
    {
        const int Size = 128;
        var surface = new Surface(Size, Size);
        var canvas = surface.Canvas;
        using var builder = new SKPathBuilder();
        builder.MoveTo(64, 18);
        builder.LineTo(104, 62);
        builder.LineTo(80, 62);
        builder.LineTo(80, 104);
        builder.LineTo(48, 104);
        builder.LineTo(48, 62);
        builder.LineTo(24, 62);
        builder.Close();
        using var arrow = builder.Detach();

        // The wide, fainter glow goes down first and the tight, stronger one over it, so the light
        // gathers near the arrow.
        foreach (var (sigma, alpha) in new[] { (12f, (byte)170), (5f, (byte)230) })
        {
            using var glow = Draw.Shadow(new SKColor(0xFF, 0xCC, 0x40, alpha), sigma);
            glow.Style = SKPaintStyle.StrokeAndFill;
            glow.StrokeWidth = 10;
            glow.StrokeJoin = SKStrokeJoin.Round;
            canvas.DrawPath(arrow, glow);
        }
        using var body = new SKPaint { IsAntialias = true };
        body.Shader = Draw.Vertical(18, 104, new SKColor(0xFF, 0xF0, 0xA8), new SKColor(0xF2, 0xB2, 0x2C), new SKColor(0xD2, 0x82, 0x10));
        using var edge = Draw.Stroke(new SKColor(0x7A, 0x48, 0x08), 4f);
        // The stroke is centred on the outline, so filling the body afterwards hides its inner
        // half and leaves about 2 pixels of edge outside.
        canvas.DrawPath(arrow, edge);
        canvas.DrawPath(arrow, body);
        using var shine = Draw.Stroke(new SKColor(255, 255, 255, 150), 2.5f);
        canvas.DrawLine(64, 26, 94, 58, shine);
        return surface;
    }
}
