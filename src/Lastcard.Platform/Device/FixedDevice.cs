using Lastcard.Platform.Localization;

namespace Lastcard.Platform.Device;

/// <summary>A device with given answers, for tests and headless runs.</summary>
public sealed class FixedDevice : IDevice
{
    /// <summary>Creates the device.</summary>
    public FixedDevice(string id = "TESTDEVICE0000000000000000000000", Language language = Language.English)
    {
        UniqueIdentifier = id;
        Language = language;
    }

    /// <inheritdoc />
    public string UniqueIdentifier { get; set; }

    /// <inheritdoc />
    public Language Language { get; set; }

    /// <summary>Number of vibrations asked for.</summary>
    public int Vibrations { get; private set; }

    /// <inheritdoc />
    public void Vibrate() => Vibrations++;
}
