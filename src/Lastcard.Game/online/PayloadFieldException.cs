namespace Lastcard.Game.Online;

/// <summary>A received message lacks a field its handler reads, or the field has the wrong JSON type.</summary>
public sealed class PayloadFieldException : Exception
{
    /// <summary>Creates the error.</summary>
    public PayloadFieldException(string message) : base(message)
    {
    }
}
