/*
 * Checks that a log call below the sink's level leaves its interpolated values unformatted. The
 * one theory installs a LevelSink in the static Log.Sink, logs a CountingValue at the given level,
 * then compares the format count with the lines the sink stored. Log.Sink is shared state outside
 * the test, so the previous sink is put back in a finally block even when an assertion throws.
 */
using Lastcard.Platform.Logging;

namespace Lastcard.Platform.Tests;

/// <summary>An interpolated debugging or information line is formatted only when the sink keeps its level.</summary>
public sealed class LogLineTests
{
    [Theory]
    [InlineData(LogLevel.Debug, LogLevel.Info, false)]
    [InlineData(LogLevel.Info, LogLevel.Info, true)]
    [InlineData(LogLevel.Debug, LogLevel.Debug, true)]
    [InlineData(LogLevel.Info, LogLevel.Warning, false)]
    public void A_line_below_the_sinks_level_formats_nothing(LogLevel line, LogLevel least, bool written)
    {
        var sink = new LevelSink(least);
        ILogSink previous = Log.Sink;
        Log.Sink = sink;
        try
        {
            var value = new CountingValue();
            int seat = 3;
            if (line == LogLevel.Debug)
            {
                Log.Debug($"seat {seat} plays {value}");
            }
            else
            {
                // The :x makes this hole carry a format string, which the one in the Debug branch
                // does not, so both kinds are tried.
                Log.Info($"seat {seat} plays {value:x}");
            }

            Assert.Equal(written ? 1 : 0, value.Formatted);
            Assert.Equal(written ? new[] { (line, "seat 3 plays card") } : [], sink.Lines);
        }
        finally
        {
            Log.Sink = previous;
        }
    }

    private sealed class CountingValue : IFormattable
    {
        public int Formatted { get; private set; }

        public string ToString(string? format, IFormatProvider? formatProvider)
        {
            Formatted++;
            return "card";
        }

        /// <summary>
        /// Goes through the counted overload, so a plain ToString call is counted too.
        /// </summary>
        public override string ToString() => ToString(null, null);
    }

    private sealed class LevelSink(LogLevel least) : ILogSink
    {
        public List<(LogLevel, string)> Lines { get; } = new();

        public void Write(LogLevel level, string message) => Lines.Add((level, message));

        public bool IsEnabled(LogLevel level) => level >= least;
    }
}
