using Lastcard.Platform.Hosting;

namespace Lastcard.Platform.Raylib.Tests;

/// <summary>The real window: opening where the profile left it, full screen on and off.</summary>
[Trait("Category", "Window")]
[Collection(WindowTests.Name)]
public class WindowModeTests
{
    [SkippableFact]
    public void A_window_kept_off_every_monitor_opens_centred_on_the_primary_one()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), WindowRun.NoDisplay);
        var lost = new WindowPlacement(new ScreenRect(100_000, 40, 800, 450), Fullscreen: false);
        using var host = new RaylibHost(new RaylibHostOptions { Width = 800, Height = 450, Placement = lost });
        ScreenRect monitor = RaylibHost.Monitors()[0];

        WindowPlacement opened = host.Placement;

        Assert.False(opened.Fullscreen);
        Assert.Equal(new ScreenRect(monitor.X + (monitor.Width - 800) / 2, monitor.Y + (monitor.Height - 450) / 2, 800, 450), opened.Bounds);
    }

    [SkippableFact]
    public void Full_screen_covers_the_monitor_and_going_back_restores_the_window()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), WindowRun.NoDisplay);
        var kept = new WindowPlacement(new ScreenRect(30, 20, 700, 400), Fullscreen: false);
        using var host = new RaylibHost(new RaylibHostOptions { Width = 700, Height = 400, Placement = kept });
        ScreenRect monitor = RaylibHost.Monitors()[0];
        Assert.Equal(kept, host.Placement);

        host.SetFullscreen(true);
        Settle(() => Raylib_cs.Raylib.GetScreenWidth() == monitor.Width);

        Assert.True(host.IsFullscreen);
        Assert.Equal((monitor.Width, monitor.Height), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        // What the profile keeps while full screen: the window to come back to.
        Assert.Equal(kept with { Fullscreen = true }, host.Placement);

        host.SetFullscreen(false);
        Settle(() => Raylib_cs.Raylib.GetScreenWidth() == kept.Bounds.Width);

        Assert.False(host.IsFullscreen);
        Assert.Equal(kept, host.Placement);
    }

    [SkippableFact]
    public void A_window_kept_full_screen_opens_full_screen()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), WindowRun.NoDisplay);
        var kept = new WindowPlacement(new ScreenRect(10, 10, 640, 360), Fullscreen: true);
        using var host = new RaylibHost(new RaylibHostOptions { Width = 640, Height = 360, Placement = kept });
        Assert.True(host.IsFullscreen);
        Assert.Equal(kept, host.Placement);
    }

    // The window system reports a new size through events; take them in for a moment, as frames would.
    private static void Settle(Func<bool> done)
    {
        for (int i = 0; i < 50 && !done(); i++)
        {
            Thread.Sleep(10);
            Raylib_cs.Raylib.PollInputEvents();
        }
    }
}
