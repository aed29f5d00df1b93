/*
 * Decodes a list of picture files and draws them, scaled, into a single PNG, filling the grid row
 * by row. Every cell is sized for the widest and the tallest picture.
 */
using SkiaSharp;

namespace Lastcard.ContentGen.Infrastructure;

/// <summary>Lays generated pictures out in a grid on a neutral background, for eyeballing the output.</summary>
internal static class ContactSheet
{
    public static void Write(string file, IEnumerable<string> pictures, int columns, float scale, SKColor background)
    {
        // All pictures are decoded up front because the cell size depends on the largest. One that
        // cannot be decoded throws with its path, and an empty list makes Max throw below.
        var images = pictures.Select(p => SKBitmap.Decode(p) ?? throw new InvalidDataException(p)).ToList();
        try
        {
            // The 12 spare pixels become a 6 pixel margin on each side.
            int cellW = (int)(images.Max(i => i.Width) * scale) + 12;
            int cellH = (int)(images.Max(i => i.Height) * scale) + 12;
            // Rounds up so a part-filled last row gets room: 10 pictures in 4 columns give 13 / 4
            // = 3 rows.
            int rows = (images.Count + columns - 1) / columns;
            using var surface = new Surface(cellW * columns, cellH * rows);
            surface.Canvas.Clear(background);
            using var paint = new SKPaint { IsAntialias = true };
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            for (int i = 0; i < images.Count; i++)
            {
                var img = images[i];
                float x = (i % columns) * cellW + 6;
                float y = (i / columns) * cellH + 6;
                using var image = SKImage.FromBitmap(img);
                surface.Canvas.DrawImage(image, new SKRect(x, y, x + img.Width * scale, y + img.Height * scale), sampling, paint);
            }

            File.WriteAllBytes(file, surface.EncodePng());
        }
        finally
        {
            images.ForEach(i => i.Dispose());
        }
    }
}
