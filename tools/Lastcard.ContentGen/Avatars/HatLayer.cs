/*
 * Paints one of four hats, or nothing for variant 0. Paint picks a method by index, and each hat
 * is built from back to front out of paths and simple shapes placed around Cx. Shaded supplies
 * most of the gradient fills. All positions are fixed canvas coordinates and do not depend on the
 * hair, so a hat must be wide and low enough to sit on the head by itself.
 */
using Lastcard.ContentGen.Cards;
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;
using static Lastcard.ContentGen.Avatars.AvatarGeometry;

namespace Lastcard.ContentGen.Avatars;

/// <summary>Layer 8: hats, drawn last so they sit over any hair; variant 0 is empty ("no hat").</summary>
internal static class HatLayer
{
    /// <summary>
    /// Counts the empty variant too. Index 4 reaches the crown through the default, so a new hat
    /// needs both a case and a higher count.
    /// </summary>
    public static AvatarLayer Layer => new(5, Paint);

    private static void Paint(SKCanvas canvas, int index)
    {
        switch (index)
        {
            case 0:
                // Nothing is painted, but AvatarSet still writes the picture, so index 0 exists
                // like any other.
                break;
            case 1:
                Cap(canvas);
                break;
            case 2:
                Beanie(canvas);
                break;
            case 3:
                TopHat(canvas);
                break;
            default:
                Crown(canvas);
                break;
        }
    }

    /// <summary>
    /// Returns a paint that the caller must dispose. Top and bottom are canvas y values and should
    /// match the shape being filled, or it will show just part of the range from light to dark.
    /// </summary>
    private static SKPaint Shaded(SKColor c, float top, float bottom)
    {
        var paint = new SKPaint { IsAntialias = true };
        paint.Shader = Draw.Vertical(top, bottom, Draw.Lighter(c, 0.18f), c, Draw.Darker(c, 0.22f));
        return paint;
    }

    private static void Cap(SKCanvas canvas)
    {
        var blue = new SKColor(0x2A, 0x5C, 0xC8);
        using var dome = new SKPathBuilder();
        dome.MoveTo(Cx - 66, 86);
        // The control points at y 18 pull the curve up without being reached: the top of the dome
        // is at y 35. The seam starting at 36 and the button at 34 are placed to meet it.
        dome.CubicTo(Cx - 66, 18, Cx + 66, 18, Cx + 66, 86);
        dome.QuadTo(Cx, 76, Cx - 66, 86);
        dome.Close();
        using var domePath = dome.Detach();
        using var fill = Shaded(blue, 30, 90);
        using var edge = Draw.Stroke(Draw.Darker(blue, 0.45f), 2f);
        canvas.DrawPath(domePath, fill);
        canvas.DrawPath(domePath, edge);
        canvas.DrawLine(Cx, 36, Cx, 80, edge);

        using var brim = new SKPathBuilder();
        brim.MoveTo(Cx - 66, 86);
        // The upper edge of the brim peaks at y 80 and the lower edge of the dome at 81. They
        // share their end points, so the brim, drawn second, closes the join without a gap.
        brim.QuadTo(Cx, 74, Cx + 66, 86);
        brim.QuadTo(Cx + 40, 104, Cx, 102);
        brim.QuadTo(Cx - 40, 104, Cx - 66, 86);
        brim.Close();
        using var brimPath = brim.Detach();
        using var brimFill = Shaded(Draw.Darker(blue, 0.15f), 78, 104);
        canvas.DrawPath(brimPath, brimFill);
        canvas.DrawPath(brimPath, edge);
        using var button = Draw.Fill(Draw.Darker(blue, 0.3f));
        canvas.DrawCircle(Cx, 34, 5, button);
        using var badge = Draw.Fill(SKColors.White);
        using var star = Icons.Star(Cx, 60, 11);
        canvas.DrawPath(star, badge);
    }

    private static void Beanie(SKCanvas canvas)
    {
        var red = new SKColor(0xD8, 0x44, 0x3A);
        using var domeBuilder = new SKPathBuilder();
        domeBuilder.MoveTo(Cx - 64, 84);
        domeBuilder.CubicTo(Cx - 66, 20, Cx + 66, 20, Cx + 64, 84);
        domeBuilder.Close();
        using var dome = domeBuilder.Detach();
        using var fill = Shaded(red, 34, 84);
        canvas.DrawPath(dome, fill);
        canvas.Save();
        // The ribs are straight lines and the dome is curved, so the clip trims the ends that
        // would stick out near the top.
        canvas.ClipPath(dome, SKClipOperation.Intersect, true);
        using var rib = Draw.Stroke(Draw.Darker(red, 0.2f), 2f);
        for (int i = -5; i <= 5; i++)
        {
            // Eleven ribs stand 12 apart at the bottom and 9 apart at the top, which makes the
            // knit narrow towards the peak. The outermost go from 60 to 45 away from the centre.
            canvas.DrawLine(Cx + i * 12, 84, Cx + i * 9, 30, rib);
        }

        canvas.Restore();
        // Starts at y 74, above the foot of the dome at 84, so it hides the dome's bottom edge and
        // the lower ends of the ribs. It has to be drawn after them and outside their clip.
        var cuff = new SKRect(Cx - 68, 74, Cx + 68, 98);
        using var cuffFill = Shaded(new SKColor(0xF2, 0xEE, 0xE6), cuff.Top, cuff.Bottom);
        using var edge = Draw.Stroke(new SKColor(0x8A, 0x24, 0x20), 1.8f);
        canvas.DrawRoundRect(cuff, 10, 10, cuffFill);
        canvas.DrawRoundRect(cuff, 10, 10, edge);
        using var pom = Shaded(new SKColor(0xF2, 0xEE, 0xE6), 16, 44);
        // Centred at y 30 with a radius of 14, so it covers the peak of the dome at 36. Its
        // gradient runs over the same span, 16 to 44.
        canvas.DrawCircle(Cx, 30, 14, pom);
        canvas.DrawCircle(Cx, 30, 14, edge);
    }

    private static void TopHat(SKCanvas canvas)
    {
        var black = new SKColor(0x22, 0x22, 0x2A);
        var crown = new SKRect(Cx - 42, 6, Cx + 42, 80);
        using var fill = new SKPaint { IsAntialias = true };
        // This gradient runs sideways, unlike the one from Shaded, and is lighter at both edges so
        // the flat rectangle looks like a cylinder. Null positions space the three colours evenly.
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(crown.Left, 0), new SKPoint(crown.Right, 0),
            [Draw.Lighter(black, 0.2f), black, Draw.Lighter(black, 0.1f)], null, SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(crown, 6, 6, fill);
        using var band = Draw.Fill(new SKColor(0xB8, 0x22, 0x3A));
        canvas.DrawRect(new SKRect(crown.Left, 60, crown.Right, 76), band);
        var brim = new SKRect(Cx - 72, 74, Cx + 72, 92);
        using var brimFill = Shaded(black, brim.Top, brim.Bottom);
        // Drawn over the crown, so the front of the oval covers its lower edge at y 80 and the hat
        // appears to sit in the brim.
        canvas.DrawOval(brim, brimFill);
        using var edge = Draw.Stroke(new SKColor(0x55, 0x55, 0x66), 1.5f);
        canvas.DrawOval(brim, edge);
        canvas.DrawRoundRect(crown, 6, 6, edge);
    }

    private static void Crown(SKCanvas canvas)
    {
        var gold = new SKColor(0xF0, 0xB8, 0x30);
        using var builder = new SKPathBuilder();
        builder.MoveTo(Cx - 50, 88);
        builder.LineTo(Cx - 56, 34);
        builder.LineTo(Cx - 28, 60);
        builder.LineTo(Cx, 22);
        builder.LineTo(Cx + 28, 60);
        builder.LineTo(Cx + 56, 34);
        builder.LineTo(Cx + 50, 88);
        // Bends the bottom edge up to y 84 in the middle, so the crown seems to curve round the
        // head.
        builder.QuadTo(Cx, 80, Cx - 50, 88);
        builder.Close();
        using var crown = builder.Detach();
        using var fill = Shaded(gold, 22, 88);
        using var edge = Draw.Stroke(new SKColor(0x8A, 0x5A, 0x10), 2.2f);
        canvas.DrawPath(crown, fill);
        canvas.DrawPath(crown, edge);
        using var gem = Draw.Fill(new SKColor(0xD0, 0x22, 0x44));
        using var blue = Draw.Fill(new SKColor(0x2A, 0x6A, 0xD8));
        canvas.DrawCircle(Cx, 70, 7, gem);
        canvas.DrawCircle(Cx - 30, 74, 5, blue);
        canvas.DrawCircle(Cx + 30, 74, 5, blue);
        // The balls must sit on the three points of the outline above, so these coordinates have
        // to change with it. They reuse the crown's fill, whose gradient is fixed to the canvas,
        // so each ball takes the light gold of its own height.
        foreach (var tip in new[] { new SKPoint(Cx - 56, 34), new SKPoint(Cx, 22), new SKPoint(Cx + 56, 34) })
        {
            canvas.DrawCircle(tip, 6, fill);
            canvas.DrawCircle(tip, 6, edge);
        }
    }
}
