namespace Lastcard.Platform.Raylib;

/// <summary>Tells whether a window can be opened, without touching the native library.</summary>
public static class DisplayCheck
{
    /// <summary>
    /// True when a display is reachable. On Linux and the BSDs that means DISPLAY or WAYLAND_DISPLAY is set;
    /// Windows and macOS always have one for a desktop session.
    /// </summary>
    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary>The same check with the environment supplied (for tests).</summary>
    public static bool HasDisplay(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return true;
        }
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }
}
