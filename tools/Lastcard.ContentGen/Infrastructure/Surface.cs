using System.Runtime.InteropServices;
using SkiaSharp;

namespace Lastcard.ContentGen.Infrastructure;

/// <summary>A transparent raster target with its canvas; every picture is painted on one.</summary>
internal sealed class Surface : IDisposable
{
    public Surface(int width, int height)
    {
        Width = width;
        Height = height;
        Bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Canvas = new SKCanvas(Bitmap);
        Canvas.Clear(SKColors.Transparent);
    }

    public int Width { get; }
    public int Height { get; }
    public SKBitmap Bitmap { get; }
    public SKCanvas Canvas { get; }

    /// <summary>Encodes as PNG at the strongest zlib level so committed files stay small.</summary>
    public byte[] EncodePng()
    {
        Canvas.Flush();
        using var pixmap = Bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9));
        return (data ?? throw new InvalidOperationException("PNG encoding failed.")).ToArray();
    }

    /// <summary>
    /// Fills every pixel from a function returning straight (non-premultiplied) colour; used for noise and
    /// smooth falloffs that gradients cannot express.
    /// </summary>
    public void SetPixels(Func<int, int, SKColor> pixel)
    {
        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var c = pixel(x, y);
                int i = (y * Width + x) * 4;
                bytes[i] = Premultiply(c.Red, c.Alpha);
                bytes[i + 1] = Premultiply(c.Green, c.Alpha);
                bytes[i + 2] = Premultiply(c.Blue, c.Alpha);
                bytes[i + 3] = c.Alpha;
            }
        }

        Marshal.Copy(bytes, 0, Bitmap.GetPixels(), bytes.Length);
        Bitmap.NotifyPixelsChanged();
    }

    public void Dispose()
    {
        Canvas.Dispose();
        Bitmap.Dispose();
    }

    private static byte Premultiply(byte channel, byte alpha) => (byte)((channel * alpha + 127) / 255);
}
