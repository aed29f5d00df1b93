using System.Runtime.CompilerServices;

namespace Lastcard.Platform.Logging;

/// <summary>
/// The process-wide log. Lines go to one sink (standard error by default); tests swap in a capture.
/// Writing never throws: a failing sink must not take a game step down with it.
/// </summary>
public static class Log
{
    [Hosting.KeptAcrossReset("The sink belongs to whoever runs the process: a test's capture stays installed across the resets its rigs make.")]
    private static ILogSink _sink = new ConsoleLogSink();

    /// <summary>The current sink.</summary>
    public static ILogSink Sink
    {
        get => _sink;
        set => _sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True when a line of <paramref name="level"/> would be kept; guards lines that are costly to make.</summary>
    public static bool IsEnabled(LogLevel level)
    {
        try
        {
            return _sink.IsEnabled(level);
        }
        catch
        {
            return true;
        }
    }

    /// <summary>Writes a debugging line.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a debugging line made from <c>$"..."</c>, formatting it only when the sink keeps such lines.</summary>
    public static void Debug(ref DebugLine message)
    {
        if (message.Take() is { } line)
        {
            Write(LogLevel.Debug, line);
        }
    }

    /// <summary>Writes an information line made from <c>$"..."</c>, formatting it only when the sink keeps such lines.</summary>
    public static void Info(ref InfoLine message)
    {
        if (message.Take() is { } line)
        {
            Write(LogLevel.Info, line);
        }
    }

    /// <summary>Writes a warning line.</summary>
    public static void Warn(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an error line for an exception that ended a step.</summary>
    public static void Exception(Exception ex, string where)
    {
        Write(LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

    /// <summary>Captures every line from now until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(_sink);
        _sink = capture;
        return capture;
    }

    /// <summary>
    /// Declares that error lines containing <paramref name="fragment"/> are expected by the capture now installed
    /// (and every capture around it); see <see cref="LogCapture.ExpectError"/>. Without a capture it does nothing.
    /// </summary>
    public static void ExpectError(string fragment) => (_sink as LogCapture)?.ExpectError(fragment);

    // Puts back the sink from before a capture; a capture stacked on it and never disposed is taken off with it.
    internal static void Restore(LogCapture current, ILogSink? previous)
    {
        for (ILogSink? s = _sink; s is LogCapture capture; s = capture.Previous)
        {
            if (ReferenceEquals(capture, current))
            {
                _sink = previous ?? new ConsoleLogSink();
                return;
            }
        }
    }

    /// <summary>Writes a line of <paramref name="level"/>.</summary>
    public static void Write(LogLevel level, string message)
    {
        try
        {
            _sink.Write(level, message);
        }
        catch
        {
            // The log is best effort; losing a line beats losing the step.
        }
    }
}
