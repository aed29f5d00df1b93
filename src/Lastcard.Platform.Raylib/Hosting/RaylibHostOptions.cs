using Lastcard.Platform.Hosting;
using Lastcard.Platform.Resources;

namespace Lastcard.Platform.Raylib;

/// <summary>How a <see cref="RaylibHost"/> opens its window and when it ends.</summary>
public sealed class RaylibHostOptions
{
    /// <summary>Initial window width in screen pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial window height in screen pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>End after this many seconds of app time, or run until the window closes or the app quits.</summary>
    public double? Seconds { get; init; }

    /// <summary>When set, the last drawn frame is saved there as a PNG when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Print the frame work statistics when the run ends.</summary>
    public bool FrameStats { get; init; }

    /// <summary>4x multisampling; off by default because software rendering pays dearly for it.</summary>
    public bool Msaa { get; init; }

    /// <summary>Wait for the display's refresh when presenting a frame.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// Where fonts (and sounds until <see cref="RaylibHost.Run"/> takes the app's resources) are found;
    /// null looks for the content folder the usual way.
    /// </summary>
    public IResourceProvider? Resources { get; init; }

    /// <summary>
    /// Where the window opens (moved onto a monitor that is there now) and whether full screen; null opens
    /// <see cref="Width"/> by <see cref="Height"/> where the system puts it.
    /// </summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>
    /// With no <see cref="Placement"/>: shrink the standard window onto the monitor when the monitor is smaller
    /// (a first start on a small screen). Off for runs that need the standard size whatever the screen.
    /// </summary>
    public bool FitToMonitor { get; init; }

    /// <summary>
    /// Picture resources the first screen shows: they are decoded on other cores while the app and its first
    /// screen are built, so the first frame only uploads them.
    /// </summary>
    public IReadOnlyList<string> StartPictures { get; init; } = [];

    /// <summary>Picture resource shown as the window's icon, or null for the system's default.</summary>
    public string? IconPath { get; init; }

    /// <summary>Keep Raylib's informational log lines (off: only its warnings and errors reach the console).</summary>
    public bool VerboseNativeLog { get; init; }

    /// <summary>Where the frame statistics go; standard output unless set.</summary>
    public TextWriter? StatsOutput { get; init; }
}
