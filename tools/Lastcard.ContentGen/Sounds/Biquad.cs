/*
 * Filters a signal one sample at a time, keeping the coefficients apart from the sample history.
 * TuneBandPass replaces only the coefficients, so a sweep can retune between Process calls without
 * losing the history. Each signal needs its own instance, fed in time order.
 */
namespace Lastcard.ContentGen.Sounds;

/// <summary>A second-order filter (the usual audio cookbook band-pass and low-pass), retunable per sample.</summary>
internal sealed class Biquad
{
    private double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    public static Biquad BandPass(double hz, double q)
    {
        var f = new Biquad();
        f.TuneBandPass(hz, q);
        return f;
    }

    public static Biquad LowPass(double hz, double q)
    {
        var f = new Biquad();
        double w = 2 * Math.PI * hz / WavEncoder.SampleRate;
        double alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        f.b0 = (1 - Math.Cos(w)) / 2 / a0;
        f.b1 = (1 - Math.Cos(w)) / a0;
        f.b2 = f.b0;
        f.a1 = -2 * Math.Cos(w) / a0;
        f.a2 = (1 - alpha) / a0;
        return f;
    }

    /// <summary>Constant peak gain band-pass, so sweeping the centre does not change loudness.</summary>
    public void TuneBandPass(double hz, double q)
    {
        double w = 2 * Math.PI * hz / WavEncoder.SampleRate;
        double alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        b0 = alpha / a0;
        b1 = 0;
        b2 = -alpha / a0;
        a1 = -2 * Math.Cos(w) / a0;
        a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older value must be shifted before the newer one is overwritten, or both history
        // slots would hold the same sample.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return (float)y;
    }
}
