namespace Lastcard.Core.Protocol;

/// <summary>Fixed values of the protocol.</summary>
public static class ProtocolConstants
{
    /// <summary>The protocol version carried in every envelope's "api".</summary>
    public const int ApiVersion = 2;

    /// <summary>Length of the shared signing key in ASCII characters.</summary>
    public const int SigningKeyLength = 32;

    /// <summary>The largest frame, in UTF-8 bytes, that a reader accepts.</summary>
    public const int MaxFrameBytes = 64 * 1024;
}
