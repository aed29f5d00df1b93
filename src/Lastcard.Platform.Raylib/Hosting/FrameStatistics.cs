using System.Globalization;

namespace Lastcard.Platform.Raylib;

/// <summary>
/// Collects per-frame durations in milliseconds and summarises them as a median and a 99th percentile.
/// Samples go into a preallocated buffer so recording allocates nothing in a steady run.
/// </summary>
public sealed class FrameStatistics
{
    private double[] _samples;
    private int _count;

    /// <summary>Creates a collector with room for <paramref name="capacity"/> samples before it grows.</summary>
    public FrameStatistics(int capacity = 4096)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _samples = new double[capacity];
    }

    /// <summary>Samples recorded so far.</summary>
    public int Count => _count;

    /// <summary>Records one frame of <paramref name="milliseconds"/>.</summary>
    public void Add(double milliseconds)
    {
        if (_count == _samples.Length)
        {
            Array.Resize(ref _samples, _samples.Length * 2);
        }
        _samples[_count++] = milliseconds;
    }

    /// <summary>The value below which <paramref name="percent"/> % of the samples lie (nearest rank); 0 without samples.</summary>
    public double Percentile(double percent)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(percent, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(percent, 100);
        if (_count == 0)
        {
            return 0;
        }
        double[] sorted = _samples[.._count];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(percent / 100.0 * _count);
        return sorted[Math.Clamp(rank - 1, 0, _count - 1)];
    }

    /// <summary>The median: the mean of the two middle samples for an even count.</summary>
    public double Median()
    {
        if (_count == 0)
        {
            return 0;
        }
        double[] sorted = _samples[.._count];
        Array.Sort(sorted);
        int mid = _count / 2;
        return _count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2.0;
    }

    /// <summary>The summary line: "frames=N median_ms=X p99_ms=Y".</summary>
    public string Summary() => Format("frames=", "median_ms=", "p99_ms=");

    /// <summary>The same figures with another naming, e.g. for the interval between frames.</summary>
    public string Format(string countLabel, string medianLabel, string p99Label) => string.Create(
        CultureInfo.InvariantCulture, $"{countLabel}{_count} {medianLabel}{Median():0.00} {p99Label}{Percentile(99):0.00}");
}
