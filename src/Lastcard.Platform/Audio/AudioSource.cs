using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Audio;

/// <summary>A voice in the scene: starting a clip stops the one it was playing.</summary>
public class AudioSource : Node
{
    /// <summary>Creates a source.</summary>
    public AudioSource(string? name = null) : base(name)
    {
    }

    /// <summary>Resource path of the clip last played.</summary>
    public string? LastClip { get; private set; }

    /// <summary>Plays <paramref name="clipPath"/>, stopping the clip this source was playing.</summary>
    public void Play(string clipPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(clipPath);
        LastClip = clipPath;
        App.Audio.Play(this, clipPath);
    }

    /// <summary>Stops this source.</summary>
    public void Stop() => App.Audio.Stop(this);

    /// <inheritdoc />
    protected internal override void OnDestroyed()
    {
        if (Tree != null)
        {
            App.Audio.Stop(this);
        }
    }
}
