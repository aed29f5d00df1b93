/*
 * Draws both eyes for one of eleven variants. Paint loops over the two eye centres from
 * AvatarGeometry, paired with a side of -1 or 1, and picks a helper by index. Each helper draws
 * one eye around the centre it is given, so the pair stays level and evenly spaced. Side matters
 * just where the eyes differ, in the wink and the lashes.
 */
using Lastcard.ContentGen.Cards;
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;
using static Lastcard.ContentGen.Avatars.AvatarGeometry;

namespace Lastcard.ContentGen.Avatars;

/// <summary>Layer 3: eleven pairs of eyes, from simple dots to coloured irises and expressions.</summary>
internal static class EyeLayer
{
    private static readonly SKColor Ink = new(0x22, 0x1A, 0x18);
    private static readonly SKColor Brown = new(0x7A, 0x4A, 0x22);
    private static readonly SKColor Blue = new(0x2E, 0x7A, 0xD0);
    private static readonly SKColor Green = new(0x3A, 0x9A, 0x5A);
    private static readonly SKColor Grey = new(0x6A, 0x80, 0x90);

    /// <summary>
    /// Indexes 0 to 9 have cases in Paint and 10 falls to the default, so this count and the switch
    /// have to change together.
    /// </summary>
    public static AvatarLayer Layer => new(11, Paint);

    private static void Paint(SKCanvas canvas, int index)
    {
        foreach (var (eye, side) in new[] { (LeftEye, -1f), (RightEye, 1f) })
        {
            switch (index)
            {
                case 0:
                    Dot(canvas, eye, 6.5f, 6.5f);
                    break;
                case 1:
                    Iris(canvas, eye, Brown);
                    break;
                case 2:
                    Iris(canvas, eye, Blue);
                    break;
                case 3:
                    Iris(canvas, eye, Green);
                    break;
                case 4:
                    Arc(canvas, eye, happy: true);
                    break;
                case 5:
                    // A wink: the eye at the smaller x stays open as a dot and the other is drawn
                    // as a closed arc.
                    if (side < 0)
                    {
                        Dot(canvas, eye, 6.5f, 7.5f);
                    }
                    else
                    {
                        Arc(canvas, eye, happy: true);
                    }

                    break;
                case 6:
                    Sleepy(canvas, eye);
                    break;
                case 7:
                    Dot(canvas, eye, 6f, 10f);
                    break;
                case 8:
                    Iris(canvas, eye, Grey);
                    Lashes(canvas, eye, side);
                    break;
                case 9:
                    Star(canvas, eye);
                    break;
                default:
                    Narrow(canvas, eye);
                    break;
            }
        }
    }

    private static void Dot(SKCanvas canvas, SKPoint eye, float rx, float ry)
    {
        using var ink = Draw.Fill(Ink);
        canvas.DrawOval(new SKRect(eye.X - rx, eye.Y - ry, eye.X + rx, eye.Y + ry), ink);
        using var shine = Draw.Fill(SKColors.White);
        // The highlight is placed and sized from the radii, so it stays up and to the right inside
        // any dot. For the tall 6 by 10 eye it sits 1.8 right and 3.5 up, with a radius of 1.92.
        canvas.DrawCircle(eye.X + rx * 0.3f, eye.Y - ry * 0.35f, rx * 0.32f, shine);
    }

    /// <summary>
    /// Layers go from back to front: white, iris, pupil, highlight and last the outline, which has
    /// to cover the rim of the white. The iris and pupil sit 1 below the eye centre, while the
    /// highlight sits above it.
    /// </summary>
    private static void Iris(SKCanvas canvas, SKPoint eye, SKColor colour)
    {
        using var white = Draw.Fill(SKColors.White);
        using var edge = Draw.Stroke(new SKColor(0x22, 0x1A, 0x18, 160), 1.6f);
        var rect = new SKRect(eye.X - 12, eye.Y - 9.5f, eye.X + 12, eye.Y + 9.5f);
        canvas.DrawOval(rect, white);
        using var iris = new SKPaint { IsAntialias = true };
        iris.Shader = Draw.Radial(new SKPoint(eye.X, eye.Y + 1), 8, [Draw.Lighter(colour, 0.3f), colour, Draw.Darker(colour, 0.35f)], [0f, 0.6f, 1f]);
        canvas.Save();
        canvas.ClipRect(rect);
        canvas.DrawCircle(eye.X, eye.Y + 1, 7.5f, iris);
        canvas.Restore();
        using var pupil = Draw.Fill(Ink);
        canvas.DrawCircle(eye.X, eye.Y + 1, 3.6f, pupil);
        using var shine = Draw.Fill(SKColors.White);
        canvas.DrawCircle(eye.X + 2.8f, eye.Y - 2.2f, 2f, shine);
        canvas.DrawOval(rect, edge);
    }

    /// <summary>
    /// Angles run clockwise from three o'clock with y pointing down. Starting at 200 and sweeping
    /// 140 passes through 270, the top, and gives a raised arch. Starting at 20 passes through 90,
    /// the bottom, and gives a sagging curve.
    /// </summary>
    private static void Arc(SKCanvas canvas, SKPoint eye, bool happy)
    {
        using var line = Draw.Stroke(Ink, 4f);
        var rect = new SKRect(eye.X - 9, eye.Y - 6, eye.X + 9, eye.Y + 8);
        canvas.DrawArc(rect, happy ? 200 : 20, 140, false, line);
    }

    private static void Sleepy(SKCanvas canvas, SKPoint eye)
    {
        using var white = Draw.Fill(SKColors.White);
        var rect = new SKRect(eye.X - 11, eye.Y - 8, eye.X + 11, eye.Y + 8);
        canvas.Save();
        // Cuts away whatever lies more than 1 above the eye centre, so a full oval and full
        // circles leave a half-open eye. The margin of 2 on the other three sides keeps the clip
        // off the oval's own edge.
        canvas.ClipRect(new SKRect(rect.Left - 2, eye.Y - 1, rect.Right + 2, rect.Bottom + 2));
        canvas.DrawOval(rect, white);
        using var iris = Draw.Fill(Brown);
        canvas.DrawCircle(eye.X, eye.Y + 2, 6f, iris);
        using var pupil = Draw.Fill(Ink);
        canvas.DrawCircle(eye.X, eye.Y + 2, 3f, pupil);
        // The clip has to end before the lid is drawn. The lid is 3.2 thick and centred on the
        // cut, so its upper half would otherwise be lost.
        canvas.Restore();
        using var lid = Draw.Stroke(Ink, 3.2f);
        canvas.DrawLine(eye.X - 12, eye.Y - 1, eye.X + 12, eye.Y - 1, lid);
    }

    private static void Lashes(SKCanvas canvas, SKPoint eye, float side)
    {
        using var lash = Draw.Stroke(Ink, 2.4f);
        // Side points away from the nose, so both lashes fan outwards. For the left eye at x 105
        // this gives 94, and the lashes run from 94 to 89 and from 97 to 93.
        float x = eye.X + side * 11;
        canvas.DrawLine(x, eye.Y - 4, x + side * 5, eye.Y - 9, lash);
        canvas.DrawLine(x - side * 3, eye.Y - 7, x + side * 1, eye.Y - 13, lash);
    }

    private static void Star(SKCanvas canvas, SKPoint eye)
    {
        using var star = Icons.Star(eye.X, eye.Y, 11, 0.5f);
        using var fill = new SKPaint { IsAntialias = true };
        // The gradient is tied to the eye centre, not to the canvas, so the star would keep its
        // shading if EyeY moved.
        fill.Shader = Draw.Vertical(eye.Y - 11, eye.Y + 9, new SKColor(0xFF, 0xE6, 0x70), new SKColor(0xF0, 0xA0, 0x10));
        using var edge = Draw.Stroke(new SKColor(0x8A, 0x52, 0x08), 1.6f);
        canvas.DrawPath(star, fill);
        canvas.DrawPath(star, edge);
    }

    private static void Narrow(SKCanvas canvas, SKPoint eye)
    {
        using var ink = Draw.Fill(Ink);
        // The corner radius is half the height of 6, which rounds both ends of the slit fully.
        canvas.DrawRoundRect(new SKRect(eye.X - 9, eye.Y - 3, eye.X + 9, eye.Y + 3), 3, 3, ink);
    }
}
