using Lastcard.ContentGen.Cards;
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Table;

/// <summary>Big status pictures shown over the table when a special card takes effect.</summary>
internal sealed class StatusPainter(Fonts fonts)
{
    public const int Size = 256;

    private readonly BadgePainter badge = new(fonts);

    public Surface Paint(Effect effect)
    {
        var surface = new Surface(Size, Size);
        var canvas = surface.Canvas;
        const float C = Size / 2f;
        const float R = 104f;
        using var shadow = Draw.Shadow(new SKColor(0, 0, 0, 120), 8);
        canvas.DrawCircle(C, C + 6, R + 10, shadow);

        // A white rim keeps the badge readable on the dark felt and on a white card alike.
        using var rim = Draw.Fill(SKColors.White);
        canvas.DrawCircle(C, C, R + 10, rim);
        badge.Paint(canvas, effect, C, C, R);
        using var gloss = new SKPaint { IsAntialias = true };
        gloss.Shader = Draw.Vertical(C - R, C, new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0));
        canvas.DrawOval(new SKRect(C - R * 0.8f, C - R * 0.95f, C + R * 0.8f, C + R * 0.1f), gloss);
        return surface;
    }
}
