using Lastcard.Platform.Logging;

namespace Lastcard.Game.Rules;

/// <summary>Drops every line except errors, which go on to <paramref name="next"/>: a long run logs millions of lines.</summary>
internal sealed class SilentLogSink(ILogSink next) : ILogSink
{
    public int Errors { get; private set; }

    public void Write(LogLevel level, string message)
    {
        if (level >= LogLevel.Error)
        {
            Errors++;
            next.Write(level, message);
        }
    }
}
