using System.Numerics;
using System.Diagnostics;
using System.Globalization;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Raylib.Drawing;
using Lastcard.Platform.Raylib.Text;
using Lastcard.Platform.Resources;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Lastcard.Platform.Raylib;

/// <summary>
/// Runs an app in a Raylib window. Creating the host opens the window and loads the fonts, so its
/// <see cref="TextMeasurer"/> and <see cref="Audio"/> can go into the app's services before the app exists:
/// <code>
/// using var host = new RaylibHost(options);
/// var app = new App(new AppServices { Audio = host.Audio, TextMeasurer = host.TextMeasurer, ... });
/// return host.Run(app);
/// </code>
/// Raylib keeps one window per process, so only one host may be alive at a time.
/// </summary>
public sealed class RaylibHost : IDisposable, IAppWindow
{
    /// <summary>Exit code for a run that found no display.</summary>
    public const int NoDisplayExitCode = 3;

    private const string Title = "Lastcard";
    private const double LongestFrameSeconds = 0.25;

    private static int _alive;

    private readonly RaylibHostOptions _options;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly WorldRenderer _world;
    private readonly UiRenderer _ui;
    private readonly X11Connection? _x11;
    private readonly Task<DateTime>? _processStart;
    private bool _disposed;
    private ScreenRect _windowed;

    /// <summary>Opens the window. Throws <see cref="NoDisplayException"/> when the machine has no display.</summary>
    public RaylibHost(RaylibHostOptions? options = null)
    {
        Task<Picture>? icon = null;
        Dictionary<string, Task<TextureCache.Decoded>>? startPictures = null;
        _options = options ?? new RaylibHostOptions();
        if (_options.Width <= 0 || _options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"The window needs a positive size, not {_options.Width}x{_options.Height}.");
        }
        if (!DisplayCheck.HasDisplay())
        {
            throw new NoDisplayException();
        }
        if (Interlocked.Exchange(ref _alive, 1) == 1)
        {
            throw new InvalidOperationException("Only one Raylib window can be open at a time; dispose the other host first.");
        }
        if (_options.FrameStats)
        {
            // Read while the window opens: the process library and the time zone cost milliseconds of their own,
            // which would otherwise delay the line that reports the first frame.
            _processStart = Task.Run(ProcessStart);
        }
        try
        {
            _x11 = X11Connection.Open();
            Raylib_cs.Raylib.SetTraceLogLevel(_options.VerboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.Error);
            ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
            if (_options.VSync)
            {
                flags |= ConfigFlags.VSyncHint;
            }
            if (_options.Msaa)
            {
                flags |= ConfigFlags.Msaa4xHint;
            }
            Raylib_cs.Raylib.SetConfigFlags(flags);
            IResourceProvider? resources = _options.Resources
                ?? (FileResourceProvider.FindContentRoot() is { } root ? new FileResourceProvider(root) : null);
            // The glyphs rasterise and the icon and the first screen's pictures decode on other cores while the
            // window opens: the first frame only uploads them.
            _fonts = FontSet.Load(resources);
            icon = DecodeIcon(resources, _options.IconPath);
            startPictures = TextureCache.DecodeAhead(resources, _options.StartPictures);
            Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, Title);
            if (!Raylib_cs.Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("The window could not be opened (no usable OpenGL 3.3 driver?).");
            }
            // Escape must not close the game behind the player's back; closing the window ends it.
            Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
            SetIcon(icon);
            icon = null;
            if (Raylib_cs.Raylib.IsWindowState(ConfigFlags.UndecoratedWindow))
            {
                // Raylib keeps window flags across the windows of one process: one that closed full screen
                // would leave this one without its frame.
                Raylib_cs.Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
            }
            _windowed = CurrentBounds();
            if (_options.Placement is { } placement)
            {
                Place(placement.ClampTo(Monitors()));
            }
            else if (_options.FitToMonitor && new WindowPlacement(_windowed, false).ClampTo(Monitors()) is var fitted && fitted.Bounds != _windowed)
            {
                // A window larger than the screen would hide the table's edges and the menu's corners.
                Place(fitted);
            }
            _textures = new TextureCache { Resources = resources };
            _textures.Adopt(startPictures);
            startPictures = null;
            _world = new WorldRenderer(_textures, _fonts);
            _ui = new UiRenderer(_textures, _fonts);
            // Composed pictures are single-sampled: with multisampling the layers are drawn as they are.
            _ui.Composer.Enabled = !_options.Msaa;
            TextMeasurer = new RaylibTextMeasurer(_fonts);
            // The sound device opens once the first frame is on the screen (or for an earlier first sound).
            Audio = new RaylibAudioBackend(resources, openNow: false);
        }
        catch
        {
            if (icon != null)
            {
                Raylib_cs.Raylib.UnloadImage(icon.GetAwaiter().GetResult().Image);
            }
            if (startPictures != null)
            {
                TextureCache.Discard(startPictures.Values);
            }
            _fonts?.Dispose();
            if (Raylib_cs.Raylib.IsWindowReady())
            {
                Raylib_cs.Raylib.CloseWindow();
            }
            _x11?.Dispose();
            Volatile.Write(ref _alive, 0);
            throw;
        }
    }

    // Read and converted off the main thread; only handing it to the window needs the window.
    private static Task<Picture>? DecodeIcon(IResourceProvider? resources, string? iconPath)
    {
        if (iconPath == null || resources?.Resolve(iconPath, ResourceKind.Picture) is not { } file)
        {
            return null;
        }
        return Task.Run(() =>
        {
            Image icon = Raylib_cs.Raylib.LoadImage(file);
            if (icon.Width > 0)
            {
                Raylib_cs.Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
            }
            return new Picture(icon);
        });
    }

    // A decoded picture handed over from another thread; an object, as a task over a struct is library code
    // compiled at every start.
    private sealed class Picture(Image image)
    {
        public Image Image { get; } = image;
    }

    private static void SetIcon(Task<Picture>? decoding)
    {
        if (decoding == null)
        {
            return;
        }
        Image icon = decoding.GetAwaiter().GetResult().Image;
        if (icon.Width > 0)
        {
            Raylib_cs.Raylib.SetWindowIcon(icon);
        }
        Raylib_cs.Raylib.UnloadImage(icon);
    }

    /// <summary>The window, for the app (full screen on and off).</summary>
    public IAppWindow Window => this;

    /// <inheritdoc />
    public bool IsFullscreen { get; private set; }

    /// <summary>Where the window is now: its size and position as a window, and whether it is full screen.</summary>
    public WindowPlacement Placement => new(IsFullscreen ? _windowed : CurrentBounds(), IsFullscreen);

    /// <summary>The monitors, the primary one first, in desktop pixels.</summary>
    public static IReadOnlyList<ScreenRect> Monitors()
    {
        int count = Raylib_cs.Raylib.GetMonitorCount();
        var monitors = new List<ScreenRect>(count);
        int primary = Raylib_cs.Raylib.GetCurrentMonitor();
        for (int m = 0; m < count; m++)
        {
            Vector2 at = Raylib_cs.Raylib.GetMonitorPosition(m);
            var rect = new ScreenRect((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m));
            if (rect.Width > 0 && rect.Height > 0)
            {
                monitors.Insert(m == primary ? 0 : monitors.Count, rect);
            }
        }
        return monitors;
    }

    /// <inheritdoc />
    public void SetFullscreen(bool on)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (on == IsFullscreen)
        {
            return;
        }
        // Full screen is a borderless window over the whole monitor: no video mode change, and quick to leave.
        // (Done here rather than by Raylib's own toggle, whose state outlives the window and which crashed the
        // process now and then when a new window went full screen at once.)
        if (on)
        {
            _windowed = CurrentBounds();
            IReadOnlyList<ScreenRect> monitors = Monitors();
            if (monitors.Count == 0)
            {
                return;
            }
            ScreenRect monitor = WindowPlacement.MonitorOf(_windowed, monitors);
            Raylib_cs.Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
            Raylib_cs.Raylib.SetWindowPosition(monitor.X, monitor.Y);
            Raylib_cs.Raylib.SetWindowSize(monitor.Width, monitor.Height);
        }
        else
        {
            Raylib_cs.Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
            Raylib_cs.Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib_cs.Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        }
        IsFullscreen = on;
    }

    private static ScreenRect CurrentBounds()
    {
        Vector2 at = Raylib_cs.Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    private void Place(WindowPlacement placement)
    {
        ScreenRect b = placement.Bounds;
        Raylib_cs.Raylib.SetWindowSize(b.Width, b.Height);
        Raylib_cs.Raylib.SetWindowPosition(b.X, b.Y);
        _windowed = b;
        if (placement.Fullscreen)
        {
            SetFullscreen(true);
        }
    }

    /// <summary>Measures text the way this host draws it.</summary>
    public RaylibTextMeasurer TextMeasurer { get; }

    /// <summary>The sound output (silent without a sound device).</summary>
    public RaylibAudioBackend Audio { get; }

    /// <summary>Frame work times of the last run (update, draw and submission, without waiting for the display).</summary>
    public FrameStatistics WorkTimes { get; private set; } = new(1);

    /// <summary>Times between frame starts of the last run.</summary>
    public FrameStatistics Intervals { get; private set; } = new(1);

    /// <summary>The interface layer's composer of layered pictures (for tests: what it composed and drew).</summary>
    internal LayerComposer Composer => _ui.Composer;

    /// <summary>True when the picture <paramref name="path"/> is loaded now (for tests; nothing is loaded).</summary>
    internal bool HoldsPicture(string path) => _textures.Holds(path);

    /// <summary>Pictures decoded ahead of need and not yet uploaded (for tests).</summary>
    internal int PendingPictures => _textures.PendingCount;

    /// <summary>Sprites and world labels drawn in the last frame.</summary>
    public int LastWorldItemCount => _world.DrawnCount;

    /// <summary>
    /// Runs <paramref name="app"/> until the window closes, the app quits or the options' time is up,
    /// and returns the app's exit code.
    /// </summary>
    public int Run(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _textures.Resources = app.Resources;
        Audio.Resources = app.Resources;
        int expected = _options.Seconds is { } s ? (int)Math.Min(s * 70 + 16, 1 << 20) : 4096;
        WorkTimes = new FrameStatistics(expected);
        Intervals = new FrameStatistics(expected);
        int fps = app.TargetFrameRate;
        Raylib_cs.Raylib.SetTargetFPS(fps);
        SyncScreen(app);

        long previous = Stopwatch.GetTimestamp();
        bool first = true;
        bool showingFirst = true;
        TimeSpan cpuAtStart = Environment.CpuUsage.TotalTime;
        long runStart = previous;
        while (true)
        {
            long start = Stopwatch.GetTimestamp();
            double dt = first ? 1.0 / Math.Max(1, fps) : Stopwatch.GetElapsedTime(previous, start).TotalSeconds;
            if (!first && _options.FrameStats)
            {
                Intervals.Add(dt * 1000.0);
            }
            previous = start;
            first = false;

            bool closing = Raylib_cs.Raylib.WindowShouldClose();
            if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                SetFullscreen(!IsFullscreen);
            }
            SyncScreen(app);
            InputReader.Read(app);
            app.Frame(Math.Min(dt, LongestFrameSeconds));
            bool last = closing || app.QuitRequested
                || (_options.Seconds is { } limit && app.Clock.UnscaledTime >= limit - 1e-9);

            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(RlColor.Black);
            _textures.UploadFinished();
            _world.Draw(app);
            _ui.Draw(app);
            Rlgl.DrawRenderBatchActive();
            if (_options.FrameStats)
            {
                GpuSync.WaitIdle();
                WorkTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            if (last && _options.ScreenshotPath != null)
            {
                SaveScreenshot(_options.ScreenshotPath);
            }
            Raylib_cs.Raylib.EndDrawing();
            if (showingFirst && _options.FrameStats)
            {
                // Start-up measurements read this line as the moment the first frame reached the screen.
                TextWriter output = _options.StatsOutput ?? Console.Out;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_ms={SinceProcessStart().TotalMilliseconds:0}"));
                output.Flush();
            }
            if (showingFirst)
            {
                Audio.Open();
            }
            showingFirst = false;
            if (app.TargetFrameRate != fps)
            {
                fps = app.TargetFrameRate;
                Raylib_cs.Raylib.SetTargetFPS(fps);
            }
            if (last)
            {
                break;
            }
        }
        if (!app.QuitRequested)
        {
            // Closing the window or running out of time ends the app the same way as a quit from the game,
            // so its shutdown work (closing the server connection, stopping services) runs.
            app.Quit();
        }
        if (_options.FrameStats)
        {
            TextWriter output = _options.StatsOutput ?? Console.Out;
            output.WriteLine(WorkTimes.Summary());
            output.WriteLine(Intervals.Format("intervals=", "interval_median_ms=", "interval_p99_ms="));
            using var self = Process.GetCurrentProcess();
            double cores = (Environment.CpuUsage.TotalTime - cpuAtStart).TotalSeconds / Math.Max(1e-9, Stopwatch.GetElapsedTime(runStart).TotalSeconds);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu_cores={cores:0.00} peak_rss_mb={self.PeakWorkingSet64 / 1048576.0:0.0}"));
            output.Flush();
        }
        return app.ExitCode;
    }

    /// <summary>Advances <paramref name="app"/> by <paramref name="seconds"/> without drawing (for stepping a run by hand).</summary>
    internal void Step(App app, double seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SyncScreen(app);
        app.Frame(seconds);
    }

    /// <summary>
    /// Draws the current frame twice, with hidden parts skipped, layers composed and the backdrop copied and without any, and
    /// returns both pictures (RGBA rows, top first), how many opaque cores and composed pictures the first used.
    /// </summary>
    internal (byte[] Skipping, byte[] Full, int Cores, int Composed) DrawBothWays(App app)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _textures.Resources = app.Resources;
        Raylib_cs.Raylib.BeginDrawing();
        byte[] Draw(bool occlusion) => DrawAndRead(app, occlusion);
        // Layered pictures that changed since the last frame are composed on the next drawing that finds them
        // still (drawing their layers as usual): after two drawings every one shows from its composed picture.
        Draw(true);
        Draw(true);
        byte[] skipping = Draw(true);
        BackdropFromCopy = _world.Backdrop.DrawnFromCopy;
        int cores = _world.CoreCount;
        int composed = _ui.Composer.DrawnCount;
        byte[] full = Draw(false);
        _world.Occlusion = true;
        _ui.Composer.Enabled = !_options.Msaa;
        Raylib_cs.Raylib.EndDrawing();
        return (skipping, full, cores, composed);
    }

    /// <summary>
    /// Draws the current frame once, with the savings (hidden parts skipped, layers composed, the backdrop copied)
    /// or without, shows it and returns the picture (RGBA rows, top first) and whether the backdrop came from its copy.
    /// </summary>
    internal (byte[] Picture, bool FromCopy) DrawOnce(App app, bool savings)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _textures.Resources = app.Resources;
        Raylib_cs.Raylib.BeginDrawing();
        byte[] picture = DrawAndRead(app, savings);
        bool fromCopy = _world.Backdrop.DrawnFromCopy;
        _world.Occlusion = true;
        _ui.Composer.Enabled = !_options.Msaa;
        Raylib_cs.Raylib.EndDrawing();
        return (picture, fromCopy);
    }

    private byte[] DrawAndRead(App app, bool occlusion)
    {
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        _world.Occlusion = occlusion;
        _ui.Composer.Enabled = occlusion && !_options.Msaa;
        _world.Draw(app);
        _ui.Draw(app);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            return ScreenBytes(image);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Whether the first picture of the last <see cref="DrawBothWays"/> took the backdrop from its copy.</summary>
    internal bool BackdropFromCopy { get; private set; }

    private static unsafe byte[] ScreenBytes(Raylib_cs.Image image)
    {
        int n = image.Width * image.Height * 4;
        return new ReadOnlySpan<byte>(image.Data, n).ToArray();
    }

    /// <summary>
    /// Draws the world layer, the interface layer or both into the back buffer and submits them, without showing
    /// the frame or waiting for the drawing (for benchmarks of the drawing code's own work).
    /// </summary>
    internal void DrawUnshown(App app, bool world, bool ui)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Raylib_cs.Raylib.BeginDrawing();
        if (world)
        {
            _world.Draw(app);
        }
        if (ui)
        {
            _ui.Draw(app);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Waits until everything submitted is drawn.</summary>
    internal static void WaitForDrawing() => GpuSync.WaitIdle();

    /// <summary>The pictures loaded so far (for tests).</summary>
    internal IReadOnlyList<string> LoadedPictures => [.. _textures.LoadedPaths];

    /// <summary>Loads a picture now (so a test or a loading screen can warm the cache); false when it is missing.</summary>
    public bool PreloadPicture(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _textures.IsLoaded(path);
    }

    private TimeSpan SinceProcessStart() => DateTime.UtcNow - (_processStart?.GetAwaiter().GetResult() ?? ProcessStart());

    private static DateTime ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    }

    private static void SyncScreen(App app)
    {
        int w = Raylib_cs.Raylib.GetScreenWidth();
        int h = Raylib_cs.Raylib.GetScreenHeight();
        // A minimised window reports zero; keep the last real size.
        if (w > 0 && h > 0 && (w != app.Screen.Width || h != app.Screen.Height))
        {
            app.Screen.Resize(w, h);
        }
    }

    private static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(image, full))
            {
                Log.Error($"The screenshot could not be written to {full}.");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Frees the pictures, fonts and sounds and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Audio.Dispose();
        _ui.Dispose();
        _world.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        _x11?.Dispose();
        Volatile.Write(ref _alive, 0);
    }
}
