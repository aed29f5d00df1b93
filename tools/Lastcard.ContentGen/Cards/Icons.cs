using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>
/// The effect symbols (draw two, skip, reverse, wish); shared by card badges and status pictures so players
/// connect the two.
/// </summary>
internal static class Icons
{
    /// <summary>A forbidden sign: ring with a diagonal bar, inside a circle of radius r.</summary>
    public static void Skip(SKCanvas canvas, float cx, float cy, float r, SKColor colour)
    {
        float w = r * 0.26f;
        using var ring = Draw.Stroke(colour, w);
        ring.StrokeCap = SKStrokeCap.Butt;
        canvas.DrawCircle(cx, cy, r - w / 2, ring);
        float d = (r - w / 2) * 0.7071f;
        canvas.DrawLine(cx - d, cy + d, cx + d, cy - d, ring);
    }

    /// <summary>Two arrows chasing each other round a circle of radius r.</summary>
    public static void Reverse(SKCanvas canvas, float cx, float cy, float r, SKColor colour)
    {
        float w = r * 0.22f;
        float radius = r - w * 1.2f;
        using var arc = Draw.Stroke(colour, w);
        arc.StrokeCap = SKStrokeCap.Butt;
        using var head = Draw.Fill(colour);
        var oval = new SKRect(cx - radius, cy - radius, cx + radius, cy + radius);
        foreach (float start in new[] { 200f, 20f })
        {
            const float Sweep = 125f;
            canvas.DrawArc(oval, start, Sweep, false, arc);
            double end = (start + Sweep) * Math.PI / 180.0;
            var tip = new SKPoint(cx + radius * (float)Math.Cos(end), cy + radius * (float)Math.Sin(end));
            var tangent = new SKPoint(-(float)Math.Sin(end), (float)Math.Cos(end));
            var normal = new SKPoint((float)Math.Cos(end), (float)Math.Sin(end));
            float len = w * 1.9f;
            float half = w * 1.25f;
            using var arrowBuilder = new SKPathBuilder();
            arrowBuilder.MoveTo(tip.X + tangent.X * len, tip.Y + tangent.Y * len);
            arrowBuilder.LineTo(tip.X + normal.X * half, tip.Y + normal.Y * half);
            arrowBuilder.LineTo(tip.X - normal.X * half, tip.Y - normal.Y * half);
            arrowBuilder.Close();
            using var arrow = arrowBuilder.Detach();
            canvas.DrawPath(arrow, head);
        }
    }

    /// <summary>A five-pointed star of outer radius r.</summary>
    public static SKPath Star(float cx, float cy, float r, float innerRatio = 0.45f)
    {
        using var builder = new SKPathBuilder();
        for (int i = 0; i < 10; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI / 5;
            float rr = i % 2 == 0 ? r : r * innerRatio;
            var pt = new SKPoint(cx + rr * (float)Math.Cos(a), cy + rr * (float)Math.Sin(a));
            if (i == 0)
            {
                builder.MoveTo(pt);
            }
            else
            {
                builder.LineTo(pt);
            }
        }

        builder.Close();
        return builder.Detach();
    }

    /// <summary>"+2" lettering centred on a point, sized by cap height.</summary>
    public static void PlusTwo(SKCanvas canvas, Fonts fonts, float cx, float cy, float height, SKColor colour)
    {
        using var font = fonts.BoldFont(height * 1.38f);
        font.ScaleX = 0.92f;
        using var paint = Draw.Fill(colour);
        Draw.TextCentred(canvas, "+2", cx, cy, font, paint);
    }
}
