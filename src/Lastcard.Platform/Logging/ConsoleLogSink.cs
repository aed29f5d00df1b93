namespace Lastcard.Platform.Logging;

/// <summary>Writes log lines to standard error, one per line, with a level prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    /// <summary>Lowest level written; info lines are noisy in long runs.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <inheritdoc />
    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        string prefix = level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            LogLevel.Debug => "[debug] ",
            _ => "[info] ",
        };
        lock (_gate)
        {
            Console.Error.WriteLine(prefix + message);
        }
    }
}
