namespace Lastcard.Platform.Raylib;

/// <summary>Thrown when a window is asked for on a machine without a display.</summary>
public sealed class NoDisplayException : InvalidOperationException
{
    /// <summary>The message shown to the player.</summary>
    public const string DefaultMessage = "No display found: run with a display or use --headless.";

    /// <summary>Creates the exception with the standard message.</summary>
    public NoDisplayException() : base(DefaultMessage)
    {
    }
}
