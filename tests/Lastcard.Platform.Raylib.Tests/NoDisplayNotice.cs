using Xunit.Abstractions;
using Xunit.Sdk;

namespace Lastcard.Platform.Raylib.Tests;

/// <summary>
/// Says once per run, on the test runner's output, why the window tests are skipped: the runner shows a skipped
/// test only as "[SKIP]" (a runner diagnostic message is the one text it prints at its usual verbosity).
/// </summary>
public sealed class NoDisplayNotice
{
    public NoDisplayNotice(IMessageSink sink)
    {
        if (!DisplayCheck.HasDisplay())
        {
            sink.OnMessage(new DiagnosticMessage(WindowRun.NoDisplay));
        }
    }
}

/// <summary>The tests that open a window.</summary>
[CollectionDefinition(Name)]
public sealed class WindowTests : ICollectionFixture<NoDisplayNotice>
{
    public const string Name = "Window tests";
}
