namespace Lastcard.Platform.Logging;

/// <summary>Receives log lines.</summary>
public interface ILogSink
{
    /// <summary>Writes one line.</summary>
    void Write(LogLevel level, string message);
}
