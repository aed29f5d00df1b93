namespace Lastcard.Core.Protocol;

/// <summary>The outcome of reading one frame: an envelope, or the reason it could not be read.</summary>
public sealed class EnvelopeReadResult
{
    private EnvelopeReadResult(ReceivedEnvelope? envelope, string? error)
    {
        Envelope = envelope;
        Error = error;
    }

    /// <summary>The envelope when reading succeeded.</summary>
    public ReceivedEnvelope? Envelope { get; }

    /// <summary>Why the frame was refused, when it was; free of frame content so it is safe to log.</summary>
    public string? Error { get; }

    /// <summary>True when an envelope was read.</summary>
    public bool Succeeded => Envelope is not null;

    internal static EnvelopeReadResult Ok(ReceivedEnvelope envelope) => new(envelope, null);

    internal static EnvelopeReadResult Fail(string error) => new(null, error);
}
