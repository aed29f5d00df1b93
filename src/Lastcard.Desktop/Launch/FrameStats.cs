using System.Globalization;

namespace Lastcard.Desktop.Launch;

/// <summary>Collects how long the work of each frame took and summarises it as percentiles.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new();

    /// <summary>Frames recorded.</summary>
    public int Count => _ms.Count;

    /// <summary>Records one frame's work in milliseconds.</summary>
    public void Add(double milliseconds) => _ms.Add(milliseconds);

    /// <summary>The value below which <paramref name="p"/> percent of the frames lie (nearest rank).</summary>
    public double Percentile(double p)
    {
        if (_ms.Count == 0)
        {
            return 0;
        }
        double[] sorted = _ms.Order().ToArray();
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>One line: frame count, p50, p95, p99 and the worst frame.</summary>
    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "frame-stats: {0} frames, work p50 {1:0.000} ms, p95 {2:0.000} ms, p99 {3:0.000} ms, max {4:0.000} ms",
        Count, Percentile(50), Percentile(95), Percentile(99), Percentile(100));
}
