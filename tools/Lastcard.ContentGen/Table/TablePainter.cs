using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Table;

/// <summary>The green felt the game is played on: lit from the middle, darker at the rim, with a fine grain.</summary>
internal static class TablePainter
{
    public const int Width = 1280;
    public const int Height = 720;

    private static readonly SKColor Centre = new(0x2A, 0x7A, 0x4C);
    private static readonly SKColor Edge = new(0x0B, 0x2E, 0x1C);

    public static Surface Paint()
    {
        var surface = new Surface(Width, Height);
        var rng = new Rng(0x7AB1E);
        var fibre = new ValueNoise(new Rng(0xF1B4E), 64);
        float cx = Width / 2f;
        float cy = Height / 2f;
        surface.SetPixels((x, y) =>
        {
            float dx = (x - cx) / (Width * 0.62f);
            float dy = (y - cy) / (Height * 0.62f);
            float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
            float shade = d * d * (3 - 2 * d);
            var c = Draw.Mix(Centre, Edge, shade);

            // Fine grain plus a slow, stretched fibre pattern reads as cloth rather than as flat colour.
            float grain = (float)rng.NextSigned() * 3.2f;
            float weave = fibre.Sample(x / 7f, y / 2.5f) * 3.5f;
            float n = grain + weave;
            return new SKColor(Clamp(c.Red + n * 0.6f), Clamp(c.Green + n), Clamp(c.Blue + n * 0.7f));
        });

        var canvas = surface.Canvas;
        var ring = new SKRect(cx - 500, cy - 250, cx + 500, cy + 250);
        using var line = Draw.Stroke(new SKColor(0xF2, 0xD4, 0x8A, 34), 3f);
        canvas.DrawRoundRect(ring, 250, 250, line);
        ring.Inflate(-10, -10);
        using var fine = Draw.Stroke(new SKColor(0xF2, 0xD4, 0x8A, 20), 1.5f);
        canvas.DrawRoundRect(ring, 240, 240, fine);
        return surface;
    }

    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
