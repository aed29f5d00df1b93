/*
 * Paints each variant of each layer on a fresh surface of its own and hands it to the sink, then
 * adds the ring picture.
 */
using Lastcard.ContentGen.Infrastructure;

namespace Lastcard.ContentGen.Avatars;

/// <summary>Writes every avatar layer variant as Graphics/Avatar/{layer}/{index} plus the ring.</summary>
internal static class AvatarSet
{
    public const string Folder = "Graphics/Avatar/";

    /// <summary>
    /// The position in this array becomes the layer number in the picture name, and painting
    /// follows the same order. Moving or inserting an entry renumbers the layers after it, for
    /// example HatLayer is written as 8/0 to 8/4.
    /// </summary>
    public static readonly AvatarLayer[] Layers =
    [
        BackgroundLayer.Layer,
        FaceLayer.Layer,
        CheekLayer.Layer,
        EyeLayer.Layer,
        MouthLayer.Layer,
        NoseBrowLayer.Layer,
        HairLayer.Layer,
        AccessoryLayer.Layer,
        HatLayer.Layer,
    ];

    public static void Generate(ContentSink sink)
    {
        for (int layer = 0; layer < Layers.Length; layer++)
        {
            for (int index = 0; index < Layers[layer].Count; index++)
            {
                using var surface = new Surface(AvatarGeometry.Size, AvatarGeometry.Size);
                Layers[layer].Paint(surface.Canvas, index);
                sink.WritePicture($"{Folder}{layer}/{index}", surface);
            }
        }

        using var ring = RingPainter.Paint();
        sink.WritePicture(Folder + "ring", ring);
    }
}
