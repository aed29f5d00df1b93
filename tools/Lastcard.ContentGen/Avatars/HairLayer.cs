/*
 * Turns an index into a style and a colour, asks HairShapes for the outline and paints it in
 * layers. The order is shadow, gradient fill, strands and sheen clipped to the hair, then the
 * outline on top. Two styles need extra work: the mohawk gets stubble before the main shape and
 * the bun gets a hair band after it. The face opening is already cut out of the outline, so
 * nothing here has to avoid the eyes.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;
using static Lastcard.ContentGen.Avatars.AvatarGeometry;

namespace Lastcard.ContentGen.Avatars;

/// <summary>Layer 6: eight hair shapes in natural and playful colours, 31 variants in all.</summary>
internal static class HairLayer
{
    private static readonly SKColor Black = new(0x24, 0x1E, 0x1C);
    private static readonly SKColor DarkBrown = new(0x4A, 0x2E, 0x1C);
    private static readonly SKColor Chestnut = new(0x8A, 0x52, 0x2A);
    private static readonly SKColor Auburn = new(0xB0, 0x44, 0x1E);
    private static readonly SKColor Blonde = new(0xE6, 0xBE, 0x5E);
    private static readonly SKColor Silver = new(0xC8, 0xC6, 0xC2);
    private static readonly SKColor Blue = new(0x3C, 0x72, 0xD8);
    private static readonly SKColor Pink = new(0xE8, 0x6C, 0xAE);
    private static readonly SKColor Mint = new(0x3C, 0xB0, 0x8A);

    /// <summary>Listed by hand so every shape gets a mix of natural colours and at most one playful one.</summary>
    private static readonly (HairStyle Style, SKColor Colour)[] Variants =
    [
        (HairStyle.Crop, Black), (HairStyle.Crop, Chestnut), (HairStyle.Crop, Blonde), (HairStyle.Crop, Silver),
        (HairStyle.Spiky, DarkBrown), (HairStyle.Spiky, Blonde), (HairStyle.Spiky, Blue), (HairStyle.Spiky, Auburn),
        (HairStyle.Long, Black), (HairStyle.Long, Chestnut), (HairStyle.Long, Blonde), (HairStyle.Long, Auburn),
        (HairStyle.Bob, DarkBrown), (HairStyle.Bob, Black), (HairStyle.Bob, Pink), (HairStyle.Bob, Blonde),
        (HairStyle.Curly, Black), (HairStyle.Curly, DarkBrown), (HairStyle.Curly, Auburn), (HairStyle.Curly, Silver),
        (HairStyle.SidePart, Chestnut), (HairStyle.SidePart, Black), (HairStyle.SidePart, Silver), (HairStyle.SidePart, Blonde),
        (HairStyle.Bun, DarkBrown), (HairStyle.Bun, Auburn), (HairStyle.Bun, Black), (HairStyle.Bun, Mint),
        (HairStyle.Mohawk, Black), (HairStyle.Mohawk, Pink), (HairStyle.Mohawk, Blue),
    ];

    /// <summary>
    /// The count comes from the table, so adding a row adds a picture. Inserting one in the middle
    /// shifts the index of each row after it.
    /// </summary>
    public static AvatarLayer Layer => new(Variants.Length, Paint);

    private static void Paint(SKCanvas canvas, int index)
    {
        var (style, colour) = Variants[index];
        if (style == HairStyle.Mohawk)
        {
            // Shaved sides: a faint stubble cap under the crest.
            using var stubble = Draw.Oval(Cx, HeadCy - 12, HeadRx + 1, HeadRy - 10);
            // Cut out of the stubble oval to keep the face bare. It is 55 wide on each side of the
            // centre and its top is at y 90.
            using var window = Draw.Oval(Cx, 150, HeadRx - 3, 60);
            using var shaved = Draw.Combine(stubble, window, SKPathOp.Difference);
            using var faint = Draw.Fill(colour.WithAlpha(45));
            canvas.DrawPath(shaved, faint);
        }

        using var hair = HairShapes.Outline(style);
        // The gradient and the strands start from the real top of the path, so a tall mohawk and a
        // low crop both use the whole colour range.
        var bounds = hair.TightBounds;

        using var shadow = Draw.Shadow(new SKColor(0, 0, 0, 60), 3f);
        canvas.Save();
        // Shifts the shadow alone down by 2.5. The restore below puts the canvas back so the hair
        // itself is not moved.
        canvas.Translate(0, 2.5f);
        canvas.DrawPath(hair, shadow);
        canvas.Restore();

        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = Draw.Vertical(bounds.Top, bounds.Bottom, Draw.Lighter(colour, 0.12f), colour, Draw.Darker(colour, 0.25f));
        canvas.DrawPath(hair, fill);

        // Strands and a sheen keep the flat shape from reading as a helmet.
        canvas.Save();
        canvas.ClipPath(hair, SKClipOperation.Intersect, true);
        using var strand = Draw.Stroke(Draw.Darker(colour, 0.3f).WithAlpha(80), 1.6f);
        for (int i = -4; i <= 4; i++)
        {
            // Nine strands start 14 apart and spread as they fall, because the lower end moves by
            // i * 4 + 6. The one at i = -4 goes from x 72 to 62, the one at i = 4 from 184 to 206.
            float x = Cx + i * 14;
            canvas.DrawLine(x, bounds.Top, x + i * 4 + 6, bounds.Top + 70, strand);
        }

        using var sheen = Draw.Stroke(new SKColor(255, 255, 255, 70), 6f);
        // Sweeps from 200 to 260 degrees, which is the upper left of the oval and matches a light
        // from the top left.
        canvas.DrawArc(new SKRect(Cx - 44, HeadCy - 68, Cx + 30, HeadCy - 10), 200, 60, false, sheen);
        canvas.Restore();

        // Drawn after the restore, since the clip would cut off the outer half of this stroke.
        using var edge = Draw.Stroke(Draw.Darker(colour, 0.4f).WithAlpha(170), 1.6f);
        canvas.DrawPath(hair, edge);
        if (style == HairStyle.Bun)
        {
            using var band = Draw.Stroke(new SKColor(0xE0, 0x3A, 0x5A), 5f);
            // The arc passes over the top of its oval at y 50, inside the overlap of bun and cap,
            // which runs from y 44 to 66 on the centre line.
            canvas.DrawArc(new SKRect(Cx - 20, 50, Cx + 20, 70), 200, 140, false, band);
        }
    }
}
