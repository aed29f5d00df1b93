namespace Lastcard.Platform.Audio;

/// <summary>Audio for headless runs and tests: plays nothing and remembers what it was asked to play.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly List<string> _played = new();

    /// <inheritdoc />
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Every clip asked for, in order.</summary>
    public IReadOnlyList<string> Played => _played;

    /// <summary>Keep the list of played clips (off by default so long runs do not grow it).</summary>
    public bool Record { get; set; }

    /// <inheritdoc />
    public void Play(object voice, string clipPath)
    {
        if (Record)
        {
            _played.Add(clipPath);
        }
    }

    /// <inheritdoc />
    public void Stop(object voice)
    {
    }

    /// <inheritdoc />
    public void PlayOneShot(string clipPath) => Play(this, clipPath);
}
