/*
 * Paints a shadowed, shaded disc in the effect's colour and puts a white icon on it.
 * CardFacePainter calls it twice per special card. Offsets, line widths and icon sizes are
 * fractions of r, so the badge scales as a whole.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>The round effect badge in the free corners of special cards.</summary>
internal sealed class BadgePainter(Fonts fonts)
{
    public void Paint(SKCanvas canvas, Effect effect, float cx, float cy, float r)
    {
        var colour = Effects.Colour(effect);
        using var shadow = Draw.Shadow(new SKColor(0, 0, 0, 70), r * 0.08f);
        canvas.DrawCircle(cx, cy + r * 0.06f, r, shadow);
        using var disc = new SKPaint { IsAntialias = true };
        disc.Shader = Draw.Vertical(cy - r, cy + r, Draw.Lighter(colour, 0.2f), Draw.Darker(colour, 0.15f));
        canvas.DrawCircle(cx, cy, r, disc);
        using var rim = Draw.Stroke(Draw.Darker(colour, 0.3f), r * 0.07f);
        // The stroke is centred on its path, so pulling the radius in by half the 0.07 width keeps
        // the rim's outer edge on the disc's: for r = 25 it is 1.75 wide at radius 24.125.
        canvas.DrawCircle(cx, cy, r - r * 0.035f, rim);

        var white = SKColors.White;
        switch (effect)
        {
            case Effect.DrawTwo:
                Icons.PlusTwo(canvas, fonts, cx, cy, r * 0.78f, white);
                break;
            case Effect.Skip:
                Icons.Skip(canvas, cx, cy, r * 0.68f, white);
                break;
            case Effect.Reverse:
                Icons.Reverse(canvas, cx, cy, r * 0.78f, white);
                break;
            case Effect.Wish:
                using (var star = Icons.Star(cx, cy + r * 0.04f, r * 0.72f))
                using (var paint = Draw.Fill(white))
                {
                    canvas.DrawPath(star, paint);
                }

                break;
        }
    }
}
