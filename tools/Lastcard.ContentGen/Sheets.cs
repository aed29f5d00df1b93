using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen;

/// <summary>Preview sheets of what was just generated; never part of the content itself.</summary>
internal static class Sheets
{
    public static void Write(ContentSink sink, string folder)
    {
        Directory.CreateDirectory(folder);
        string Full(string resource) => Path.Combine(sink.Root, resource + ".png");
        var felt = new SKColor(0x1E, 0x5A, 0x3A);
        var cards = sink.Resources.Where(r => r.StartsWith("Graphics/Game/cards/", StringComparison.Ordinal)).Select(Full);
        ContactSheet.Write(Path.Combine(folder, "cards.png"), cards, 8, 0.5f, felt);
        var small = sink.Resources.Where(r => r.StartsWith("Graphics/Game/cards/HE", StringComparison.Ordinal)
            || r.StartsWith("Graphics/Game/cards/PI", StringComparison.Ordinal)).Select(Full);
        ContactSheet.Write(Path.Combine(folder, "cards_small.png"), small, 8, 0.275f, felt);
    }
}
