/*
 * Gives the synthesisers a silent buffer and a sample clock, then scales and fades their result
 * into a new array.
 */
namespace Lastcard.ContentGen.Sounds;

/// <summary>Final touches shared by all sounds: peak normalisation and click-free fades.</summary>
internal static class SoundShaper
{
    /// <summary>About -3 dBFS: loud enough to mix, with headroom so nothing clips.</summary>
    private const float Peak = 0.7f;

    public static float[] Finish(float[] samples, double fadeInSeconds = 0.002, double fadeOutSeconds = 0.012)
    {
        float max = samples.Max(MathF.Abs);
        // A silent buffer gets gain 0 instead of a division by zero; an empty one already throws
        // in Max.
        float gain = max > 0 ? Peak / max : 0;
        int fadeIn = Math.Max(1, (int)(fadeInSeconds * WavEncoder.SampleRate));
        int fadeOut = Math.Max(1, (int)(fadeOutSeconds * WavEncoder.SampleRate));
        var output = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float g = gain;
            if (i < fadeIn)
            {
                g *= Smooth(i / (float)fadeIn);
            }

            // This is 0 on the last sample, so the sound ends at exactly zero. The default
            // fade-out covers (int)(0.012 * 44100) = 529 samples.
            int fromEnd = samples.Length - 1 - i;
            if (fromEnd < fadeOut)
            {
                g *= Smooth(fromEnd / (float)fadeOut);
            }

            output[i] = samples[i] * g;
        }

        return output;
    }

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * WavEncoder.SampleRate)];

    public static double Time(int sample) => sample / (double)WavEncoder.SampleRate;

    private static float Smooth(float t) => 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
}
