namespace Lastcard.Platform.Hosting;

/// <summary>The window the app runs in, where there is one (a headless run has none).</summary>
public interface IAppWindow
{
    /// <summary>True while the window covers its monitor.</summary>
    bool IsFullscreen { get; }

    /// <summary>Covers the monitor the window is on, or goes back to the window's earlier size and place.</summary>
    void SetFullscreen(bool on);
}
