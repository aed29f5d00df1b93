/*
 * Each case logs one line through a fresh LogCapture, declares at most one fragment beforehand,
 * and compares what CheckErrors throws with the expected failure text, where null means it must
 * pass.
 */
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Tests;

/// <summary>The server rigs' log check: an error line nobody declared fails the test, and so does a declared one that never came.</summary>
public sealed class LogCaptureTests
{
    [Theory]
    [InlineData("Room 7 crashed", null, LogLevel.Error, "Room 7 crashed")]
    [InlineData("Room 7 crashed", null, LogLevel.Critical, "Room 7 crashed")]
    [InlineData("Room 7 crashed", "crashed", LogLevel.Error, null)]
    [InlineData("Room 7 crashed", "melted", LogLevel.Error, "Room 7 crashed")]
    [InlineData("Room 7 is slow", null, LogLevel.Warning, null)]
    [InlineData("Room 7 is slow", "crashed", LogLevel.Warning, "never logged: \"crashed\"")]
    public void Undeclared_and_missing_errors_fail(string line, string? declared, LogLevel level, string? failure)
    {
        var capture = new LogCapture();
        if (declared != null)
        {
            capture.ExpectError(declared);
        }

        // The level decides: Error and Critical need a declaration, while a Warning neither needs
        // one nor satisfies one, so "crashed" declared against a warning is still reported as
        // never logged.
        capture.CreateLogger("Lastcard.Room").Log(level, line);

        Exception? thrown = Record.Exception(capture.CheckErrors);
        if (failure == null)
        {
            Assert.Null(thrown);
        }
        else
        {
            Assert.NotNull(thrown);
            Assert.Contains(failure, thrown.Message, StringComparison.Ordinal);
        }
    }
}
