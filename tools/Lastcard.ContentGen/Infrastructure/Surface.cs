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

    public void Dispose()
    {
        Canvas.Dispose();
        Bitmap.Dispose();
    }
}
