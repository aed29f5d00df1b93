using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;
using static Lastcard.ContentGen.Avatars.AvatarGeometry;

namespace Lastcard.ContentGen.Avatars;

/// <summary>The frame round an avatar: pure white so the renderer can tint it per player or state.</summary>
internal static class RingPainter
{
    public static Surface Paint()
    {
        var surface = new Surface(Size, Size);
        using var ring = Draw.Stroke(SKColors.White, 10f);
        surface.Canvas.DrawCircle(Cx, Cy, DiscRadius + 1, ring);
        using var inner = Draw.Stroke(new SKColor(255, 255, 255, 110), 2f);
        surface.Canvas.DrawCircle(Cx, Cy, DiscRadius - 6.5f, inner);
        return surface;
    }
}
