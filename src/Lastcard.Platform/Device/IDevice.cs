using Lastcard.Platform.Localization;

namespace Lastcard.Platform.Device;

/// <summary>Services of the machine the game runs on.</summary>
public interface IDevice
{
    /// <summary>A stable identifier of this installation, specific to this app (never the machine's own id).</summary>
    string UniqueIdentifier { get; }

    /// <summary>The user's language.</summary>
    Language Language { get; }

    /// <summary>One short vibration (a window flash or nothing on the desktop).</summary>
    void Vibrate();
}
