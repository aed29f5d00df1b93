namespace Lastcard.Desktop.CommandLine;

/// <summary>The outcome of reading the command line: options, or the reason they could not be read.</summary>
public sealed record ParseResult(LaunchOptions? Options, string? Error)
{
    /// <summary>True when the command line was understood.</summary>
    public bool Ok => Options != null;
}
