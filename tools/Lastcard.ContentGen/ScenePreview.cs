/*
 * Draws one fixed table scene from PNGs already on disk and saves it as a single picture. Write
 * sets the layout in 1280 by 720 coordinates and paints back to front, so each Place call covers
 * the earlier ones where they overlap. Place loads a resource from under sink.Root, while Count
 * reads sink.Resources to keep avatar picks in range, so the pictures must be both written and
 * listed before Write runs.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen;

/// <summary>A mock 720p table scene at the real on-screen card size, to judge the set as a whole.</summary>
internal static class ScenePreview
{
    public static void Write(ContentSink sink, string file)
    {
        using var surface = new Surface(1280, 720);
        var canvas = surface.Canvas;
        Place(canvas, sink, "Graphics/Game/table", 0, 0, 1280, 720);
        Place(canvas, sink, "Graphics/Game/light", 440, 160, 400, 400, 90);
        const float CardH = 110f;
        const float CardW = CardH * 280f / 400f;
        string[] hand = ["HE07", "HE12", "KA09", "KR08", "PI14", "KA11", "PI10"];
        for (int i = 0; i < hand.Length; i++)
        {
            // Cards overlap by a quarter of their width: CardW is 77, so the step is 57.75 and
            // seven cards start at 640 - 202.125 = 437.875.
            float x = 640 - hand.Length * (CardW * 0.75f) / 2 + i * CardW * 0.75f;
            canvas.Save();
            // The pivot lies 60 below the card's bottom edge, so the angles -12 to 12 spread a
            // fan; the 3 is the middle index of seven cards.
            canvas.RotateDegrees((i - 3) * 4, x + CardW / 2, 760);
            Place(canvas, sink, "Graphics/Game/cards/" + hand[i], x, 590, CardW, CardH);
            canvas.Restore();
        }

        Place(canvas, sink, "Graphics/Game/cards/BACK", 520, 300, CardW, CardH);
        Place(canvas, sink, "Graphics/Game/cards/BACK", 523, 297, CardW, CardH);
        Place(canvas, sink, "Graphics/Game/cards/KR13", 660, 300, CardW, CardH);
        Place(canvas, sink, "Graphics/Game/cards/KA", 672, 304, CardW, CardH);
        Place(canvas, sink, "Graphics/Game/status/skip", 780, 300, 96, 96);
        for (int p = 0; p < 3; p++)
        {
            float x = 300 + p * 300;
            for (int layer = 0; layer < 9; layer++)
            {
                // The remainder wraps the pick into the layer's range: player 1, layer 2 gives 11,
                // which is variant 3 if there are 4. An empty layer would divide by zero.
                Place(canvas, sink, $"Graphics/Avatar/{layer}/{(p * 5 + layer * 3) % Count(sink, layer)}", x, 40, 96, 96);
            }

            Place(canvas, sink, "Graphics/Avatar/ring", x, 40, 96, 96);
            for (int c = 0; c < 5; c++)
            {
                Place(canvas, sink, "Graphics/Game/cards/BACK", x + 110 + c * 12, 50, 52, 74);
            }
        }

        Place(canvas, sink, "Graphics/Game/turnIndicator", 316, 140, 64, 64);
        Place(canvas, sink, "Graphics/UI/logo", 20, 640, 180, 66);
        File.WriteAllBytes(file, surface.EncodePng());
    }

    private static int Count(ContentSink sink, int layer) =>
        sink.Resources.Count(r => r.StartsWith($"Graphics/Avatar/{layer}/", StringComparison.Ordinal));

    private static void Place(SKCanvas canvas, ContentSink sink, string resource, float x, float y, float w, float h, byte alpha = 255)
    {
        using var bitmap = SKBitmap.Decode(Path.Combine(sink.Root, resource + ".png"));
        using var image = SKImage.FromBitmap(bitmap);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(alpha) };
        canvas.DrawImage(image, new SKRect(x, y, x + w, y + h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }
}
