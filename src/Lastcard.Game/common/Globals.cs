using Lastcard.Platform.Hosting;

namespace Lastcard.Game.Common;

/// <summary>
/// Process-wide protocol constants, the shared state of the server connection and the tuning values of the
/// table and panels. Only <see cref="isLoggedIn"/>, <see cref="messageCount"/> and <see cref="currentCredit"/>
/// change while the program runs (and <see cref="apiKey"/> once, when the settings are read at start).
/// </summary>
public static class Globals
{
    /// <summary>The shared signing constant: a setting (32 ASCII characters), never a literal in code, never logged.</summary>
    public static string apiKey = string.Empty;

    /// <summary>Protocol version sent in every server message.</summary>
    public const int apiVersion = 2;

    /// <summary>True after the server confirmed the login.</summary>
    public static volatile bool isLoggedIn;

    /// <summary>Messages sent since the last (re)connect; reset before each login, raised before each send.</summary>
    public static int messageCount;

    /// <summary>The stake chosen for the next online game.</summary>
    public static int currentCredit;

    /// <summary>Depth at which a laid-out stack's cards start.</summary>
    public const float stackStartHeight = -0.2f;

    /// <summary>Depth to which a card is lifted while dragged or travelling.</summary>
    public const float liftHeight = -2.5f;

    /// <summary>Depth to which an opponent's card is lifted while it travels.</summary>
    public const float aiLiftHeight = -2.5f;

    /// <summary>Distance inside the visible table's left and right edges of the side opponents' hands.</summary>
    public const float horizontalPad = 2.5f;

    /// <summary>Seconds of a stack's re-layout.</summary>
    public const float updateTime = 0.7f;

    /// <summary>Seconds of the turn marker's move.</summary>
    public const float turnSpeed = 0.7f;

    /// <summary>Seconds of every panel's fade-in.</summary>
    public const float modalFadeInTime = 0.6f;

    /// <summary>Seconds of every panel's fade-out.</summary>
    public const float modalFadeOutTime = 0.3f;

    /// <summary>Seconds of a released or refused card's glide back.</summary>
    public const float cardMoveBackDuration = 0.4f;

    /// <summary>Development switch: no profile load, a random device id, the development endpoint.</summary>
    public static bool isDebug;

    static Globals() => ProcessStatics.Register(reset);

    /// <summary>Puts the connection state, the key and the development switch back to their start values.</summary>
    public static void reset()
    {
        apiKey = string.Empty;
        isLoggedIn = false;
        messageCount = 0;
        currentCredit = 0;
        isDebug = false;
    }
}
