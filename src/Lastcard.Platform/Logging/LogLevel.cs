namespace Lastcard.Platform.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Detail for finding a fault: whole messages, keep-alives.</summary>
    Debug = -1,
    /// <summary>Diagnostics of normal operation.</summary>
    Info,
    /// <summary>Something unexpected that the program works around.</summary>
    Warning,
    /// <summary>A failed step.</summary>
    Error,
}
