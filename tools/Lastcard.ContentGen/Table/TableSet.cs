/*
 * Paints each table picture and passes it to the sink under a fixed resource name, disposing the
 * surface after the write. ScenePreview and Sheets look the pictures up by these same names, so a
 * rename has to be made there too.
 */
using Lastcard.ContentGen.Cards;
using Lastcard.ContentGen.Infrastructure;

namespace Lastcard.ContentGen.Table;

/// <summary>Writes the felt, the status pictures, the turn marker and the light sprite.</summary>
internal static class TableSet
{
    public static void Generate(ContentSink sink, Fonts fonts)
    {
        using (var table = TablePainter.Paint())
        {
            sink.WritePicture("Graphics/Game/table", table);
        }

        var status = new StatusPainter(fonts);
        // One painter serves all three effects, and each picture is disposed before the next is
        // painted.
        foreach (var (name, effect) in new[] { ("plusTwo", Effect.DrawTwo), ("skip", Effect.Skip), ("direction", Effect.Reverse) })
        {
            using var picture = status.Paint(effect);
            sink.WritePicture("Graphics/Game/status/" + name, picture);
        }

        using (var turn = GlowPainter.TurnIndicator())
        {
            sink.WritePicture("Graphics/Game/turnIndicator", turn);
        }

        using var light = GlowPainter.Light();
        sink.WritePicture("Graphics/Game/light", light);
    }
}
