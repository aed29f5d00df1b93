/*
 * Runs small logging scenarios and checks whether closing a capture throws. Each case is an action
 * that opens captures, logs lines and disposes the captures, mostly through using.
 * ACaptureFailsOnlyOnErrorsNobodyDeclared puts a Plain sink underneath, runs the action, compares
 * the exception with the expected text and then requires the Plain sink to be back in place.
 */
using Lastcard.Platform.Logging;

namespace Lastcard.Platform.Tests;

/// <summary>A capture fails on error lines nobody declared; stacked captures share lines and declarations.</summary>
public sealed class LogCaptureTests
{
    /// <summary>
    /// The last value is a piece of the failure message, or null where the case must pass. Several
    /// rows repeat one scenario to check different parts of its message.
    /// </summary>
    public static TheoryData<string, Action, string?> Cases => new()
    {
        { "an undeclared error", () => { using var c = Log.Capture(); Log.Error("disk on fire"); }, "1 error line was logged that the test did not declare" },
        { "the failing line is named", () => { using var c = Log.Capture(); Log.Error("disk on fire"); }, "\n  disk on fire" },
        { "the failure says how to declare", () => { using var c = Log.Capture(); Log.Error("disk on fire"); }, "declare it with ExpectError(\"part of the line\")" },
        { "a declared error", () => { using var c = Log.Capture().ExpectError("on fire"); Log.Error("disk on fire"); Log.Error("cpu on fire"); }, null },
        { "a declaration covers only its lines", () => { using var c = Log.Capture().ExpectError("disk"); Log.Error("disk on fire"); Log.Error("cpu on fire"); }, "\n  cpu on fire" },
        { "warnings and information", () => { using var c = Log.Capture(); Log.Warn("slow"); Log.Info("fine"); }, null },
        { "a declared error that never came", () => { using var c = Log.Capture().ExpectError("on fire"); Log.Warn("disk on fire"); }, "Declared errors that were never logged: \"on fire\"" },
        {
            "an outer declaration covers an inner capture",
            () =>
            {
                using var outer = Log.Capture().ExpectError("on fire");
                // Using declarations are disposed in reverse order, so the inner capture closes
                // first and has to accept the error on the strength of the outer declaration.
                using var inner = Log.Capture();
                Log.Error("disk on fire");
            },
            null
        },
        {
            "an inner declaration covers the outer capture",
            () =>
            {
                using var outer = Log.Capture();
                // A block is used so that the inner capture is closed before the outer one's lines
                // are counted; the line must have reached both.
                using (Log.Capture())
                {
                    Log.ExpectError("on fire");
                    Log.Error("disk on fire");
                }
                Assert.Single(outer.Lines);
            },
            null
        },
        {
            "an inner capture left open is taken off by the outer one",
            () =>
            {
                var outer = Log.Capture();
                // Left open on purpose, with its result discarded.
                Log.Capture();
                Log.Error("disk on fire");
                Assert.Throws<UnexpectedLogErrorsException>(outer.Dispose);
                // Dispose must have restored the sink under both captures even though it threw.
                Assert.IsType<Plain>(Log.Sink);
            },
            null
        },
        {
            "a line the inner capture failed on is not failed on again",
            () =>
            {
                using var outer = Log.Capture();
                var inner = Log.Capture();
                Log.Error("disk on fire");
                // The inner capture has reported the line by throwing, so the outer one, closed
                // when the action ends, must stay silent.
                Assert.Throws<UnexpectedLogErrorsException>(inner.Dispose);
            },
            null
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ACaptureFailsOnlyOnErrorsNobodyDeclared(string what, Action test, string? failure)
    {
        ILogSink around = Log.Sink;
        var plain = new Plain();
        Log.Sink = plain;
        try
        {
            // The failure comes from Dispose inside the action, and Record.Exception returns it
            // instead of ending the test.
            Exception? thrown = Record.Exception(test);
            if (failure == null)
            {
                Assert.True(thrown == null, $"{what}: {thrown}");
            }
            else
            {
                Assert.True(thrown is UnexpectedLogErrorsException, $"{what}: expected a failure, got {thrown?.ToString() ?? "none"}");
                Assert.Contains(failure, thrown!.Message, StringComparison.Ordinal);
            }
            // Holds for failing cases too: a capture that throws must still take itself off.
            Assert.Same(plain, Log.Sink);
        }
        finally
        {
            // Log.Sink is static, so it is put back even after a failed assertion; otherwise later
            // tests would log into Plain.
            Log.Sink = around;
        }
    }

    // Stands for the console: a sink that is no capture, so the captures of a case form a stack of their own.
    private sealed class Plain : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
        }
    }
}
