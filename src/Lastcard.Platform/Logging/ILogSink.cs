namespace Lastcard.Platform.Logging;

/// <summary>Receives log lines.</summary>
public interface ILogSink
{
    /// <summary>Writes one line.</summary>
    void Write(LogLevel level, string message);

    /// <summary>False when lines of <paramref name="level"/> would be dropped, so a costly line need not be made.</summary>
    bool IsEnabled(LogLevel level) => true;
}
