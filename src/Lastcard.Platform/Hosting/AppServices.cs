using Lastcard.Platform.Audio;
using Lastcard.Platform.Device;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Storage;

namespace Lastcard.Platform.Hosting;

/// <summary>What a host plugs into an app: the machine-facing services.</summary>
public sealed class AppServices
{
    /// <summary>The sound output.</summary>
    public IAudioBackend Audio { get; init; } = new NullAudioBackend();

    /// <summary>The preference store.</summary>
    public IKeyValueStore Store { get; init; } = new MemoryKeyValueStore();

    /// <summary>The device services.</summary>
    public IDevice Device { get; init; } = new FixedDevice();

    /// <summary>The packaged resources.</summary>
    public IResourceProvider Resources { get; init; } = new MemoryResourceProvider();

    /// <summary>The text measurer.</summary>
    public ITextMeasurer TextMeasurer { get; init; } = new ApproximateTextMeasurer();

    /// <summary>Seed for every random choice, or null for an unseeded run.</summary>
    public int? Seed { get; init; }

    /// <summary>Unix time in seconds at app start; the app adds game time to it (so headless runs stay deterministic).</summary>
    public long? UnixTimeAtStart { get; init; }

    /// <summary>The window the app runs in, or null for a run without one.</summary>
    public IAppWindow? Window { get; init; }

    /// <summary>The current time of day, for what must carry the real time (the server's keep-alive); tests set their own.</summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;

    /// <summary>The screen size in pixels.</summary>
    public (int Width, int Height) ScreenSize { get; init; } = (1280, 720);
}
