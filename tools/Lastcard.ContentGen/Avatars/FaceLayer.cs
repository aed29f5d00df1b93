/*
 * Paints the base of the character from one index that selects both a skin tone and a shirt.
 * Drawing runs from back to front: neck, shirt and collar, then ears, then head. The first three
 * are clipped to the background disc, and the clip is lifted before the ears and head are drawn. A
 * darker shade of the skin tone is shared by the neck, the collar opening and the inner ears.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;
using static Lastcard.ContentGen.Avatars.AvatarGeometry;

namespace Lastcard.ContentGen.Avatars;

/// <summary>Layer 1: shoulders, neck, ears and head in one skin tone; each tone gets its own shirt colour.</summary>
internal static class FaceLayer
{
    public static readonly SKColor[] Skins =
    [
        new(0xFF, 0xE2, 0xCC), new(0xF7, 0xCC, 0xA6), new(0xEB, 0xB5, 0x8A), new(0xD6, 0x9A, 0x6C),
        new(0xB0, 0x76, 0x4C), new(0x86, 0x54, 0x34), new(0x5E, 0x3A, 0x24),
    ];

    /// <summary>
    /// Read with the same index as Skins, whose length sets the variant count. Each new skin needs
    /// a shirt here, or Paint runs past the end of this array.
    /// </summary>
    private static readonly SKColor[] Shirts =
    [
        new(0x2D, 0x3E, 0x66), new(0xC8, 0x3A, 0x3A), new(0x2E, 0x8A, 0x6A), new(0xF2, 0xF0, 0xEA),
        new(0x6A, 0x3F, 0x9A), new(0xE8, 0x9A, 0x22), new(0x3A, 0x3A, 0x42),
    ];

    public static AvatarLayer Layer => new(Skins.Length, Paint);

    private static void Paint(SKCanvas canvas, int index)
    {
        var skin = Skins[index];
        var shade = Draw.Darker(skin, 0.16f);
        canvas.Save();
        using var disc = Draw.Circle(Cx, Cy, DiscRadius);
        // The shoulders reach y 256 while the disc ends at 248, so without this clip the shirt
        // would stick out below the background.
        canvas.ClipPath(disc, SKClipOperation.Intersect, true);

        var shirt = Shirts[index];
        using var bodyBuilder = new SKPathBuilder();
        bodyBuilder.MoveTo(36, 256);
        bodyBuilder.CubicTo(40, 214, 70, 200, 104, 196);
        bodyBuilder.LineTo(152, 196);
        bodyBuilder.CubicTo(186, 200, 216, 214, 220, 256);
        bodyBuilder.Close();
        using var body = bodyBuilder.Detach();
        using var bodyFill = new SKPaint { IsAntialias = true };
        bodyFill.Shader = Draw.Vertical(196, 256, Draw.Lighter(shirt, 0.12f), Draw.Darker(shirt, 0.2f));

        using var neck = Draw.RoundRect(new SKRect(Cx - 21, 160, Cx + 21, 212), 10);
        using var neckFill = Draw.Fill(shade);
        canvas.DrawPath(neck, neckFill);
        canvas.DrawPath(body, bodyFill);
        using var collarBuilder = new SKPathBuilder();
        collarBuilder.MoveTo(Cx - 24, 196);
        collarBuilder.QuadTo(Cx, 222, Cx + 24, 196);
        collarBuilder.Close();
        using var collar = collarBuilder.Detach();
        // The shirt has just covered the lower neck, so this patch in the neck colour opens a
        // rounded neckline. Its curve dips to y 209, halfway between 196 and the control point at
        // 222.
        canvas.DrawPath(collar, neckFill);
        canvas.Restore();

        using var skinFill = Draw.Fill(skin);
        using var inner = Draw.Fill(shade);
        foreach (float side in new[] { -1f, 1f })
        {
            // The ear centre lies at the widest point of the head, since EarDx equals HeadRx. The
            // head is drawn afterwards and hides the inner part of each ear.
            float ex = Cx + side * EarDx;
            canvas.DrawOval(new SKRect(ex - 12, EarY - 17, ex + 12, EarY + 17), skinFill);
            canvas.DrawOval(new SKRect(ex - 6 + side * 1, EarY - 10, ex + 6 + side * 1, EarY + 9), inner);
        }

        using var head = Draw.Oval(Cx, HeadCy, HeadRx, HeadRy);
        using var headFill = new SKPaint { IsAntialias = true };
        headFill.Shader = Draw.Radial(new SKPoint(Cx - 14, HeadCy - 22), HeadRy * 1.35f, [Draw.Lighter(skin, 0.12f), skin, Draw.Darker(skin, 0.08f)], [0f, 0.6f, 1f]);
        canvas.DrawPath(head, headFill);
    }
}
