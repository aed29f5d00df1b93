/*
 * Checks how a remembered window rectangle is fitted to the monitors present now. A table of cases
 * feeds one theory, which clamps the kept bounds against a monitor list and compares the result; a
 * separate test covers an empty list. Coordinates are desktop-wide, so monitors beside or above
 * the primary have offset or negative origins.
 */
using Lastcard.Platform.Hosting;

namespace Lastcard.Platform.Tests;

public sealed class WindowPlacementTests
{
    private static readonly ScreenRect Primary = new(0, 0, 1920, 1080);
    private static readonly ScreenRect RightOfIt = new(1920, 0, 1280, 1024);
    private static readonly ScreenRect AboveIt = new(0, -900, 1600, 900);

    /// <summary>
    /// The numbers follow from the edges. A 1280 wide window at 1500 ends at 2780, so it moves to
    /// 1920 - 1280 = 640. At 1800, a 1000 wide one has 120 on the primary and 880 on its neighbour,
    /// which therefore takes it. Centring gives (1920 - 1000) / 2 = 460 and (1080 - 700) / 2 = 190.
    /// </summary>
    public static TheoryData<string, ScreenRect, ScreenRect[], ScreenRect> Cases => new()
    {
        { "inside its monitor: unchanged", new(100, 80, 1280, 720), new[] { Primary }, new(100, 80, 1280, 720) },
        { "half off the right edge: pushed back in", new(1500, 100, 1280, 720), new[] { Primary }, new(640, 100, 1280, 720) },
        { "above the top: pulled down", new(50, -40, 1280, 720), new[] { Primary }, new(50, 0, 1280, 720) },
        { "on the second monitor: stays there", new(2000, 100, 1000, 700), new[] { Primary, RightOfIt }, new(2000, 100, 1000, 700) },
        { "mostly on the second monitor: moved onto it", new(1800, 100, 1000, 700), new[] { Primary, RightOfIt }, new(1920, 100, 1000, 700) },
        { "monitor gone: centred on the primary", new(2000, 100, 1000, 700), new[] { Primary }, new(460, 190, 1000, 700) },
        { "monitor above, negative coordinates", new(10, -800, 1280, 720), new[] { Primary, AboveIt }, new(10, -800, 1280, 720) },
        { "bigger than the monitor: shrunk to it", new(0, 0, 2560, 1440), new[] { Primary }, new(0, 0, 1920, 1080) },
        { "tiny: grown to the smallest usable", new(10, 10, 100, 50), new[] { Primary }, new(10, 10, WindowPlacement.MinimumWidth, WindowPlacement.MinimumHeight) },
        { "monitor smaller than the smallest usable window", new(0, 0, 1280, 720), new[] { new ScreenRect(0, 0, 480, 320) }, new(0, 0, 480, 320) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_window_is_moved_onto_a_monitor_that_is_there(string why, ScreenRect kept, ScreenRect[] monitors, ScreenRect expected)
    {
        WindowPlacement clamped = new WindowPlacement(kept, Fullscreen: true).ClampTo(monitors);
        Assert.True(expected == clamped.Bounds, $"{why}: {clamped.Bounds}");
        Assert.True(clamped.Fullscreen);
    }

    [Fact]
    public void Without_known_monitors_the_placement_stays()
    {
        // The rectangle lies far off any usual screen, so an unchanged result shows that no
        // fallback monitor is made up.
        var p = new WindowPlacement(new ScreenRect(-5000, 7, 300, 200), false);
        Assert.Equal(p, p.ClampTo(Array.Empty<ScreenRect>()));
    }
}
