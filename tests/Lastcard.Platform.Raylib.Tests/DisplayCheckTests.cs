/*
 * Checks on Linux that a display is recognised from either of two environment variables, and that
 * the host throws NoDisplayException when both are unset. The first test passes in its own lookup;
 * the second changes the real process environment and puts it back.
 */
using Lastcard.Platform.Raylib;

namespace Lastcard.Platform.Raylib.Tests;

public class DisplayCheckTests
{
    /// <summary>
    /// Null, empty and blank values all count as no display, and either variable alone is enough.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, false)]
    [InlineData("", "  ", false)]
    [InlineData(":99", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void LinuxNeedsAnX11OrWaylandDisplay(string? display, string? wayland, bool expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display variables only matter on Linux.");
        Func<string, string?> env = name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        };
        Assert.Equal(expected, DisplayCheck.HasDisplay(env));
    }

    [SkippableFact]
    public void HostRefusesToStartWithoutADisplay()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux can lack a display here.");
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Both have to go, since either would be enough. The old values were read before the
            // try, so the finally block can restore them for later tests.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var ex = Assert.Throws<NoDisplayException>(() => new RaylibHost(new RaylibHostOptions()));
            Assert.Equal("No display found: run with a display or use --headless.", ex.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
