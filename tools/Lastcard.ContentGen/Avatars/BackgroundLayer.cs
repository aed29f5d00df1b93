using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;
using static Lastcard.ContentGen.Avatars.AvatarGeometry;

namespace Lastcard.ContentGen.Avatars;

/// <summary>Layer 0: a coloured disc behind the character, lit from the top left.</summary>
internal static class BackgroundLayer
{
    private static readonly SKColor[] Colours =
    [
        new(0x2F, 0xA4, 0xB8), new(0x4A, 0x7F, 0xE0), new(0x8A, 0x5C, 0xD6), new(0xE0, 0x62, 0x9A),
        new(0xF0, 0x8A, 0x3C), new(0xE8, 0xC0, 0x3A), new(0x4C, 0xB0, 0x6A), new(0x56, 0x64, 0x7A),
    ];

    public static AvatarLayer Layer => new(Colours.Length, Paint);

    private static void Paint(SKCanvas canvas, int index)
    {
        var c = Colours[index];
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = Draw.Radial(new SKPoint(Cx - 40, Cy - 50), DiscRadius * 1.6f, [Draw.Lighter(c, 0.35f), c, Draw.Darker(c, 0.25f)], [0f, 0.5f, 1f]);
        canvas.DrawCircle(Cx, Cy, DiscRadius, fill);

        // A few faint concentric rings add depth without competing with the face.
        using var ring = Draw.Stroke(new SKColor(255, 255, 255, 22), 6f);
        for (int i = 1; i <= 3; i++)
        {
            canvas.DrawCircle(Cx, Cy + 10, DiscRadius - 8 - i * 26, ring);
        }
    }
}
