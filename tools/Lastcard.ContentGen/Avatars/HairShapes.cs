/*
 * Builds the hair outline for a style as a closed path, by taking a solid mass of hair and
 * subtracting a face window from it. Outline is the entry point: Window and Mass each switch on
 * the style, and their results are combined and then disposed. Both switches have a default
 * branch, so a new style must be checked in each. Coordinates are canvas pixels with y pointing
 * down, so smaller y values are higher on the head.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;
using static Lastcard.ContentGen.Avatars.AvatarGeometry;

namespace Lastcard.ContentGen.Avatars;

/// <summary>
/// Hair outlines. Each is a mass of hair minus a "face window" so the eyes and brows always stay visible
/// whichever style is picked.
/// </summary>
internal static class HairShapes
{
    /// <summary>
    /// Returns a new path that the caller must dispose. The two parts it was cut from are released
    /// here.
    /// </summary>
    public static SKPath Outline(HairStyle style)
    {
        using var window = Window(style);
        using var mass = Mass(style);
        return Draw.Combine(mass, window, SKPathOp.Difference);
    }

    /// <summary>
    /// A scalp oval a little larger than the head. With extra = 0 it spans x 64 to 192 and y 44 to
    /// 168, and extra grows it equally on all sides to give fuller styles more volume.
    /// </summary>
    private static SKPath Cap(float extra = 0) => Draw.Oval(Cx, HeadCy - 12, HeadRx + 6 + extra, HeadRy - 6 + extra);

    private static SKPath Window(HairStyle style)
    {
        switch (style)
        {
            case HairStyle.Bob:
                // The rounded rectangle gives a nearly straight fringe at y 90. It runs down to
                // 270, past the end of the hair at 178, so the bob stays open below the chin.
                return Draw.RoundRect(new SKRect(Cx - 52, 90, Cx + 52, 270), 26);
            case HairStyle.SidePart:
                using (var builder = new SKPathBuilder())
                {
                    // The upper edge is lopsided: it climbs from y 132 on the left to 80 near x
                    // 154, then drops to 114 on the right. More hair is left over the left side of
                    // the forehead.
                    builder.MoveTo(Cx - 62, 132);
                    builder.CubicTo(Cx - 50, 92, Cx - 6, 98, Cx + 26, 80);
                    builder.CubicTo(Cx + 44, 72, Cx + 60, 88, Cx + 62, 114);
                    builder.LineTo(Cx + 62, 270);
                    builder.LineTo(Cx - 62, 270);
                    builder.Close();
                    return builder.Detach();
                }

            case HairStyle.Mohawk:
                // Trims the foot of the crest, which is drawn down to y 110, to a curve at about y
                // 92 to 94 that follows the forehead.
                return Draw.Oval(Cx, 158, 70, 66);
            default:
                // Oval brow line, then straight down so long hair never closes under the chin.
                using (var oval = Draw.Oval(Cx, 150, HeadRx - 3, 62))
                using (var below = Draw.RoundRect(new SKRect(Cx - HeadRx + 3, 150, Cx + HeadRx - 3, 270), 0))
                {
                    return Draw.Combine(oval, below, SKPathOp.Union);
                }
        }
    }

    private static SKPath Mass(HairStyle style)
    {
        switch (style)
        {
            case HairStyle.Crop:
                return Cap();
            case HairStyle.Spiky:
                using (var builder = new SKPathBuilder())
                {
                    builder.MoveTo(Cx - 64, 96);
                    // Heights of the eight spike tips, lowest at the sides and highest in the
                    // middle. Each spike takes 16 of the width: the first has its tip at (74, 50)
                    // and its valley at (80, 74), and the last valley ends at x 192, the right
                    // edge of the shape.
                    float[] tips = [50, 30, 18, 12, 12, 18, 30, 50];
                    for (int i = 0; i < tips.Length; i++)
                    {
                        float left = Cx - 64 + i * 16;
                        builder.LineTo(left + 10, tips[i]);
                        builder.LineTo(left + 16, tips[i] + 24);
                    }

                    builder.LineTo(Cx + 64, 96);
                    builder.Close();
                    using var spikes = builder.Detach();
                    using var cap = Cap();
                    return Draw.Combine(cap, spikes, SKPathOp.Union);
                }

            case HairStyle.Long:
                using (var cap = Cap(4))
                using (var curtain = Draw.RoundRect(new SKRect(Cx - 76, 96, Cx + 76, 218), 30))
                {
                    return Draw.Combine(cap, curtain, SKPathOp.Union);
                }

            case HairStyle.Bob:
                using (var cap = Cap(6))
                using (var sides = Draw.RoundRect(new SKRect(Cx - 72, 96, Cx + 72, 178), 28))
                {
                    return Draw.Combine(cap, sides, SKPathOp.Union);
                }

            case HairStyle.Curly:
                return Curls();
            case HairStyle.SidePart:
                using (var cap = Cap(2))
                using (var swoop = Draw.Oval(Cx - 50, 96, 24, 30))
                {
                    return Draw.Combine(cap, swoop, SKPathOp.Union);
                }

            case HairStyle.Bun:
                using (var cap = Cap())
                using (var bun = Draw.Circle(Cx, 40, 26))
                {
                    return Draw.Combine(cap, bun, SKPathOp.Union);
                }

            // Handles the mohawk, and would also catch any style without a case above. Four tips 8
            // apart fill the 32 wide crest, from x 112 to 144.
            default:
                using (var builder = new SKPathBuilder())
                {
                    builder.MoveTo(Cx - 16, 110);
                    builder.LineTo(Cx - 16, 44);
                    float[] tips = [30, 14, 6, 12];
                    for (int i = 0; i < tips.Length; i++)
                    {
                        float x = Cx - 16 + i * 8;
                        builder.LineTo(x + 2, tips[i]);
                        builder.LineTo(x + 8, tips[i] + 14);
                    }

                    builder.LineTo(Cx + 16, 110);
                    builder.Close();
                    return builder.Detach();
                }
        }
    }

    /// <summary>A cloud of overlapping circles round the crown.</summary>
    private static SKPath Curls()
    {
        var mass = Draw.Oval(Cx, HeadCy - 16, HeadRx + 14, HeadRy - 2);
        for (int i = 0; i < 13; i++)
        {
            // Runs from 0.92 to 2.08 times pi in 13 steps, over the crown and slightly below the
            // centre line at both ends. Step 6 is exactly 1.5 pi, the top, which puts a curl at
            // (128, 36). Dividing by 12.0 keeps the fraction, which integer division would drop.
            double a = Math.PI * (0.92 + i / 12.0 * 1.16);
            float x = Cx + (HeadRx + 14) * (float)Math.Cos(a);
            float y = HeadCy - 16 + (HeadRy - 2) * (float)Math.Sin(a);
            using var curl = Draw.Circle(x, y, i % 2 == 0 ? 20 : 17);
            var next = Draw.Combine(mass, curl, SKPathOp.Union);
            // Combine gives a new path, so the old mass is released before the variable takes the
            // new one. The last mass goes to the caller, who disposes it.
            mass.Dispose();
            mass = next;
        }

        return mass;
    }
}
