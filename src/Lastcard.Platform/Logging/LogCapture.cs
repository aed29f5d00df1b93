namespace Lastcard.Platform.Logging;

/// <summary>
/// Collects the log lines written while it is installed; for tests and diagnostics. A capture installed while
/// another is installed passes every line on to the outer one and shares its declared errors, so a test's rig and
/// a capture around the whole test see the same lines and the same declarations.
/// </summary>
/// <remarks>
/// Disposing fails with <see cref="UnexpectedLogErrorsException"/> when an error line was written that nobody
/// declared with <see cref="ExpectError"/>: the main loop logs a failing step and goes on, so without this a test
/// would pass while part of what it drives threw. The outermost capture also fails when a declared error never came.
/// </remarks>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly ILogSink? _previous;
    private readonly Declarations _declared;
    private bool _disposed;

    internal LogCapture(ILogSink? previous)
    {
        _previous = previous;
        _declared = (previous as LogCapture)?._declared ?? new Declarations();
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

    /// <summary>The sink lines went to before this capture was installed.</summary>
    internal ILogSink? Previous => _previous;

    /// <summary>
    /// Declares that error lines containing <paramref name="fragment"/> are expected (the test provokes them on
    /// purpose); the declaration holds for every capture of the same stack. Returns this capture.
    /// </summary>
    public LogCapture ExpectError(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        lock (_declared)
        {
            _declared.Expected.Add(fragment);
        }
        return this;
    }

    /// <summary>The captured error lines that no declaration covers.</summary>
    public IReadOnlyList<string> UnexpectedErrors
    {
        get
        {
            string[] expected = Expected();
            return Lines.Where(l => l.Level >= LogLevel.Error && !expected.Any(e => l.Message.Contains(e, StringComparison.Ordinal)))
                .Select(l => l.Message)
                .ToArray();
        }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
        if (_previous is LogCapture outer)
        {
            outer.Write(level, message);
        }
    }

    /// <summary>
    /// Stops capturing and restores the sink that was installed before it (also when a capture installed later
    /// was never disposed); then fails if an error line was not declared.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Log.Restore(this, _previous);
        // A line an inner capture already failed on is not reported a second time by the captures around it.
        List<string> unexpected;
        lock (_declared)
        {
            unexpected = UnexpectedErrors.Where(l => !_declared.Reported.Contains(l)).ToList();
            _declared.Reported.UnionWith(unexpected);
        }
        string[] unseen = _previous is LogCapture
            ? Array.Empty<string>()
            : Expected().Where(e => !Lines.Any(l => l.Level >= LogLevel.Error && l.Message.Contains(e, StringComparison.Ordinal))).Distinct().ToArray();
        if (unexpected.Count > 0 || unseen.Length > 0)
        {
            throw new UnexpectedLogErrorsException(Describe(unexpected, unseen));
        }
    }

    private string[] Expected()
    {
        lock (_declared)
        {
            return _declared.Expected.ToArray();
        }
    }

    // What every capture of one stack shares: the declared fragments and the lines already failed on.
    private sealed class Declarations
    {
        public List<string> Expected { get; } = new();

        public HashSet<string> Reported { get; } = new(StringComparer.Ordinal);
    }

    private static string Describe(IReadOnlyList<string> unexpected, string[] unseen)
    {
        var text = new System.Text.StringBuilder();
        if (unexpected.Count > 0)
        {
            text.Append(unexpected.Count == 1 ? "1 error line was" : $"{unexpected.Count} error lines were")
                .Append(" logged that the test did not declare. Fix the fault; only if the test provokes the error on purpose, ")
                .Append("declare it with ExpectError(\"part of the line\") on the rig's log capture (Log.ExpectError without a rig):");
            foreach (string line in unexpected.Take(20))
            {
                text.Append("\n  ").Append(line.Length > 4000 ? line[..4000] + " ..." : line);
            }
            if (unexpected.Count > 20)
            {
                text.Append($"\n  ... and {unexpected.Count - 20} more");
            }
        }
        if (unseen.Length > 0)
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }
            text.Append("Declared errors that were never logged: ").Append(string.Join(", ", unseen.Select(u => "\"" + u + "\"")));
        }
        return text.ToString();
    }
}

/// <summary>A log capture ended with error lines that the test did not declare, or without one it declared.</summary>
public sealed class UnexpectedLogErrorsException(string message) : Exception(message);
