/*
 * Runs each synthesiser in SoundDesigns, encodes its samples as WAV and hands the bytes to the
 * sink.
 */
using Lastcard.ContentGen.Infrastructure;

namespace Lastcard.ContentGen.Sounds;

/// <summary>Writes the sound effects under Sounds/.</summary>
internal static class SoundSet
{
    public static void Generate(ContentSink sink)
    {
        (string Name, Func<float[]> Make)[] sounds =
        [
            ("deal", SoundDesigns.Deal),
            ("take", SoundDesigns.Take),
            ("drag", SoundDesigns.Drag),
            ("put", SoundDesigns.Put),
            ("pop", SoundDesigns.Pop),
            ("click", SoundDesigns.Click),
            ("lastcard", SoundDesigns.LastCard),
        ];
        // The table holds delegates, so a sound is synthesised only when its turn comes; the name
        // becomes the resource path, as in "Sounds/deal".
        foreach (var (name, make) in sounds)
        {
            sink.WriteSound("Sounds/" + name, WavEncoder.Encode(make()));
        }
    }
}
