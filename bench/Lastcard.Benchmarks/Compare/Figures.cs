using System.Globalization;

namespace Lastcard.Benchmarks.Compare;

/// <summary>Named figures of one measurement, read from "key=value" words in a program's output.</summary>
public sealed class Figures
{
    private readonly Dictionary<string, double> _values = new(StringComparer.Ordinal);

    /// <summary>The figure <paramref name="key"/>; throws naming the key when the run did not report it.</summary>
    public double this[string key] => _values.TryGetValue(key, out double v)
        ? v : throw new InvalidOperationException($"The run did not report \"{key}\".");

    /// <summary>Sets a figure.</summary>
    public void Set(string key, double value) => _values[key] = value;

    /// <summary>True when the figure was reported.</summary>
    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>Takes every "key=number" word of <paramref name="line"/> (later lines win).</summary>
    public void Read(string line)
    {
        foreach (string word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = word.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && double.TryParse(word.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            {
                _values[word[..eq]] = v;
            }
        }
    }

    /// <summary>The median of one figure over several rounds.</summary>
    public static double Median(IReadOnlyList<Figures> rounds, string key)
    {
        double[] values = rounds.Select(r => r[key]).Order().ToArray();
        if (values.Length == 0)
        {
            throw new InvalidOperationException($"No round reported \"{key}\".");
        }
        int mid = values.Length / 2;
        return values.Length % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }
}
