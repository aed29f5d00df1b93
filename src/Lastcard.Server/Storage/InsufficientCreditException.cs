namespace Lastcard.Server.Storage;

/// <summary>A stake could not be taken because the account cannot cover it; nothing was written.</summary>
public sealed class InsufficientCreditException : Exception
{
    /// <summary>Creates the exception for one account.</summary>
    public InsufficientCreditException(string deviceId)
        : base("The account cannot cover the stake.")
    {
        DeviceId = deviceId;
    }

    /// <summary>The account that could not pay.</summary>
    public string DeviceId { get; }
}
