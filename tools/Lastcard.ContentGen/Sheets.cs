/*
 * Builds contact sheets from pictures that already exist under sink.Root, so generation has to
 * come first. Write is the entry point: it turns resource names into file paths, passes them to
 * ContactSheet, and also calls ScenePreview. Variants and Avatars first have Compose stack one
 * file per layer into a finished face, saved in the temp folder, and then lay those files out like
 * any other picture.
 */
using Lastcard.ContentGen.Avatars;
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen;

/// <summary>Preview sheets of what was just generated; never part of the content itself.</summary>
internal static class Sheets
{
    /// <summary>Every variant of one layer on the same plain face.</summary>
    private static void Variants(ContentSink sink, string file, int focus)
    {
        // The position is the layer and the value is the variant, so layer 6 shows variant 9
        // unless it is the focus; each number must exist as a file in its layer.
        int[] plain = [1, 2, 0, 1, 0, 0, 9, 0, 0];
        var composed = new List<string>();
        for (int v = 0; v < AvatarSet.Layers[focus].Count; v++)
        {
            var picks = (int[])plain.Clone();
            picks[focus] = v;
            // The name carries both focus and variant because the sheet is written only after the
            // loop, and a repeated name would overwrite an earlier face.
            composed.Add(Compose(sink, picks, $"variant-{focus}-{v}"));
        }

        ContactSheet.Write(file, composed, 8, 0.75f, new SKColor(0x1E, 0x5A, 0x3A));
    }

    /// <summary>
    /// Stacks the picks in rising layer order, so higher layers cover lower ones, and draws the
    /// ring last, over them all. The returned temp file is left on disk, and a later run overwrites
    /// it.
    /// </summary>
    private static string Compose(ContentSink sink, int[] picks, string name)
    {
        using var surface = new Surface(AvatarGeometry.Size, AvatarGeometry.Size);
        for (int layer = 0; layer < picks.Length; layer++)
        {
            using var part = SKBitmap.Decode(Path.Combine(sink.Root, $"{AvatarSet.Folder}{layer}/{picks[layer]}.png"));
            surface.Canvas.DrawBitmap(part, 0, 0, SKSamplingOptions.Default);
        }

        using var ring = SKBitmap.Decode(Path.Combine(sink.Root, AvatarSet.Folder + "ring.png"));
        surface.Canvas.DrawBitmap(ring, 0, 0, SKSamplingOptions.Default);
        string path = Path.Combine(Path.GetTempPath(), $"lastcard-{name}.png");
        File.WriteAllBytes(path, surface.EncodePng());
        return path;
    }

    /// <summary>Random full avatars (the face layers stacked over a mid-tone disc) to check the alignment.</summary>
    private static void Avatars(ContentSink sink, string file)
    {
        // The fixed seed repeats the same faces on each run while the layer counts stay the same,
        // so two sheets can be compared.
        var rng = new Rng(42);
        const int Count = 24;
        var composed = new List<string>();
        for (int n = 0; n < Count; n++)
        {
            var picks = AvatarSet.Layers.Select(l => rng.Next(l.Count)).ToArray();
            composed.Add(Compose(sink, picks, $"avatar-{n}"));
        }

        ContactSheet.Write(file, composed, 8, 0.6f, new SKColor(0x1E, 0x5A, 0x3A));
    }

    public static void Write(ContentSink sink, string folder)
    {
        Directory.CreateDirectory(folder);
        string Full(string resource) => Path.Combine(sink.Root, resource + ".png");
        var felt = new SKColor(0x1E, 0x5A, 0x3A);
        var cards = sink.Resources.Where(r => r.StartsWith("Graphics/Game/cards/", StringComparison.Ordinal)).Select(Full);
        ContactSheet.Write(Path.Combine(folder, "cards.png"), cards, 8, 0.5f, felt);
        // The scale 0.275 is 110 / 400, matching the card height in ScenePreview for cards 400
        // pixels high.
        var small = sink.Resources.Where(r => r.StartsWith("Graphics/Game/cards/HE", StringComparison.Ordinal)
            || r.StartsWith("Graphics/Game/cards/PI", StringComparison.Ordinal)).Select(Full);
        ContactSheet.Write(Path.Combine(folder, "cards_small.png"), small, 8, 0.275f, felt);
        var table = new[] { "Graphics/Game/status/plusTwo", "Graphics/Game/status/skip", "Graphics/Game/status/direction", "Graphics/Game/turnIndicator", "Graphics/Game/light" };
        ContactSheet.Write(Path.Combine(folder, "status.png"), table.Select(Full), 5, 1f, felt);
        for (int layer = 0; layer < AvatarSet.Layers.Length; layer++)
        {
            // Paths come from the layer's count, so 12 variants mean files 0 to 11. The query is
            // lazy and captures the loop variable, so it must be read before layer moves on.
            var parts = Enumerable.Range(0, AvatarSet.Layers[layer].Count).Select(i => Full($"{AvatarSet.Folder}{layer}/{i}"));
            ContactSheet.Write(Path.Combine(folder, $"avatar_layer{layer}.png"), parts, 8, 0.5f, new SKColor(0x90, 0x90, 0x98));
        }

        Avatars(sink, Path.Combine(folder, "avatars.png"));
        ScenePreview.Write(sink, Path.Combine(folder, "scene.png"));
        var ui = sink.Resources.Where(r => r.StartsWith("Graphics/UI/", StringComparison.Ordinal) && !r.EndsWith("logo", StringComparison.Ordinal)).Select(Full);
        ContactSheet.Write(Path.Combine(folder, "ui.png"), ui, 6, 1f, new SKColor(0x1E, 0x5A, 0x3A));
        ContactSheet.Write(Path.Combine(folder, "logo.png"), [Full("Graphics/UI/logo"), Full("Graphics/UI/logo")], 1, 1f, new SKColor(0x1E, 0x5A, 0x3A));
        // The last argument is the index of the layer to vary, so these numbers must follow the
        // order of AvatarSet.Layers.
        Variants(sink, Path.Combine(folder, "hair_on_face.png"), 6);
        Variants(sink, Path.Combine(folder, "eyes_on_face.png"), 3);
        Variants(sink, Path.Combine(folder, "mouths_on_face.png"), 4);
        Variants(sink, Path.Combine(folder, "noses_on_face.png"), 5);
        Variants(sink, Path.Combine(folder, "accessories_on_face.png"), 7);
        Variants(sink, Path.Combine(folder, "hats_on_face.png"), 8);
    }
}
