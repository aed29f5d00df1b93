using Lastcard.Platform.Hosting;

namespace Lastcard.Platform.Raylib.Tests;

/// <summary>The real window: opening where the profile left it, full screen on and off.</summary>
[Trait("Category", "Window")]
[Collection(WindowTests.Name)]
public class WindowModeTests
{
    // One window for every check: each extra window in a process is another chance for the GL driver to fail
    // at start-up when the machine is busy.
    [SkippableFact]
    public void A_window_kept_off_screen_opens_centred_then_full_screen_covers_the_monitor_and_going_back_restores_it()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), WindowRun.NoDisplay);
        var lost = new WindowPlacement(new ScreenRect(100_000, 40, 800, 450), Fullscreen: false);
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Width = 800,
            Height = 450,
            Placement = lost,
            Seconds = 0.05,
            // No content: the built-in font, nothing rasterised in the background for so short a window.
            Resources = new Resources.MemoryResourceProvider(),
        });
        ScreenRect monitor = RaylibHost.Monitors()[0];
        var app = new App();
        Frames(host, app, () => true);
        var centred = new ScreenRect(monitor.X + (monitor.Width - 800) / 2, monitor.Y + (monitor.Height - 450) / 2, 800, 450);
        Assert.Equal(new WindowPlacement(centred, false), host.Placement);

        host.SetFullscreen(true);
        Frames(host, app, () => Raylib_cs.Raylib.GetScreenWidth() == monitor.Width);

        Assert.True(host.IsFullscreen);
        Assert.Equal((monitor.Width, monitor.Height), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        // What the profile keeps while full screen: the window to come back to.
        Assert.Equal(new WindowPlacement(centred, true), host.Placement);

        host.SetFullscreen(false);
        Frames(host, app, () => Raylib_cs.Raylib.GetScreenWidth() == 800);

        Assert.False(host.IsFullscreen);
        Assert.Equal(new WindowPlacement(centred, false), host.Placement);
    }

    // The window system reports a new size through events, which frames take in: run frames until it shows.
    private static void Frames(RaylibHost host, App app, Func<bool> done)
    {
        for (int i = 0; i < 30; i++)
        {
            host.Run(app);
            if (done())
            {
                return;
            }
        }
    }
}
