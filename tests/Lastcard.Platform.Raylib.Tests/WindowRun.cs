/*
 * Gives window tests one way to render a scene and get its pixels back. Run opens a host, builds
 * an app on the host's audio and text measurer, loads the scene under the name "Test" and lets the
 * host run for the given time. The host writes its screenshot to a temporary file, which is read
 * into a Shot and then deleted.
 */
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Raylib.Tests;

/// <summary>Opens a real window, runs one scene for a moment and keeps the last frame.</summary>
internal static class WindowRun
{
    public const string NoDisplay = "No display (DISPLAY and WAYLAND_DISPLAY are unset): run the suite under xvfb-run to include the window tests.";

    public static string? ContentRoot() => FileResourceProvider.FindContentRoot();

    /// <summary>Runs <paramref name="build"/> for <paramref name="seconds"/> and returns the app, the host's last figures and the screenshot.</summary>
    public static (App App, Shot Shot, int WorldItems) Run(Func<Node> build, int width, int height, double seconds, IResourceProvider resources,
        Action<RaylibHost>? beforeRun = null)
    {
        string file = Path.Combine(Path.GetTempPath(), $"lastcard-window-{Guid.NewGuid():N}.png");
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions
            {
                Width = width,
                Height = height,
                Seconds = seconds,
                ScreenshotPath = file,
                Resources = resources,
            });
            // Runs while the host exists but before the app does, so it can prepare the host only.
            beforeRun?.Invoke(host);
            var app = new App(new AppServices
            {
                Audio = host.Audio,
                TextMeasurer = host.TextMeasurer,
                Resources = resources,
                ScreenSize = (width, height),
                Seed = 1,
            });
            app.Scenes.Register("Test", build);
            app.Scenes.Load("Test");
            Assert.Equal(0, host.Run(app));
            Assert.True(File.Exists(file), "The host saved no screenshot.");
            // The item count is read before the host is disposed, and the pixels are in memory
            // before the file goes.
            return (app, Shot.Load(file), host.LastWorldItemCount);
        }
        finally
        {
            // File.Delete accepts a missing file, so an earlier failure is not hidden by this
            // clean-up.
            File.Delete(file);
        }
    }
}
