using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>The picture laid on the discard pile after a wish: one huge symbol of the wished suit.</summary>
internal static class WishCardPainter
{
    public static Surface Paint(Suit suit)
    {
        var surface = CardBase.BlankFace();
        var canvas = surface.Canvas;
        var colour = SuitStyle.Colour(suit);
        const float Cx = CardGeometry.Width / 2f;
        const float Cy = CardGeometry.Height / 2f;
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = Draw.Radial(new SKPoint(Cx, Cy), 170, [Draw.Lighter(colour, 0.78f), Draw.Lighter(colour, 0.97f)]);
        var inner = CardGeometry.Bounds;
        inner.Inflate(-14, -14);
        canvas.DrawRoundRect(inner, 12, 12, glow);
        using var frame = Draw.Stroke(Draw.Lighter(colour, 0.45f), 2f);
        canvas.DrawRoundRect(inner, 12, 12, frame);
        CardBase.SuitSymbol(canvas, suit, Cx, Cy, 210);

        // Stars where the indices normally sit mark this as a wish, not a real card.
        using var starFill = Draw.Fill(Effects.WishColour);
        using var starEdge = Draw.Stroke(Draw.Darker(Effects.WishColour, 0.35f), 1.5f);
        foreach (var (x, y) in new[] { (40f, 42f), (240f, 358f) })
        {
            using var star = Icons.Star(x, y, 18);
            canvas.DrawPath(star, starFill);
            canvas.DrawPath(star, starEdge);
        }

        CardBase.Border(canvas);
        return surface;
    }
}
