using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Tests;

/// <summary>
/// Keeps every line a server logs, for tests that check what an operator would read. <see cref="TestServer"/> keeps
/// one on every server it starts and fails the test at dispose on an error line that was not declared with
/// <see cref="ExpectError"/>: the server logs a failing handler and goes on, so the line may be the only sign.
/// </summary>
internal sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();
    private readonly ConcurrentQueue<string> expected = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => lines.ToList();

    public IEnumerable<string> Containing(string part) => lines.Select(l => l.Text).Where(t => t.Contains(part, StringComparison.Ordinal));

    /// <summary>Declares that error lines containing <paramref name="fragment"/> are provoked on purpose.</summary>
    public void ExpectError(string fragment) => expected.Enqueue(fragment);

    /// <summary>Fails when an error line was not declared, or a declared one never came.</summary>
    public void CheckErrors()
    {
        string[] errors = lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToArray();
        string[] unexpected = errors.Where(e => !expected.Any(x => e.Contains(x, StringComparison.Ordinal))).ToArray();
        string[] unseen = expected.Where(x => !errors.Any(e => e.Contains(x, StringComparison.Ordinal))).Distinct().ToArray();
        if (unexpected.Length == 0 && unseen.Length == 0)
        {
            return;
        }
        string message = unexpected.Length == 0
            ? string.Empty
            : $"The server logged {unexpected.Length} error line(s) the test did not declare. Fix the fault; only if the test provokes "
              + "the error on purpose, declare it with server.ExpectError(\"part of the line\"):\n  " + string.Join("\n  ", unexpected);
        if (unseen.Length > 0)
        {
            message += (message.Length > 0 ? "\n" : string.Empty) + "Declared server errors that were never logged: " + string.Join(", ", unseen.Select(u => "\"" + u + "\""));
        }
        throw new Xunit.Sdk.XunitException(message);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.lines.Enqueue((logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception)));
    }
}
