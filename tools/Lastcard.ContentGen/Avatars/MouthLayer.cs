/*
 * Draws one of eleven mouths onto an avatar canvas, chosen by index. Layer hands out the count
 * together with Paint as the callback, and Paint either draws the mouth inline or passes on to
 * OpenSmile or Lips. The shapes are placed relative to Cx and MouthY, so moving those anchors
 * moves the mouths as a whole. The only shared state is three read-only colours; paints and paths
 * are created and disposed within a call.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;
using static Lastcard.ContentGen.Avatars.AvatarGeometry;

namespace Lastcard.ContentGen.Avatars;

/// <summary>Layer 4: eleven mouths covering the usual range of moods.</summary>
internal static class MouthLayer
{
    private static readonly SKColor Ink = new(0x4A, 0x1E, 0x1A);
    private static readonly SKColor Inside = new(0x7A, 0x1E, 0x22);
    private static readonly SKColor Tongue = new(0xF0, 0x6A, 0x78);

    /// <summary>
    /// The count has to match Paint: cases 0 to 9 plus the default make eleven, so index 10 is the
    /// large open oval. A new case needs a higher count as well.
    /// </summary>
    public static AvatarLayer Layer => new(11, Paint);

    private static void Paint(SKCanvas canvas, int index)
    {
        const float Y = MouthY;
        using var line = Draw.Stroke(Ink, 3.6f);
        switch (index)
        {
            case 0:
                // Skia measures arc angles clockwise from the right because y grows downwards, so
                // 20 to 160 degrees is the lower part of the oval: a smile whose lowest point is
                // the rectangle's bottom, Y + 6.
                canvas.DrawArc(new SKRect(Cx - 16, Y - 14, Cx + 16, Y + 6), 20, 140, false, line);
                break;
            case 1:
                OpenSmile(canvas, 22, 16, teeth: true, tongue: true);
                break;
            case 2:
                using (var o = Draw.Fill(Inside))
                {
                    canvas.DrawOval(new SKRect(Cx - 6, Y - 4, Cx + 6, Y + 8), o);
                    canvas.DrawOval(new SKRect(Cx - 6, Y - 4, Cx + 6, Y + 8), line);
                }

                break;
            case 3:
                using (var builder = new SKPathBuilder())
                {
                    builder.MoveTo(Cx - 14, Y + 1);
                    builder.QuadTo(Cx + 2, Y + 6, Cx + 16, Y - 6);
                    using var smirk = builder.Detach();
                    canvas.DrawPath(smirk, line);
                }

                break;
            case 4:
                canvas.DrawLine(Cx - 12, Y + 1, Cx + 12, Y + 1, line);
                break;
            case 5:
                canvas.DrawArc(new SKRect(Cx - 16, Y - 14, Cx + 16, Y + 4), 20, 140, false, line);
                using (var tongue = Draw.Fill(Tongue))
                using (var edge = Draw.Stroke(Ink, 2f))
                {
                    var rect = new SKRect(Cx - 7, Y - 1, Cx + 7, Y + 14);
                    canvas.DrawRoundRect(rect, 7, 7, tongue);
                    canvas.DrawRoundRect(rect, 7, 7, edge);
                    canvas.DrawLine(Cx, Y + 3, Cx, Y + 9, edge);
                }

                // The tongue starts at Y - 1 while the lip line dips to Y + 4, so its fill has
                // just covered part of that line; drawing the same arc again puts the lip in
                // front.
                canvas.DrawArc(new SKRect(Cx - 16, Y - 14, Cx + 16, Y + 4), 20, 140, false, line);
                break;
            case 6:
                OpenSmile(canvas, 18, 18, teeth: false, tongue: true);
                break;
            case 7:
                OpenSmile(canvas, 22, 12, teeth: true, tongue: false);
                break;
            case 8:
                Lips(canvas);
                break;
            case 9:
                using (var builder = new SKPathBuilder())
                {
                    builder.MoveTo(Cx - 14, Y - 3);
                    builder.QuadTo(Cx - 7, Y + 7, Cx, Y - 1);
                    builder.QuadTo(Cx + 7, Y + 7, Cx + 14, Y - 3);
                    using var cat = builder.Detach();
                    canvas.DrawPath(cat, line);
                }

                break;
            default:
                using (var o = Draw.Fill(Inside))
                {
                    canvas.DrawOval(new SKRect(Cx - 10, Y - 8, Cx + 10, Y + 12), o);
                    canvas.DrawOval(new SKRect(Cx - 10, Y - 8, Cx + 10, Y + 12), line);
                }

                break;
        }
    }

    /// <summary>A D-shaped open mouth: flat top, round bottom.</summary>
    private static void OpenSmile(SKCanvas canvas, float halfWidth, float depth, bool teeth, bool tongue)
    {
        float top = MouthY - 6;
        using var builder = new SKPathBuilder();
        builder.MoveTo(Cx - halfWidth, top);
        builder.QuadTo(Cx, top + 3, Cx + halfWidth, top);
        // Both control points lie 1.3 times the depth below top, but a cubic reaches only three
        // quarters of the way to them: a depth of 16 bottoms out at 0.75 * 1.3 * 16 = 15.6, close
        // to the depth asked for.
        builder.CubicTo(Cx + halfWidth * 0.8f, top + depth * 1.3f, Cx - halfWidth * 0.8f, top + depth * 1.3f, Cx - halfWidth, top);
        builder.Close();
        using var mouth = builder.Detach();
        using var inside = Draw.Fill(Inside);
        canvas.DrawPath(mouth, inside);
        canvas.Save();
        // Tongue and teeth are plain shapes that reach past the opening, so this clip trims them
        // to the mouth. Restore must come before the edge stroke, or the clip would cut away the
        // stroke's outer half.
        canvas.ClipPath(mouth, SKClipOperation.Intersect, true);
        if (tongue)
        {
            using var t = Draw.Fill(Tongue);
            canvas.DrawOval(new SKRect(Cx - halfWidth * 0.55f, top + depth * 0.55f, Cx + halfWidth * 0.55f, top + depth * 1.5f), t);
        }

        if (teeth)
        {
            using var white = Draw.Fill(SKColors.White);
            canvas.DrawRect(new SKRect(Cx - halfWidth, top - 2, Cx + halfWidth, top + depth * 0.38f), white);
        }

        canvas.Restore();
        using var edge = Draw.Stroke(Ink, 3f);
        canvas.DrawPath(mouth, edge);
    }

    private static void Lips(SKCanvas canvas)
    {
        var red = new SKColor(0xD0, 0x2A, 0x4A);
        using var builder = new SKPathBuilder();
        builder.MoveTo(Cx - 17, MouthY - 1);
        builder.QuadTo(Cx - 9, MouthY - 9, Cx, MouthY - 4);
        builder.QuadTo(Cx + 9, MouthY - 9, Cx + 17, MouthY - 1);
        // One curve closes the lower lip from right to left. With its ends at MouthY - 1 and the
        // control at MouthY + 14 it reaches down to MouthY + 6.5, inside the gradient that runs to
        // MouthY + 10.
        builder.QuadTo(Cx, MouthY + 14, Cx - 17, MouthY - 1);
        builder.Close();
        using var lips = builder.Detach();
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = Draw.Vertical(MouthY - 9, MouthY + 10, Draw.Lighter(red, 0.1f), Draw.Darker(red, 0.2f));
        canvas.DrawPath(lips, fill);
        using var seam = Draw.Stroke(Draw.Darker(red, 0.45f), 2f);
        canvas.DrawLine(Cx - 15, MouthY, Cx + 15, MouthY, seam);
        using var shine = Draw.Fill(new SKColor(255, 255, 255, 120));
        canvas.DrawOval(new SKRect(Cx + 3, MouthY + 3, Cx + 9, MouthY + 6), shine);
    }
}
