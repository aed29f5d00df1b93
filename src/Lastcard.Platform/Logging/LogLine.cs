using System.Runtime.CompilerServices;

namespace Lastcard.Platform.Logging;

/// <summary>
/// An interpolated debugging line (<c>Log.Debug($"...")</c>) that is only put together when the sink keeps debugging
/// lines: when it does not, neither the text nor any value in it is formatted, so a quiet log costs nothing per turn.
/// </summary>
[InterpolatedStringHandler]
public ref struct DebugLine
{
    private LogLineBuilder _builder;

    /// <summary>Called by the compiler for <c>$"..."</c> passed as a debugging line.</summary>
    public DebugLine(int literalLength, int formattedCount, out bool enabled)
    {
        _builder = new LogLineBuilder(LogLevel.Debug, literalLength, formattedCount, out enabled);
    }

    /// <summary>Adds literal text.</summary>
    public void AppendLiteral(string value) => _builder.AppendLiteral(value);

    /// <summary>Adds a value.</summary>
    public void AppendFormatted<T>(T value) => _builder.AppendFormatted(value);

    /// <summary>Adds a value with a format.</summary>
    public void AppendFormatted<T>(T value, string? format) => _builder.AppendFormatted(value, format);

    internal string? Take() => _builder.Take();
}

/// <summary>An interpolated information line (<c>Log.Info($"...")</c>), put together only when the sink keeps it; see <see cref="DebugLine"/>.</summary>
[InterpolatedStringHandler]
public ref struct InfoLine
{
    private LogLineBuilder _builder;

    /// <summary>Called by the compiler for <c>$"..."</c> passed as an information line.</summary>
    public InfoLine(int literalLength, int formattedCount, out bool enabled)
    {
        _builder = new LogLineBuilder(LogLevel.Info, literalLength, formattedCount, out enabled);
    }

    /// <summary>Adds literal text.</summary>
    public void AppendLiteral(string value) => _builder.AppendLiteral(value);

    /// <summary>Adds a value.</summary>
    public void AppendFormatted<T>(T value) => _builder.AppendFormatted(value);

    /// <summary>Adds a value with a format.</summary>
    public void AppendFormatted<T>(T value, string? format) => _builder.AppendFormatted(value, format);

    internal string? Take() => _builder.Take();
}

// The shared part of the two: the standard builder, made only when the line will be written.
internal ref struct LogLineBuilder
{
    private DefaultInterpolatedStringHandler _inner;
    private readonly bool _enabled;

    public LogLineBuilder(LogLevel level, int literalLength, int formattedCount, out bool enabled)
    {
        _enabled = enabled = Log.IsEnabled(level);
        _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);

    public string? Take() => _enabled ? _inner.ToStringAndClear() : null;
}
