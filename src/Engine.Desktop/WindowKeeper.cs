using Raylib_cs;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Keeps the window where the player left it: the saved place (<see cref="WindowPlacement"/>) is
/// applied once the game's settings are open, brought back onto a monitor when it lies off every
/// one, and saved again whenever the window is moved, resized or switched to or from full screen
/// (looked at once a second) and at exit.
/// </summary>
internal sealed class WindowKeeper
{
    readonly (int width, int height) minSize;
    ISettingsStore settings;
    WindowPlacement saved;
    ScreenRect windowed;
    double lastLook = double.NegativeInfinity;

    public WindowKeeper((int width, int height) minSize) => this.minSize = minSize;

    static bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    static ScreenRect Current()
    {
        var p = Raylib.GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new ScreenRect((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>Puts the window at its saved place (after the boot opened the settings).</summary>
    public void Restore(ISettingsStore store)
    {
        settings = store;
        windowed = Current();
        saved = new WindowPlacement(windowed, Fullscreen);
        if (store == null) return;
        string text = store.GetString(WindowPlacement.SettingKey, "");
        if (!WindowPlacement.TryParse(text, out var place, out string problem))
        {
            if (text.Length > 0) Log.Warning($"window: the saved place is unusable ({problem}); the window keeps its first place");
            return;
        }
        var fit = place.Fit(Monitors(), minSize);
        if (fit.window != place.window) Log.Info($"window: the saved place {place} lies off the monitors there are; shown at {fit}");
        Raylib.SetWindowSize(fit.window.width, fit.window.height);
        Raylib.SetWindowPosition(fit.window.x, fit.window.y);
        windowed = fit.window;
        if (fit.fullscreen && !Fullscreen) Raylib.ToggleBorderlessWindowed();
        saved = place;
        Log.Info($"window: placed at {fit}");
    }

    /// <summary>Full screen on or off, keeping the windowed place to come back to.</summary>
    public void ToggleFullscreen()
    {
        bool going = !Fullscreen;
        if (going) windowed = Current();
        Raylib.ToggleBorderlessWindowed();
        if (!going)
        {
            Raylib.SetWindowSize(windowed.width, windowed.height);
            Raylib.SetWindowPosition(windowed.x, windowed.y);
        }
        Save(new WindowPlacement(windowed, going));
    }

    /// <summary>Saves the place when it changed; at most once a second unless <paramref name="now"/> is forced.</summary>
    public void Look(double now, bool force = false)
    {
        if (settings == null || (!force && now - lastLook < 1)) return;
        lastLook = now;
        bool fs = Fullscreen;
        if (!fs && !Raylib.IsWindowMinimized()) windowed = Current();
        var place = new WindowPlacement(windowed, fs);
        if (place != saved) Save(place);
    }

    void Save(WindowPlacement place)
    {
        saved = place;
        if (settings == null) return;
        settings.SetString(WindowPlacement.SettingKey, place.ToString());
        settings.Flush();
    }
}
