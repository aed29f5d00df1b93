/*
 * Draws the title logo on a fixed 600 by 220 surface. Paint creates the surface, lets Fan draw the
 * three cards on the left and Word the lettering on the right, and returns the surface, which the
 * caller must dispose. Both helpers paint in layers from back to front, so the order of their draw
 * calls decides what stays visible.
 */
using Lastcard.ContentGen.Cards;
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Ui;

/// <summary>The title logo: a fan of three cards beside the gold word "Lastcard".</summary>
internal static class LogoPainter
{
    public const int Width = 600;
    public const int Height = 220;

    private static readonly SKColor GoldLight = new(0xFF, 0xEC, 0x9A);
    private static readonly SKColor Gold = new(0xF2, 0xB8, 0x30);
    private static readonly SKColor GoldDeep = new(0xC0, 0x78, 0x10);
    private static readonly SKColor Outline = new(0x3A, 0x1E, 0x06);

    public static Surface Paint(Fonts fonts)
    {
        var surface = new Surface(Width, Height);
        var canvas = surface.Canvas;
        Fan(canvas, fonts, 108, 196);
        Word(canvas, fonts, "Lastcard", new SKRect(210, 44, 584, 176));
        return surface;
    }

    /// <summary>
    /// Later cards cover earlier ones, so the array order puts the king at the back and the ace in
    /// front.
    /// </summary>
    private static void Fan(SKCanvas canvas, Fonts fonts, float pivotX, float pivotY)
    {
        (float Degrees, Suit Suit, string Rank)[] fan = [(-22, Suit.KR, "K"), (0, Suit.KA, "Q"), (22, Suit.HE, "A")];
        const float W = 92;
        const float H = 132;
        foreach (var (degrees, suit, rank) in fan)
        {
            canvas.Save();
            canvas.RotateDegrees(degrees, pivotX, pivotY);
            // The card stands upright 40 above the pivot, and the rotated canvas tilts it. With
            // the pivot at (108, 196) it spans 62 to 154 across and 24 to 156 down; a larger gap
            // would spread the fan wider.
            var rect = new SKRect(pivotX - W / 2, pivotY - H - 40, pivotX + W / 2, pivotY - 40);
            using var shadow = Draw.Shadow(new SKColor(0, 0, 0, 120), 5);
            canvas.DrawRoundRect(new SKRect(rect.Left + 3, rect.Top + 4, rect.Right + 3, rect.Bottom + 4), 9, 9, shadow);
            using var face = new SKPaint { IsAntialias = true };
            face.Shader = Draw.Vertical(rect.Top, rect.Bottom, SKColors.White, new SKColor(0xEE, 0xEC, 0xE6));
            canvas.DrawRoundRect(rect, 9, 9, face);
            using var edge = Draw.Stroke(new SKColor(0x9A, 0x9C, 0xA4), 1.5f);
            canvas.DrawRoundRect(rect, 9, 9, edge);
            using var font = fonts.BoldFont(26);
            using var ink = Draw.Fill(SuitStyle.Colour(suit));
            Draw.TextCentred(canvas, rank, rect.Left + 15, rect.Top + 18, font, ink);
            CardBase.SuitSymbol(canvas, suit, rect.Left + 15, rect.Top + 40, 16);
            CardBase.SuitSymbol(canvas, suit, rect.MidX + 4, rect.MidY + 8, 50);
            canvas.Restore();
        }
    }

    /// <summary>Fits the word into the box, then stacks shadow, dark outline, gold fill and a top sheen.</summary>
    private static void Word(SKCanvas canvas, Fonts fonts, string text, SKRect box)
    {
        using var font = fonts.BoldFont(100);
        font.MeasureText(text, out SKRect ink);
        // The smaller ratio wins, so the word fits both ways. Ink measuring 450 by 90 at size 100
        // in the 374 by 132 box gives min(0.83, 1.47), so a font size of about 83.
        float scale = Math.Min(box.Width / ink.Width, box.Height / ink.Height);
        font.Size = 100 * scale;
        using var path = Draw.TextPath(text, box.MidX, box.MidY, font);
        var bounds = path.TightBounds;

        using var shadow = Draw.Shadow(new SKColor(0, 0, 0, 150), 6);
        canvas.Save();
        canvas.Translate(3, 6);
        canvas.DrawPath(path, shadow);
        canvas.Restore();
        using var outline = Draw.Stroke(Outline, 10f);
        // The stroke is centred on the letter edge, so 5 of its 10 units lie outside; the gold
        // fill then covers the inner half.
        canvas.DrawPath(path, outline);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = Draw.Vertical(bounds.Top, bounds.Bottom, GoldLight, Gold, GoldDeep);
        canvas.DrawPath(path, fill);
        canvas.Save();
        // Clipping to the letters keeps the sheen rectangle off the background; the clip is lifted
        // before the inner line is stroked.
        canvas.ClipPath(path, SKClipOperation.Intersect, true);
        using var sheen = Draw.Fill(new SKColor(255, 255, 255, 70));
        canvas.DrawRect(new SKRect(bounds.Left, bounds.Top, bounds.Right, bounds.Top + bounds.Height * 0.42f), sheen);
        canvas.Restore();
        using var inner = Draw.Stroke(new SKColor(0xFF, 0xF6, 0xD0, 140), 1.2f);
        canvas.DrawPath(path, inner);
    }
}
