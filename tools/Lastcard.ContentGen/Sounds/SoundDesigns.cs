using Lastcard.ContentGen.Infrastructure;
using static Lastcard.ContentGen.Sounds.SoundShaper;

namespace Lastcard.ContentGen.Sounds;

/// <summary>The game's sound effects, synthesised from filtered noise and sines with fixed seeds.</summary>
internal static class SoundDesigns
{
    /// <summary>A riffle: a run of tiny card snaps that speeds up, over a faint air swoosh.</summary>
    public static float[] Deal()
    {
        var buffer = Buffer(0.6);
        var rng = new Rng(0xDEA1);
        double t = 0.012;
        int snap = 0;
        while (t < 0.54)
        {
            double gain = 0.55 + 0.45 * rng.NextDouble();
            AddSnap(buffer, t, 2600 + 900 * rng.NextDouble(), 0.006 + 0.002 * rng.NextDouble(), gain, rng);
            double interval = Math.Max(0.026, 0.055 - snap * 0.0035) * (0.85 + 0.3 * rng.NextDouble());
            t += interval;
            snap++;
        }

        var air = Biquad.BandPass(1400, 0.7);
        for (int i = 0; i < buffer.Length; i++)
        {
            double u = Time(i) / 0.6;
            buffer[i] += air.Process((float)rng.NextSigned()) * (float)(0.08 * Math.Sin(Math.PI * u));
        }

        return Finish(buffer);
    }

    /// <summary>A card drawn from the stock: a short rising slide.</summary>
    public static float[] Take()
    {
        var buffer = Buffer(0.2);
        var rng = new Rng(0x7A4E);
        var band = Biquad.BandPass(2000, 1.1);
        for (int i = 0; i < buffer.Length; i++)
        {
            double u = Time(i) / 0.2;
            band.TuneBandPass(1800 + 2400 * u, 1.1);
            double env = Math.Pow(Math.Sin(Math.PI * Math.Pow(u, 0.7)), 2);
            buffer[i] = band.Process((float)rng.NextSigned()) * (float)env;
        }

        return Finish(buffer);
    }

    /// <summary>A card moved through the air: a band sweeping up then down.</summary>
    public static float[] Drag()
    {
        var buffer = Buffer(0.25);
        var rng = new Rng(0xD2A6);
        var band = Biquad.BandPass(800, 1.4);
        var soften = Biquad.LowPass(5000, 0.7);
        for (int i = 0; i < buffer.Length; i++)
        {
            double u = Time(i) / 0.25;
            band.TuneBandPass(600 + 2200 * Math.Sin(Math.PI * u), 1.4);
            double env = Math.Pow(Math.Sin(Math.PI * u), 1.6);
            buffer[i] = soften.Process(band.Process((float)rng.NextSigned())) * (float)env;
        }

        return Finish(buffer, 0.004, 0.03);
    }

    /// <summary>A card laid on the pile: a soft slap with a little body underneath.</summary>
    public static float[] Put()
    {
        var buffer = Buffer(0.15);
        var rng = new Rng(0x9077);
        AddSnap(buffer, 0.002, 1700, 0.018, 1.0, rng);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = Time(i);
            double thump = Math.Sin(2 * Math.PI * 150 * t) * Math.Exp(-t / 0.022) * 0.35;
            buffer[i] += (float)thump;
        }

        var soften = Biquad.LowPass(4200, 0.7);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = soften.Process(buffer[i]);
        }

        return Finish(buffer, 0.001, 0.03);
    }

    /// <summary>A friendly blip: a sine gliding up an octave and a half as it fades.</summary>
    public static float[] Pop()
    {
        var buffer = Buffer(0.2);
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = Time(i);
            double hz = 380 + 620 * (1 - Math.Exp(-t / 0.025));
            phase += 2 * Math.PI * hz / WavEncoder.SampleRate;
            double env = (1 - Math.Exp(-t / 0.002)) * Math.Exp(-t / 0.045);
            buffer[i] = (float)((Math.Sin(phase) + 0.18 * Math.Sin(2 * phase)) * env);
        }

        return Finish(buffer, 0.001, 0.04);
    }

    /// <summary>A warning chime for an opponent down to one card: two bell-like notes, the second a fourth higher.</summary>
    public static float[] LastCard()
    {
        var buffer = Buffer(0.55);
        foreach ((double start, double hz) in new[] { (0.0, 660.0), (0.16, 880.0) })
        {
            int first = (int)(start * WavEncoder.SampleRate);
            for (int i = first; i < buffer.Length; i++)
            {
                double t = Time(i - first);
                double env = (1 - Math.Exp(-t / 0.003)) * Math.Exp(-t / 0.12);
                double w = 2 * Math.PI * hz * t;
                buffer[i] += (float)((Math.Sin(w) + 0.35 * Math.Sin(2.76 * w) + 0.12 * Math.Sin(5.4 * w)) * env * 0.6);
            }
        }

        return Finish(buffer, 0.001, 0.05);
    }

    /// <summary>A crisp interface tick.</summary>
    public static float[] Click()
    {
        var buffer = Buffer(0.05);
        var rng = new Rng(0xC11C);
        var band = Biquad.BandPass(4200, 1.2);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = Time(i);
            double tone = Math.Sin(2 * Math.PI * 1900 * t) * Math.Exp(-t / 0.006);
            double tick = band.Process((float)rng.NextSigned()) * Math.Exp(-t / 0.003) * 1.6;
            buffer[i] = (float)(tone + tick);
        }

        return Finish(buffer, 0.0005, 0.015);
    }

    /// <summary>One short band-passed noise burst, the building block of every card-on-card sound.</summary>
    private static void AddSnap(float[] buffer, double start, double hz, double decay, double gain, Rng rng)
    {
        var band = Biquad.BandPass(hz, 0.9);
        int first = (int)(start * WavEncoder.SampleRate);
        int length = Math.Min(buffer.Length - first, (int)(decay * 8 * WavEncoder.SampleRate));
        for (int i = 0; i < length; i++)
        {
            double t = Time(i);
            double env = (1 - Math.Exp(-t / 0.0007)) * Math.Exp(-t / decay);
            buffer[first + i] += band.Process((float)rng.NextSigned()) * (float)(env * gain);
        }
    }
}
