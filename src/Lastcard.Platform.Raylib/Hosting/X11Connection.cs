using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lastcard.Platform.Raylib;

/// <summary>
/// A connection of our own to the X display, opened before a window and held until the window has closed.
/// An X server whose last client leaves resets itself and turns new clients away until it is done (Xvfb does so
/// between two windows opened one after the other); the window library does not check that it got a display and
/// would go on without one and crash. Opening this connection first waits out such a reset, and holding it keeps
/// the server from resetting under the window.
/// </summary>
internal sealed partial class X11Connection : IDisposable
{
    /// <summary>How long a display that turns us away is given to come back.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private nint _display;

    private X11Connection(nint display)
    {
        _display = display;
    }

    /// <summary>
    /// Connects to the display named by DISPLAY, waiting while it turns clients away. Returns null where windows do
    /// not go through X (no DISPLAY, Windows, macOS, no X library); throws <see cref="NoDisplayException"/> when the
    /// display stays out of reach.
    /// </summary>
    public static X11Connection? Open()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        var waited = Stopwatch.StartNew();
        while (true)
        {
            nint display;
            try
            {
                display = XOpenDisplay(0);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
            if (display != 0)
            {
                return new X11Connection(display);
            }
            if (waited.Elapsed >= Patience)
            {
                throw new NoDisplayException();
            }
            Thread.Sleep(20);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        nint display = Interlocked.Exchange(ref _display, 0);
        if (display != 0)
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
