using Lastcard.Platform.Audio;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Raylib_cs;

namespace Lastcard.Platform.Raylib;

/// <summary>
/// Sound through Raylib's audio device. Each voice object (an <see cref="AudioSource"/>) gets one channel of its
/// own, so starting a clip stops only what that voice played; one-shots take a spare channel. Without a sound
/// device every call does nothing, quietly; a missing clip logs one warning and stays silent.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    // Enough overlapping copies of one clip for a burst of dealt cards; beyond that the oldest restarts.
    private const int OneShotChannelsPerClip = 6;

    private readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<object, Channel> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, List<Sound>> _oneShots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _nextOneShot = new(StringComparer.Ordinal);
    private float _masterVolume = 1f;
    private bool _disposed;

    /// <summary>
    /// Opens the default sound device (with <paramref name="openNow"/> false: at <see cref="Open"/> or the first
    /// sound, whichever comes first); <paramref name="resources"/> resolves clip paths.
    /// </summary>
    public RaylibAudioBackend(IResourceProvider? resources, bool openNow = true)
    {
        Resources = resources;
        if (openNow)
        {
            Open();
        }
    }

    /// <summary>Opens the sound device unless that was done (or found impossible) already.</summary>
    public void Open()
    {
        if (_opened || _disposed)
        {
            return;
        }
        _opened = true;
        AlsaQuiet.Install();
        Raylib_cs.Raylib.InitAudioDevice();
        _ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            Log.Warn("No sound device: the game runs silent.");
            return;
        }
        Raylib_cs.Raylib.SetMasterVolume(_masterVolume);
    }

    private bool _opened;
    private bool _ready;

    /// <summary>True when a sound device was opened (opening it now if that was left for later).</summary>
    public bool IsReady
    {
        get
        {
            Open();
            return _ready;
        }
    }

    /// <summary>Where clips are looked up.</summary>
    public IResourceProvider? Resources { get; set; }

    /// <inheritdoc />
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            // A device not open yet takes the volume when it opens.
            if (_ready)
            {
                Raylib_cs.Raylib.SetMasterVolume(_masterVolume);
            }
        }
    }

    /// <inheritdoc />
    public void Play(object voice, string clipPath)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!IsReady || string.IsNullOrEmpty(clipPath) || Clip(clipPath) is not { } clip)
        {
            return;
        }
        if (_voices.TryGetValue(voice, out Channel channel))
        {
            Raylib_cs.Raylib.StopSound(channel.Sound);
            if (channel.Clip != clipPath)
            {
                Raylib_cs.Raylib.UnloadSoundAlias(channel.Sound);
                channel = new Channel(clipPath, Raylib_cs.Raylib.LoadSoundAlias(clip));
                _voices[voice] = channel;
            }
        }
        else
        {
            channel = new Channel(clipPath, Raylib_cs.Raylib.LoadSoundAlias(clip));
            _voices[voice] = channel;
        }
        Raylib_cs.Raylib.PlaySound(channel.Sound);
    }

    /// <inheritdoc />
    public void Stop(object voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!IsReady || !_voices.Remove(voice, out Channel channel))
        {
            return;
        }
        Raylib_cs.Raylib.StopSound(channel.Sound);
        Raylib_cs.Raylib.UnloadSoundAlias(channel.Sound);
    }

    /// <inheritdoc />
    public void PlayOneShot(string clipPath)
    {
        if (!IsReady || string.IsNullOrEmpty(clipPath) || Clip(clipPath) is not { } clip)
        {
            return;
        }
        if (!_oneShots.TryGetValue(clipPath, out List<Sound>? pool))
        {
            pool = new List<Sound>(OneShotChannelsPerClip);
            _oneShots[clipPath] = pool;
        }
        foreach (Sound s in pool)
        {
            if (!Raylib_cs.Raylib.IsSoundPlaying(s))
            {
                Raylib_cs.Raylib.PlaySound(s);
                return;
            }
        }
        if (pool.Count < OneShotChannelsPerClip)
        {
            Sound alias = Raylib_cs.Raylib.LoadSoundAlias(clip);
            pool.Add(alias);
            Raylib_cs.Raylib.PlaySound(alias);
            return;
        }
        int next = _nextOneShot.GetValueOrDefault(clipPath);
        _nextOneShot[clipPath] = (next + 1) % pool.Count;
        Raylib_cs.Raylib.StopSound(pool[next]);
        Raylib_cs.Raylib.PlaySound(pool[next]);
    }

    /// <summary>Loads a clip ahead of its first use; false when it is missing (or there is no device).</summary>
    public bool Preload(string clipPath) => IsReady && Clip(clipPath) != null;

    private Sound? Clip(string path)
    {
        if (_clips.TryGetValue(path, out Sound? cached))
        {
            return cached;
        }
        Sound? clip = null;
        string? file = Resources?.Resolve(path, ResourceKind.Sound);
        if (file != null && File.Exists(file))
        {
            Sound s = Raylib_cs.Raylib.LoadSound(file);
            if (Raylib_cs.Raylib.IsSoundValid(s))
            {
                clip = s;
            }
        }
        if (clip == null)
        {
            Log.Warn($"Sound \"{path}\" not found; it stays silent.");
        }
        _clips[path] = clip;
        return clip;
    }

    /// <summary>Stops everything, frees the clips and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (!_ready)
        {
            return;
        }
        foreach (Channel c in _voices.Values)
        {
            Raylib_cs.Raylib.StopSound(c.Sound);
            Raylib_cs.Raylib.UnloadSoundAlias(c.Sound);
        }
        foreach (List<Sound> pool in _oneShots.Values)
        {
            foreach (Sound s in pool)
            {
                Raylib_cs.Raylib.StopSound(s);
                Raylib_cs.Raylib.UnloadSoundAlias(s);
            }
        }
        foreach (Sound? s in _clips.Values)
        {
            if (s is { } clip)
            {
                Raylib_cs.Raylib.UnloadSound(clip);
            }
        }
        _voices.Clear();
        _oneShots.Clear();
        _clips.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        _ready = false;
    }

    private readonly record struct Channel(string Clip, Sound Sound);
}
