namespace Lastcard.Platform.Audio;

/// <summary>Plays sounds. Without a sound device every call does nothing, quietly.</summary>
public interface IAudioBackend
{
    /// <summary>Master volume 0..1 applied to every sound at once.</summary>
    float MasterVolume { get; set; }

    /// <summary>Plays <paramref name="clipPath"/> on voice <paramref name="voice"/>, stopping what that voice played.</summary>
    void Play(object voice, string clipPath);

    /// <summary>Stops voice <paramref name="voice"/>.</summary>
    void Stop(object voice);

    /// <summary>Plays a clip on a voice of its own (overlapping everything).</summary>
    void PlayOneShot(string clipPath);
}
