using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>The blank white card every face starts from, and its finishing border.</summary>
internal static class CardBase
{
    /// <summary>Creates the surface, clips to the rounded outline and fills the face white.</summary>
    public static Surface BlankFace()
    {
        var surface = new Surface(CardGeometry.Width, CardGeometry.Height);
        var canvas = surface.Canvas;
        using var outline = Draw.RoundRect(CardGeometry.Outline, CardGeometry.CornerRadius);
        canvas.ClipPath(outline, SKClipOperation.Intersect, true);
        using var face = new SKPaint { IsAntialias = true };
        face.Shader = Draw.Vertical(0, CardGeometry.Height, new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xF4, 0xF3, 0xEF));
        canvas.DrawRect(CardGeometry.Bounds, face);
        return surface;
    }

    /// <summary>A thin grey edge so white cards separate from each other and from a light table.</summary>
    public static void Border(SKCanvas canvas)
    {
        canvas.Save();
        canvas.ResetMatrix();
        var rect = CardGeometry.Outline;
        rect.Inflate(-1f, -1f);
        using var edge = Draw.Stroke(new SKColor(0x9A, 0x9C, 0xA4), 2f);
        canvas.DrawRoundRect(rect, CardGeometry.CornerRadius - 1, CardGeometry.CornerRadius - 1, edge);
        canvas.Restore();
    }

    /// <summary>A suit symbol with a gentle top-to-bottom shade.</summary>
    public static void SuitSymbol(SKCanvas canvas, Suit suit, float cx, float cy, float size, bool upsideDown = false)
    {
        using var shape = SuitStyle.Shape(suit);
        using var fitted = Draw.Fit(shape, 0, 0, size);
        var colour = SuitStyle.Colour(suit);
        canvas.Save();
        canvas.Translate(cx, cy);
        if (upsideDown)
        {
            canvas.RotateDegrees(180);
        }

        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = Draw.Vertical(-size / 2, size / 2, Draw.Lighter(colour, 0.18f), Draw.Darker(colour, 0.12f));
        canvas.DrawPath(fitted, paint);
        canvas.Restore();
    }
}
