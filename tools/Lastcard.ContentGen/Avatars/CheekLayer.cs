/*
 * Paints the six cheek variants by combining three small helpers, plus a mole in the last one.
 * AvatarSet reaches Paint through Layer, once per index and with a blank canvas each time. The
 * helpers mirror their marks by looping over a side of -1 and 1 and multiplying horizontal offsets
 * by it, so the two cheeks match.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;
using static Lastcard.ContentGen.Avatars.AvatarGeometry;

namespace Lastcard.ContentGen.Avatars;

/// <summary>Layer 2: blush, freckles and dimples, drawn translucent so they suit every skin tone.</summary>
internal static class CheekLayer
{
    /// <summary>
    /// The count must follow the switch in Paint: indexes 0 to 4 have their own case and 5 falls to
    /// the default, so a higher count alone would repeat the mole variant.
    /// </summary>
    public static AvatarLayer Layer => new(6, Paint);

    private static void Paint(SKCanvas canvas, int index)
    {
        switch (index)
        {
            case 0:
                Blush(canvas, 13, 60);
                break;
            case 1:
                Blush(canvas, 15, 110);
                break;
            case 2:
                Freckles(canvas);
                break;
            case 3:
                Blush(canvas, 13, 70);
                Freckles(canvas);
                break;
            case 4:
                Dimples(canvas);
                break;
            default:
                Blush(canvas, 11, 60);
                using (var mole = Draw.Fill(new SKColor(0x4A, 0x2A, 0x1C, 200)))
                {
                    canvas.DrawCircle(Cx + 30, MouthY - 8, 2.6f, mole);
                }

                break;
        }
    }

    /// <summary>
    /// The oval is r wide and 0.65 r high on each side of its centre, and the softness grows with
    /// r. With r = 13 the left one spans x 81 to 107.
    /// </summary>
    private static void Blush(SKCanvas canvas, float r, byte alpha)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            using var paint = Draw.Shadow(new SKColor(0xF0, 0x5A, 0x6A, alpha), r * 0.45f);
            canvas.DrawOval(new SKRect(Cx + side * CheekDx - r, CheekY - r * 0.65f, Cx + side * CheekDx + r, CheekY + r * 0.65f), paint);
        }
    }

    private static void Freckles(SKCanvas canvas)
    {
        using var dot = Draw.Fill(new SKColor(0x8A, 0x4A, 0x2A, 150));
        (float X, float Y)[] spots = [(-6, -4), (3, -7), (8, 1), (-2, 4), (-10, 3)];
        foreach (float side in new[] { -1f, 1f })
        {
            foreach (var (x, y) in spots)
            {
                // Because x is multiplied by side, the right cheek is a mirror image: the spot
                // (-6, -4) lands at x 102 and x 154, both at y 138.
                canvas.DrawCircle(Cx + side * (CheekDx - 2 + x), CheekY - 8 + y, 1.7f, dot);
            }
        }
    }

    private static void Dimples(SKCanvas canvas)
    {
        using var line = Draw.Stroke(new SKColor(0x70, 0x3A, 0x2A, 120), 2.2f);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = Cx + side * 27;
            // Angles run clockwise from three o'clock, so 120 to 240 is the left edge of the oval
            // and -60 to 60 the right edge. Both dimples therefore bulge away from the mouth.
            canvas.DrawArc(new SKRect(x - 5, MouthY - 8, x + 5, MouthY + 4), side < 0 ? 120 : -60, 120, false, line);
        }
    }
}
