/*
 * Paints a round emblem straight onto the caller's canvas, with almost all sizes taken as
 * fractions of r. Paint lays down the shadow, disc and ring, then calls MiniCard twice. Later
 * drawing covers earlier drawing, so the order of calls is the stacking order and the heart card
 * overlaps the spade card.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>The game's small mark: a gold-ringed medallion holding two fanned mini cards.</summary>
internal static class LogoMark
{
    public static void Paint(SKCanvas canvas, float cx, float cy, float r)
    {
        using var shadow = Draw.Shadow(new SKColor(0, 0, 0, 140), r * 0.12f);
        canvas.DrawCircle(cx, cy + r * 0.05f, r, shadow);
        using var disc = new SKPaint { IsAntialias = true };
        disc.Shader = Draw.Radial(new SKPoint(cx, cy - r * 0.3f), r * 1.2f, [new SKColor(0xD0, 0x34, 0x4A), new SKColor(0x7A, 0x10, 0x22)]);
        canvas.DrawCircle(cx, cy, r, disc);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.1f };
        ring.Shader = Draw.Vertical(cy - r, cy + r, new SKColor(0xFF, 0xE0, 0x8A), new SKColor(0xC0, 0x86, 0x20));
        // A stroke straddles its path, so a radius of 0.95r with a width of 0.1r keeps the ring
        // between 0.9r and r, flush with the disc's rim.
        canvas.DrawCircle(cx, cy, r - r * 0.05f, ring);

        MiniCard(canvas, cx - r * 0.16f, cy + r * 0.04f, r, -14, Suit.PI);
        MiniCard(canvas, cx + r * 0.16f, cy - r * 0.02f, r, 12, Suit.HE);
    }

    private static void MiniCard(SKCanvas canvas, float cx, float cy, float r, float degrees, Suit suit)
    {
        float w = r * 0.62f;
        float h = r * 0.88f;
        canvas.Save();
        // The pivot lies 0.4h below the card's centre, near its bottom edge, so the opposite
        // angles spread the tops like a held hand. Restore undoes the turn before the next card.
        canvas.RotateDegrees(degrees, cx, cy + h * 0.4f);
        var rect = new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
        using var shade = Draw.Shadow(new SKColor(0, 0, 0, 110), r * 0.05f);
        canvas.DrawRoundRect(new SKRect(rect.Left + 2, rect.Top + 2, rect.Right + 2, rect.Bottom + 2), r * 0.08f, r * 0.08f, shade);
        using var face = Draw.Fill(SKColors.White);
        canvas.DrawRoundRect(rect, r * 0.08f, r * 0.08f, face);
        using var edge = Draw.Stroke(new SKColor(0xC0, 0x86, 0x20), r * 0.025f);
        canvas.DrawRoundRect(rect, r * 0.08f, r * 0.08f, edge);
        CardBase.SuitSymbol(canvas, suit, cx, cy, w * 0.6f);
        canvas.Restore();
    }
}
