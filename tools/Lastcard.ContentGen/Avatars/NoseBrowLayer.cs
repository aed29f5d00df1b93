/*
 * Paints a nose and a pair of brows from a single index. Layer announces Noses * Brows variants,
 * and Paint splits the index into a nose style and a brow mood, which Nose and Brow draw
 * independently of each other. Nothing is kept between calls, and the two parts share only the
 * canvas and the AvatarGeometry anchors.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;
using static Lastcard.ContentGen.Avatars.AvatarGeometry;

namespace Lastcard.ContentGen.Avatars;

/// <summary>
/// Layer 5: a nose together with a pair of brows (four noses by three brow moods), translucent brown so
/// both sit on any skin and under any hair colour.
/// </summary>
internal static class NoseBrowLayer
{
    private const int Noses = 4;
    private const int Brows = 3;

    public static AvatarLayer Layer => new(Noses * Brows, Paint);

    private static void Paint(SKCanvas canvas, int index)
    {
        // The remainder picks the nose and the quotient the brows, so every pair comes up once
        // over 0 to 11: index 7 gives nose 7 % 4 = 3 and brow 7 / 4 = 1. Changing Noses reassigns
        // the existing indices.
        Nose(canvas, index % Noses);
        Brow(canvas, index / Noses);
    }

    private static void Nose(SKCanvas canvas, int style)
    {
        var ink = new SKColor(0x6A, 0x32, 0x20, 150);
        const float Y = NoseY;
        switch (style)
        {
            case 0:
                using (var shade = Draw.Shadow(new SKColor(0x8A, 0x40, 0x28, 90), 2.5f))
                {
                    canvas.DrawOval(new SKRect(Cx - 7, Y - 5, Cx + 7, Y + 5), shade);
                }

                using (var shine = Draw.Fill(new SKColor(255, 255, 255, 90)))
                {
                    canvas.DrawCircle(Cx - 2, Y - 2, 2, shine);
                }

                break;
            case 1:
                using (var line = Draw.Stroke(ink, 3f))
                {
                    canvas.DrawArc(new SKRect(Cx - 8, Y - 4, Cx + 8, Y + 6), 20, 140, false, line);
                }

                break;
            case 2:
                using (var line = Draw.Stroke(ink, 3f))
                using (var builder = new SKPathBuilder())
                {
                    builder.MoveTo(Cx + 1, Y - 16);
                    builder.LineTo(Cx - 6, Y + 3);
                    builder.LineTo(Cx + 5, Y + 3);
                    using var path = builder.Detach();
                    canvas.DrawPath(path, line);
                }

                break;
            default:
                using (var dot = Draw.Fill(ink))
                {
                    canvas.DrawCircle(Cx - 4.5f, Y + 1, 2.4f, dot);
                    canvas.DrawCircle(Cx + 4.5f, Y + 1, 2.4f, dot);
                }

                break;
        }
    }

    private static void Brow(SKCanvas canvas, int mood)
    {
        using var brow = Draw.Stroke(new SKColor(0x3A, 0x24, 0x18, 215), 4.5f);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = Cx + side * EyeDx;
            // Multiplying by side mirrors the brow: inner is the end nearer Cx and outer the far
            // one on both sides, so the moods below need no left and right versions.
            float inner = x - side * 10;
            float outer = x + side * 10;
            switch (mood)
            {
                case 0:
                    using (var builder = new SKPathBuilder())
                    {
                        builder.MoveTo(inner, BrowY + 1);
                        builder.QuadTo(x, BrowY - 5, outer, BrowY + 1);
                        using var arch = builder.Detach();
                        canvas.DrawPath(arch, brow);
                    }

                    break;
                case 1:
                    canvas.DrawLine(inner, BrowY + 1, outer, BrowY - 1, brow);
                    break;
                default:
                    // Here the inner end is 3 higher than the outer, a worried slant; in the case
                    // above it is 2 lower, which reads as stern.
                    canvas.DrawLine(inner, BrowY - 5, outer, BrowY - 2, brow);
                    break;
            }
        }
    }
}
