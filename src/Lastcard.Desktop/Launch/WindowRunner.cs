using Lastcard.Desktop.CommandLine;
using Lastcard.Platform.Device;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Raylib;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Storage;

namespace Lastcard.Desktop.Launch;

/// <summary>
/// Runs the game in a window: the one place that knows the window backend. The host opens first, because the
/// app's audio and text measurer come from it.
/// </summary>
public static class WindowRunner
{
    private const float TrimSeconds = 4f;

    /// <summary>The picture resource of the window's icon.</summary>
    public const string AppIconPath = "Graphics/App/icon";

    /// <summary>True when the run opens the window where the profile last left it, and keeps where it ends.</summary>
    public static bool KeepsWindowPlacement(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Seconds == null && options.ScreenshotPath == null && !options.FrameStats;
    }

    /// <summary>Runs the windowed game and gives its exit code (<see cref="RaylibHost.NoDisplayExitCode"/> without a display).</summary>
    public static int Run(LaunchOptions options, AppSettings settings, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        IResourceProvider content = GameBootstrap.OpenContent();
        IKeyValueStore store = GameBootstrap.OpenStore(options);
        // Made on other cores while the window opens: the JSON writer's tables for a new profile's first save,
        // and the device's identifier.
        FileKeyValueStore.PrepareWriting();
        DesktopDevice device = GameBootstrap.OpenDevice(options).DeriveAhead();
        // Timed runs (tests, screenshots, frame measurements) keep the standard window, whatever the profile says.
        bool remembersWindow = KeepsWindowPlacement(options);
        RaylibHost host;
        try
        {
            host = new RaylibHost(new RaylibHostOptions
            {
                Seconds = options.Seconds,
                ScreenshotPath = options.ScreenshotPath,
                FrameStats = options.FrameStats,
                Resources = content,
                StatsOutput = output,
                IconPath = AppIconPath,
                StartPictures = Lastcard.Game.Shell.MainMenuController.FirstFramePictures,
                Placement = remembersWindow ? WindowProfile.Load(store) : null,
                FitToMonitor = remembersWindow,
            });
        }
        catch (NoDisplayException ex)
        {
            error.WriteLine($"Lastcard: {ex.Message}");
            return RaylibHost.NoDisplayExitCode;
        }
        using (host)
        {
            var app = new App(GameBootstrap.CreateServices(options, host.Audio, host.TextMeasurer, content, store, host.Window, device));
            // The heap keeps its top for the renderer's per-frame blocks (see Program.Main); what else is freed
            // goes back to the system every few seconds.
            app.Tweens.Every(TrimSeconds, Lastcard.Server.Hosting.NativeHeap.Trim);
            LocalPlay? local = Launcher.StartGame(app, options, settings);
            int code;
            using (Launcher.QuitOnSignals(app))
            {
                code = host.Run(app);
            }
            OnlineWiring.Shutdown();
            if (remembersWindow)
            {
                WindowProfile.Save(app.Store, host.Placement);
            }
            Launcher.SaveStore(app);
            return local?.Finish(code, output) ?? code;
        }
    }
}
