using System.Reflection;
using Lastcard.Platform.Logging;
using Xunit.Sdk;

[assembly: Lastcard.Tests.Shared.UndeclaredErrorGuard]

namespace Lastcard.Tests.Shared;

/// <summary>
/// Captures the log around every test of the assembly and fails the test on an error line it did not declare
/// (<see cref="LogCapture.ExpectError"/>, or <see cref="Log.ExpectError"/> without a rig). The main loop logs a
/// failing handler and goes on, so an error is often the only trace of a fault. Captures a rig installs stack on
/// this one, whichever comes first, and share its declarations.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class UndeclaredErrorGuardAttribute : BeforeAfterTestAttribute
{
    // The test assemblies run one test at a time, so one slot is enough.
    private static LogCapture? _current;

    public override void Before(MethodInfo methodUnderTest) => _current = Log.Capture();

    public override void After(MethodInfo methodUnderTest)
    {
        LogCapture? capture = _current;
        _current = null;
        capture?.Dispose();
    }
}
