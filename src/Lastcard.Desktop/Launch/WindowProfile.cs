using Lastcard.Platform.Hosting;
using Lastcard.Platform.Storage;

namespace Lastcard.Desktop.Launch;

/// <summary>The window's size, position and full-screen state, kept in the profile from one run to the next.</summary>
public static class WindowProfile
{
    /// <summary>Profile key of the window's left edge.</summary>
    public const string XKey = "windowX";

    /// <summary>Profile key of the window's top edge.</summary>
    public const string YKey = "windowY";

    /// <summary>Profile key of the window's width.</summary>
    public const string WidthKey = "windowWidth";

    /// <summary>Profile key of the window's height.</summary>
    public const string HeightKey = "windowHeight";

    /// <summary>Profile key of the full-screen state (1 or 0).</summary>
    public const string FullscreenKey = "windowFullscreen";

    /// <summary>The placement the profile keeps, or null when it keeps none (a first start) or an unusable one.</summary>
    public static WindowPlacement? Load(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(XKey) || !store.HasKey(YKey) || !store.HasKey(WidthKey) || !store.HasKey(HeightKey))
        {
            return null;
        }
        var bounds = new ScreenRect(store.GetInt(XKey), store.GetInt(YKey), store.GetInt(WidthKey), store.GetInt(HeightKey));
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return null;
        }
        return new WindowPlacement(bounds, store.GetInt(FullscreenKey) == 1);
    }

    /// <summary>Keeps <paramref name="placement"/> in the profile (written with the profile's next save).</summary>
    public static void Save(IKeyValueStore store, WindowPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (Load(store) == placement)
        {
            return;
        }
        store.SetInt(XKey, placement.Bounds.X);
        store.SetInt(YKey, placement.Bounds.Y);
        store.SetInt(WidthKey, placement.Bounds.Width);
        store.SetInt(HeightKey, placement.Bounds.Height);
        store.SetInt(FullscreenKey, placement.Fullscreen ? 1 : 0);
    }
}
