using Lastcard.Game.Common;
using Lastcard.Platform.Audio;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Table;

/// <summary>
/// The two device settings behind the settings panel's switches: sound (applied at once through the master
/// volume) and the table's lighting effect (read by the next game table). Both are saved in the profile.
/// </summary>
public static class LocalSettings
{
    /// <summary>The sound switch was flipped to <paramref name="isOn"/>: save it and set the master volume.</summary>
    public static void SoundOnTogglePressed(IAudioBackend audio, bool isOn)
    {
        ArgumentNullException.ThrowIfNull(audio);
        Log.Info("Sound toggle pressed: " + (isOn ? "True" : "False"));
        PersistanceManager.soundsEnabled = isOn;
        PersistanceManager.writeData();
        audio.MasterVolume = isOn ? 1f : 0f;
    }

    /// <summary>The lighting switch was flipped to <paramref name="isOn"/>: save it; the next table uses it.</summary>
    public static void GraphicsTogglePressed(bool isOn)
    {
        PersistanceManager.dynamicLighting = isOn;
        PersistanceManager.writeData();
    }
}
