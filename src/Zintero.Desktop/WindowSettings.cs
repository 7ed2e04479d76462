namespace Zintero.Desktop;

/// <summary>The window's size and full-screen state, kept with the other settings between runs.</summary>
public static class WindowSettings
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullScreenKey = "FullScreen";

    // Beyond any real monitor: a damaged value must not ask for a window the driver refuses.
    private const int MaxSide = 16384;

    /// <summary>The size to open the window at: the last run's, within sane limits, or the default.</summary>
    public static (int Width, int Height) Size(KeyValueStore store)
    {
        int w = store.GetInt(WidthKey), h = store.GetInt(HeightKey);
        if (w <= 0 || h <= 0) return (DesktopHost.WindowWidth, DesktopHost.WindowHeight);
        return (Math.Clamp(w, DesktopHost.MinWindowWidth, MaxSide), Math.Clamp(h, DesktopHost.MinWindowHeight, MaxSide));
    }

    public static bool FullScreen(KeyValueStore store) => store.GetInt(FullScreenKey) == 1;

    /// <summary>Remembers the state; the size only of a window, so leaving full screen next run restores it.</summary>
    public static void Save(KeyValueStore store, bool fullScreen, int width, int height)
    {
        store.SetInt(FullScreenKey, fullScreen ? 1 : 0);
        if (fullScreen || width <= 0 || height <= 0) return;
        store.SetInt(WidthKey, width);
        store.SetInt(HeightKey, height);
    }
}
