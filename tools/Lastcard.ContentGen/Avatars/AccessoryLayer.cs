/*
 * Draws one accessory onto an avatar, picked by variant index. Layer hands Paint to the avatar
 * code together with the variant count, and Paint passes the canvas to one drawing method per kind
 * of accessory. Positions are offsets from the shared AvatarGeometry anchors (eyes, ears, nose,
 * head centre and radius), so most pieces follow the face if those move; the bow tie has a fixed
 * height. Within a method the drawing order matters, because later shapes cover earlier ones.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;
using static Lastcard.ContentGen.Avatars.AvatarGeometry;

namespace Lastcard.ContentGen.Avatars;

/// <summary>Layer 7: glasses and accessories; variant 0 is deliberately empty ("none").</summary>
internal static class AccessoryLayer
{
    private static readonly SKColor Frame = new(0x24, 0x22, 0x2A);
    private static readonly SKColor Gold = new(0xE8, 0xB0, 0x30);

    /// <summary>
    /// Nine variants, so indices run from 0 to 8. The count has to match the switch in Paint: a
    /// higher one would only repeat the bow tie.
    /// </summary>
    public static AvatarLayer Layer => new(9, Paint);

    private static void Paint(SKCanvas canvas, int index)
    {
        switch (index)
        {
            case 0:
                break;
            case 1:
                Glasses(canvas, round: true, tint: SKColors.Transparent, Frame);
                break;
            case 2:
                Glasses(canvas, round: false, tint: SKColors.Transparent, new SKColor(0x9A, 0x2A, 0x3A));
                break;
            case 3:
                // At alpha 235 of 255 the tint is almost opaque, so these lenses hide the eyes.
                Glasses(canvas, round: false, tint: new SKColor(0x14, 0x16, 0x22, 235), Frame);
                break;
            case 4:
                Monocle(canvas);
                break;
            case 5:
                EyePatch(canvas);
                break;
            case 6:
                Earrings(canvas);
                break;
            case 7:
                Moustache(canvas);
                break;
            // Index 8 lands here, as would any index without a case of its own.
            default:
                BowTie(canvas);
                break;
        }
    }

    private static void Glasses(SKCanvas canvas, bool round, SKColor tint, SKColor frame)
    {
        using var rim = Draw.Stroke(frame, 3.6f);
        // Transparent stands for "no tint given" and is swapped for a faint blue, so clear lenses
        // still show as glass.
        using var lens = Draw.Fill(tint == SKColors.Transparent ? new SKColor(0xC8, 0xE4, 0xFF, 60) : tint);
        using var glint = Draw.Stroke(new SKColor(255, 255, 255, 150), 2.5f);
        foreach (var eye in new[] { LeftEye, RightEye })
        {
            // Round lenses are 32 by 32 with a corner radius of 16, which makes a circle. The
            // others are 36 by 25 with corners of 6, and reach one unit further below the eye than
            // above it.
            var rect = round
                ? new SKRect(eye.X - 16, eye.Y - 16, eye.X + 16, eye.Y + 16)
                : new SKRect(eye.X - 18, eye.Y - 12, eye.X + 18, eye.Y + 13);
            float r = round ? 16 : 6;
            canvas.DrawRoundRect(rect, r, r, lens);
            // The rim goes over the lens so that the fill does not tint the inner half of the
            // stroke.
            canvas.DrawRoundRect(rect, r, r, rim);
            canvas.DrawLine(rect.Left + 6, rect.Top + 9, rect.Left + 12, rect.Top + 4, glint);
        }

        // The left lens's inner edge. Its distance from the eye, 16 or 18, is mirrored below to
        // find where the bridge meets the right lens.
        float inner = LeftEye.X + (round ? 16 : 18);
        using var bridge = new SKPathBuilder();
        bridge.MoveTo(inner, EyeY - 2);
        // The control point lies 6 units above both ends, so the bridge arches upwards.
        bridge.QuadTo(Cx, EyeY - 8, RightEye.X - (inner - LeftEye.X), EyeY - 2);
        using var bridgePath = bridge.Detach();
        canvas.DrawPath(bridgePath, rim);
        // The arms run from each lens's outer edge to one unit inside the side of the head, rising
        // 2 units on the way. The 16 and 18 must match the half widths of the lenses above.
        canvas.DrawLine(LeftEye.X - (round ? 16 : 18), EyeY - 4, Cx - HeadRx + 1, EyeY - 6, rim);
        canvas.DrawLine(RightEye.X + (round ? 16 : 18), EyeY - 4, Cx + HeadRx - 1, EyeY - 6, rim);
    }

    private static void Monocle(SKCanvas canvas)
    {
        var eye = RightEye;
        using var lens = Draw.Fill(new SKColor(0xC8, 0xE4, 0xFF, 70));
        using var rim = Draw.Stroke(Gold, 3.6f);
        canvas.DrawCircle(eye, 16, lens);
        canvas.DrawCircle(eye, 16, rim);
        using var chain = Draw.Stroke(Gold.WithAlpha(200), 1.6f);
        using var builder = new SKPathBuilder();
        // (10, 13) is about 16.4 units from the eye's centre, so the chain starts on the rim of
        // radius 16.
        builder.MoveTo(eye.X + 10, eye.Y + 13);
        builder.CubicTo(eye.X + 24, eye.Y + 50, eye.X + 10, eye.Y + 70, eye.X - 6, eye.Y + 80);
        using var path = builder.Detach();
        canvas.DrawPath(path, chain);
    }

    private static void EyePatch(SKCanvas canvas)
    {
        using var strap = Draw.Stroke(Frame, 4f);
        // The strap slants across the head, from 30 above eye level on the left to 6 below it on
        // the right. It is drawn first so that the patch covers the part over the eye.
        canvas.DrawLine(Cx - HeadRx + 2, EyeY - 30, Cx + HeadRx - 4, EyeY + 6, strap);
        using var patch = Draw.Fill(Frame);
        var eye = LeftEye;
        using var builder = new SKPathBuilder();
        builder.MoveTo(eye.X - 15, eye.Y - 12);
        builder.QuadTo(eye.X, eye.Y - 17, eye.X + 15, eye.Y - 10);
        builder.QuadTo(eye.X + 16, eye.Y + 16, eye.X, eye.Y + 16);
        builder.QuadTo(eye.X - 16, eye.Y + 14, eye.X - 15, eye.Y - 12);
        builder.Close();
        using var path = builder.Detach();
        canvas.DrawPath(path, patch);
    }

    private static void Earrings(SKCanvas canvas)
    {
        using var hoop = Draw.Stroke(Gold, 3f);
        using var gem = Draw.Fill(new SKColor(0x3A, 0xC0, 0xE0));
        // The side factor of -1 or 1 mirrors one set of offsets about the centre line.
        foreach (float side in new[] { -1f, 1f })
        {
            float x = Cx + side * (EarDx + 1);
            canvas.DrawCircle(x, EarY + 22, 7, hoop);
            // The hoop's centre is at EarY + 22 and its radius is 7, so the gem at EarY + 29 sits
            // on its lowest point.
            canvas.DrawCircle(x, EarY + 29, 3, gem);
        }
    }

    private static void Moustache(SKCanvas canvas)
    {
        using var fill = Draw.Fill(new SKColor(0x3A, 0x26, 0x1A));
        foreach (float side in new[] { -1f, 1f })
        {
            // Each half is a closed path of its own. Both begin at NoseY + 8 and end at NoseY + 14
            // on the centre line, so they join without a gap; the tips curl up to NoseY + 3, 32
            // units out.
            using var builder = new SKPathBuilder();
            builder.MoveTo(Cx, NoseY + 8);
            builder.CubicTo(Cx + side * 10, NoseY + 4, Cx + side * 22, NoseY + 6, Cx + side * 26, NoseY + 14);
            builder.CubicTo(Cx + side * 30, NoseY + 10, Cx + side * 31, NoseY + 6, Cx + side * 32, NoseY + 3);
            builder.CubicTo(Cx + side * 34, NoseY + 16, Cx + side * 20, NoseY + 22, Cx, NoseY + 14);
            builder.Close();
            using var half = builder.Detach();
            canvas.DrawPath(half, fill);
        }
    }

    private static void BowTie(SKCanvas canvas)
    {
        var red = new SKColor(0xD0, 0x2A, 0x3A);
        using var fill = new SKPaint { IsAntialias = true };
        // The gradient spans 192 to 216, which is Y - 12 to Y + 12, the full height of the wings.
        // Moving Y means moving these two numbers as well.
        fill.Shader = Draw.Vertical(192, 216, Draw.Lighter(red, 0.15f), Draw.Darker(red, 0.2f));
        using var edge = Draw.Stroke(Draw.Darker(red, 0.45f), 1.6f);
        const float Y = 204f;
        foreach (float side in new[] { -1f, 1f })
        {
            using var builder = new SKPathBuilder();
            // Each wing starts as a point on the centre line and widens to 24 units high, with a
            // bulging outer edge.
            builder.MoveTo(Cx, Y);
            builder.LineTo(Cx + side * 24, Y - 12);
            builder.QuadTo(Cx + side * 28, Y, Cx + side * 24, Y + 12);
            builder.Close();
            using var wing = builder.Detach();
            canvas.DrawPath(wing, fill);
            canvas.DrawPath(wing, edge);
        }

        // Drawn last to cover the point where the wings meet, and in a flat darker red so that it
        // stands out from them.
        using var knot = Draw.Fill(Draw.Darker(red, 0.15f));
        canvas.DrawRoundRect(new SKRect(Cx - 6, Y - 7, Cx + 6, Y + 7), 3, 3, knot);
        canvas.DrawRoundRect(new SKRect(Cx - 6, Y - 7, Cx + 6, Y + 7), 3, 3, edge);
    }
}
