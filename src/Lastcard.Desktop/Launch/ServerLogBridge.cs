/*
 * Turns each log call the server makes through Microsoft.Extensions.Logging into one call on the
 * platform log. The provider hands out a logger per category, which holds only that name, so there
 * is nothing to release on dispose.
 */
using Microsoft.Extensions.Logging;
using PlatformLog = Lastcard.Platform.Logging.Log;
using ServerLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Lastcard.Desktop.Launch;

/// <summary>
/// Sends the built-in server's log lines to the app's own log (standard error), so that standard output keeps
/// only what the program prints on purpose.
/// </summary>
public sealed class ServerLogBridge : ILoggerProvider
{
    /// <inheritdoc />
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    /// <inheritdoc />
    public void Dispose()
    {
    }

    private sealed class Logger : ILogger
    {
        private readonly string _category;

        public Logger(string category)
        {
            _category = category;
        }

        /// <summary>
        /// Scopes are dropped: a null scope is allowed by the interface, and scope state never
        /// reaches the line.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts Trace and Debug too, so any minimum level must come from the logging setup's
        /// filters.
        /// </summary>
        public bool IsEnabled(ServerLevel logLevel) => logLevel != ServerLevel.None;

        public void Log<TState>(ServerLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string line = $"[server] {_category}: {formatter(state, exception)}";
            if (exception != null)
            {
                // Adds only the outer exception's type and message, as in "(IOException: disk
                // full)"; stack trace and inner exceptions are left out.
                line += $" ({exception.GetType().Name}: {exception.Message})";
            }
            switch (logLevel)
            {
                case ServerLevel.Error or ServerLevel.Critical:
                    PlatformLog.Error(line);
                    break;
                case ServerLevel.Warning:
                    PlatformLog.Warn(line);
                    break;
                // Trace, Debug and Information all merge into Info here.
                default:
                    PlatformLog.Info(line);
                    break;
            }
        }
    }
}
