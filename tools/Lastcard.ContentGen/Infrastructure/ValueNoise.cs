/*
 * Fills a square lattice with random values once, then Sample blends the four lattice points
 * around a position. The same generator state and period give the same noise.
 */
namespace Lastcard.ContentGen.Infrastructure;

/// <summary>Smoothly interpolated lattice noise in [-1, 1], tiling every <c>period</c> cells.</summary>
internal sealed class ValueNoise
{
    private readonly float[] lattice;
    private readonly int period;

    /// <summary>
    /// Draws period * period values, advancing the caller's generator; period must be positive.
    /// </summary>
    public ValueNoise(Rng rng, int period)
    {
        this.period = period;
        lattice = new float[period * period];
        for (int i = 0; i < lattice.Length; i++)
        {
            lattice[i] = (float)rng.NextSigned();
        }
    }

    public float Sample(float x, float y)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0);
        float fy = Smooth(y - y0);
        float a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
        float b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    /// <summary>
    /// The slope is zero at 0 and 1, which avoids creases at cell edges.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private float At(int x, int y)
    {
        // The remainder keeps the sign of x, so period is added: with period 8, -1 becomes 7.
        int ix = ((x % period) + period) % period;
        int iy = ((y % period) + period) % period;
        return lattice[iy * period + ix];
    }
}
