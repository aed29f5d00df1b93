using Lastcard.ContentGen.Cards;
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Ui;

/// <summary>
/// The application icon: the game's medallion mark on a rounded tile of table felt. Painted at each size it is
/// shown at (a scaled-down large icon goes muddy at 16 pixels), and packed into a Windows icon file.
/// </summary>
internal static class AppIconPainter
{
    /// <summary>The sizes of the Windows icon, largest first; the largest is also the window and desktop icon.</summary>
    public static readonly int[] Sizes = [256, 64, 48, 32, 16];

    private static readonly SKColor FeltCentre = new(0x2A, 0x7A, 0x4C);
    private static readonly SKColor FeltEdge = new(0x0B, 0x2E, 0x1C);

    public static Surface Paint(int size)
    {
        var surface = new Surface(size, size);
        var canvas = surface.Canvas;
        float s = size;
        float inset = s * 0.04f;
        var tile = new SKRect(inset, inset, s - inset, s - inset);
        float corner = s * 0.2f;
        using var felt = new SKPaint { IsAntialias = true };
        felt.Shader = Draw.Radial(new SKPoint(s / 2, s * 0.42f), s * 0.7f, [FeltCentre, FeltEdge]);
        canvas.DrawRoundRect(tile, corner, corner, felt);
        if (size >= 32)
        {
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1f, s * 0.025f) };
            rim.Shader = Draw.Vertical(tile.Top, tile.Bottom, new SKColor(0xFF, 0xE0, 0x8A), new SKColor(0xC0, 0x86, 0x20));
            canvas.DrawRoundRect(tile, corner, corner, rim);
        }
        LogoMark.Paint(canvas, s / 2, s / 2, s * 0.36f);
        return surface;
    }

    /// <summary>A Windows icon file holding one PNG image per size (the format every Windows since Vista reads).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images)
        {
            w.Write(png);
        }
        w.Flush();
        return ico.ToArray();
    }
}
