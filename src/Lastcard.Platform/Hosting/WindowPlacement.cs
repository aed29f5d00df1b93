namespace Lastcard.Platform.Hosting;

/// <summary>A rectangle in desktop pixels: a window's client area or a monitor.</summary>
/// <param name="X">Left edge.</param>
/// <param name="Y">Top edge.</param>
/// <param name="Width">Width.</param>
/// <param name="Height">Height.</param>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    /// <summary>The area this rectangle shares with <paramref name="other"/> (0 when they do not meet).</summary>
    public long OverlapArea(ScreenRect other)
    {
        long w = Math.Min(X + (long)Width, other.X + (long)other.Width) - Math.Max(X, other.X);
        long h = Math.Min(Y + (long)Height, other.Y + (long)other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window was: its size and position as a window (kept while it is full screen, for the way back) and
/// whether it covered its monitor.
/// </summary>
/// <param name="Bounds">The window's client area when not full screen.</param>
/// <param name="Fullscreen">True when the window was full screen.</param>
public readonly record struct WindowPlacement(ScreenRect Bounds, bool Fullscreen)
{
    /// <summary>The smallest window the game lays out sensibly.</summary>
    public const int MinimumWidth = 640;

    /// <summary>The smallest window height the game lays out sensibly.</summary>
    public const int MinimumHeight = 360;

    /// <summary>
    /// The monitor <paramref name="window"/> overlaps most, or the first (the primary one) when it overlaps none.
    /// </summary>
    public static ScreenRect MonitorOf(ScreenRect window, IReadOnlyList<ScreenRect> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            throw new ArgumentException("No monitor is known.", nameof(monitors));
        }
        ScreenRect monitor = monitors[0];
        long best = 0;
        foreach (ScreenRect m in monitors)
        {
            long overlap = window.OverlapArea(m);
            if (overlap > best)
            {
                best = overlap;
                monitor = m;
            }
        }
        return monitor;
    }

    /// <summary>
    /// The placement moved and shrunk so the whole window lies on one of <paramref name="monitors"/>: the one it
    /// overlaps most, or the first when it overlaps none (a monitor that has gone, a resolution that shrank).
    /// The first monitor is the primary one; with no monitor known, the placement stays as it is.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<ScreenRect> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            return this;
        }
        ScreenRect window = Bounds;
        ScreenRect monitor = MonitorOf(window, monitors);
        long best = window.OverlapArea(monitor);
        int width = Math.Clamp(window.Width, Math.Min(MinimumWidth, monitor.Width), monitor.Width);
        int height = Math.Clamp(window.Height, Math.Min(MinimumHeight, monitor.Height), monitor.Height);
        int x, y;
        if (best == 0)
        {
            // Lost off every screen: centred on the primary one.
            x = monitor.X + (monitor.Width - width) / 2;
            y = monitor.Y + (monitor.Height - height) / 2;
        }
        else
        {
            x = Math.Clamp(window.X, monitor.X, monitor.X + monitor.Width - width);
            y = Math.Clamp(window.Y, monitor.Y, monitor.Y + monitor.Height - height);
        }
        return this with { Bounds = new ScreenRect(x, y, width, height) };
    }
}
