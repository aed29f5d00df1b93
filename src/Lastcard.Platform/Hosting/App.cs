using Lastcard.Platform.Audio;
using Lastcard.Platform.Device;
using Lastcard.Platform.Input;
using Lastcard.Platform.Localization;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Storage;
using Lastcard.Platform.Timing;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Hosting;

/// <summary>
/// A running game: its clock, scene tree, tweens, input and services, advanced one frame at a time by a host.
/// A frame runs, in order: queued main-thread work, the fixed-rate ticks that fell due, the nodes' updates,
/// the tweens, then the deferred tree changes (removals, scene loads) and a store save when something changed.
/// </summary>
public sealed class App
{
    /// <summary>Seconds between fixed-rate ticks (50 per second).</summary>
    public const float FixedTickSeconds = 0.02f;

    // A long stall must not turn into a burst of hundreds of ticks.
    private const int MaxTicksPerFrame = 10;

    // Frame lengths summed in floating point land a hair short of whole seconds; without slack, two seconds of
    // 1/60 s frames would read as one.
    private const double TimeSlack = 1e-6;

    private readonly long _unixAtStart;
    private double _tickAccumulator;

    /// <summary>Creates an app with the given services.</summary>
    public App(AppServices? services = null)
    {
        services ??= new AppServices();
        Audio = services.Audio;
        Window = services.Window;
        Store = services.Store;
        Device = services.Device;
        Resources = services.Resources;
        TextMeasurer = services.TextMeasurer;
        Random = new RandomSource(services.Seed);
        WallClock = services.WallClock;
        _unixAtStart = services.UnixTimeAtStart ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Screen = new Viewport(services.ScreenSize.Width, services.ScreenSize.Height);
        Clock = new GameClock();
        Tweens = new Tweener();
        MainThread = new MainThreadQueue();
        Tree = new SceneTree(this);
        Scenes = new SceneManager(this);
        Pointer = new PointerRouter(this);
        Keys = new KeyRouter(this);
        Localization = new Localizer(this);
    }

    /// <summary>The game clock.</summary>
    public GameClock Clock { get; }

    /// <summary>The tweens and timers.</summary>
    public Tweener Tweens { get; }

    /// <summary>The scene tree.</summary>
    public SceneTree Tree { get; }

    /// <summary>Scene loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Pointer and keyboard routing.</summary>
    public PointerRouter Pointer { get; }

    /// <summary>Key routing and the keyboard focus.</summary>
    public KeyRouter Keys { get; }

    /// <summary>Texts by key in the current language.</summary>
    public Localizer Localization { get; }

    /// <summary>Sound output.</summary>
    public IAudioBackend Audio { get; }

    /// <summary>The preference store.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>Device services.</summary>
    public IDevice Device { get; }

    /// <summary>Packaged resources.</summary>
    public IResourceProvider Resources { get; }

    /// <summary>Measures text like the renderer.</summary>
    public ITextMeasurer TextMeasurer { get; }

    /// <summary>Random generators, seeded when the run has a seed.</summary>
    public RandomSource Random { get; }

    /// <summary>The drawing surface.</summary>
    public Viewport Screen { get; }

    /// <summary>Work handed over from background threads.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>The interface layers of the running scenes, in creation order.</summary>
    public List<Canvas> Canvases { get; } = new();

    /// <summary>The frame rate the game asks the host for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True once something asked the app to end.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Exit code the host should end with.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Raised once when the app is asked to end.</summary>
    public event Action? Quitting;

    /// <summary>The window, or null when the app runs without one.</summary>
    public IAppWindow? Window { get; }

    /// <summary>The current time of day (injected).</summary>
    public TimeProvider WallClock { get; }

    /// <summary>The current Unix time in whole seconds, from <see cref="WallClock"/>.</summary>
    public long WallClockUnixSeconds => WallClock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Unix time in seconds on game time: the start time plus the game time that has passed. Reproducible, but not
    /// the current time (game time runs faster in headless runs); see <see cref="WallClockUnixSeconds"/>.
    /// </summary>
    public long UnixTimeSeconds => _unixAtStart + (long)Math.Floor(Clock.UnscaledTime + TimeSlack);

    /// <summary>Asks the host to end the app after this frame.</summary>
    public void Quit(int exitCode = 0)
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        ExitCode = exitCode;
        Quitting?.Invoke();
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void Frame(double realSeconds)
    {
        float dt = Clock.Advance(realSeconds);
        MainThread.Drain();
        _tickAccumulator += dt;
        int ticks = 0;
        while (_tickAccumulator + 1e-9 >= FixedTickSeconds && ticks < MaxTicksPerFrame)
        {
            _tickAccumulator -= FixedTickSeconds;
            Tree.FixedTick();
            ticks++;
        }
        if (ticks == MaxTicksPerFrame && _tickAccumulator > FixedTickSeconds)
        {
            _tickAccumulator = 0;
        }
        Tree.Update(dt);
        Tweens.Update(dt);
        Tree.Flush();
        Keys.Validate();
        Scenes.ApplyPending();
        if (Store.IsDirty)
        {
            try
            {
                Store.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Logging.Log.Error($"Saving the profile store failed: {ex.Message}");
            }
        }
    }
}
