namespace Lastcard.Platform.Logging;

/// <summary>Collects the log lines written while it is installed; for tests and diagnostics.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly ILogSink? _previous;

    internal LogCapture(ILogSink? previous)
    {
        _previous = previous;
    }

    /// <summary>A snapshot of the captured lines.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>The captured messages only.</summary>
    public IReadOnlyList<string> Messages => Lines.Select(l => l.Message).ToArray();

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }

    /// <summary>Stops capturing and restores the previous sink.</summary>
    public void Dispose() => Log.Restore(this, _previous);
}
