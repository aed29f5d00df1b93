/*
 * Builds the card back in layers: blank face, blue field, clipped lattice, two frame lines, logo
 * and border, returned as a Surface that the caller disposes. The order matters because later
 * steps paint over earlier ones. Lattice draws far beyond the field and relies on the clip set in
 * Paint to cut it off.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>The card back: deep blue field, red-and-gold lattice, gold frame and the logo mark.</summary>
internal static class CardBackPainter
{
    private static readonly SKColor Navy = new(0x0E, 0x24, 0x5A);
    private static readonly SKColor NavyDeep = new(0x07, 0x14, 0x38);
    private static readonly SKColor Crimson = new(0xB8, 0x22, 0x3A);
    private static readonly SKColor Gold = new(0xE6, 0xB4, 0x4A);

    public static Surface Paint()
    {
        var surface = CardBase.BlankFace();
        var canvas = surface.Canvas;
        var field = new SKRect(12, 12, CardGeometry.Width - 12, CardGeometry.Height - 12);
        using var fieldPath = Draw.RoundRect(field, 12);
        using var fieldFill = new SKPaint { IsAntialias = true };
        fieldFill.Shader = Draw.Radial(new SKPoint(field.MidX, field.MidY), 230, [Navy, NavyDeep]);
        canvas.DrawPath(fieldPath, fieldFill);

        canvas.Save();
        canvas.ClipPath(fieldPath, SKClipOperation.Intersect, true);
        Lattice(canvas, field);
        // Only the field clip is dropped here; the card outline clip set by BlankFace stays.
        canvas.Restore();

        var frame = field;
        // A negative Inflate shrinks. SKRect is a struct, so frame is a copy and field keeps its
        // size for the logo centre below.
        frame.Inflate(-8, -8);
        using var gold = Draw.Stroke(Gold, 2.5f);
        canvas.DrawRoundRect(frame, 8, 8, gold);
        frame.Inflate(-5, -5);
        using var thin = Draw.Stroke(Draw.Mix(Gold, Navy, 0.4f), 1f);
        canvas.DrawRoundRect(frame, 5, 5, thin);

        LogoMark.Paint(canvas, field.MidX, field.MidY, 54);
        CardBase.Border(canvas);
        return surface;
    }

    private static void Lattice(SKCanvas canvas, SKRect field)
    {
        const float Step = 24f;
        using var red = Draw.Stroke(Crimson.WithAlpha(200), 3f);
        using var glint = Draw.Stroke(new SKColor(255, 255, 255, 28), 1f);
        float cx = field.MidX;
        float cy = field.MidY;
        for (float k = -24; k <= 24; k++)
        {
            float o = k * Step;
            canvas.DrawLine(cx + o - 400, cy - 400, cx + o + 400, cy + 400, red);
            canvas.DrawLine(cx + o + 400, cy - 400, cx + o - 400, cy + 400, red);
            canvas.DrawLine(cx + o - 400 + 4, cy - 400, cx + o + 400 + 4, cy + 400, glint);
        }

        // Gold studs where the lattice crosses; centred so the pattern is symmetric about the card's middle.
        using var stud = Draw.Fill(Gold);
        float half = Step / 2f;
        for (float y = cy - 20 * half; y <= cy + 20 * half; y += half)
        {
            int row = (int)Math.Round((y - cy) / half);
            for (float x = cx - 12 * Step; x <= cx + 12 * Step; x += Step)
            {
                // Diagonals spaced 24 apart cross every 12 vertically, with alternate rows shifted
                // by 12 sideways, so odd rows move by half. Negative odd rows give -1 for row % 2,
                // which still differs from 0, and are shifted too.
                float px = row % 2 == 0 ? x : x + half;
                canvas.DrawCircle(px, y, 2.2f, stud);
            }
        }
    }
}
