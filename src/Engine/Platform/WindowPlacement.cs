using System.Globalization;

namespace Brimvale.Engine;

/// <summary>A screen rectangle in desktop pixels (a window's or a monitor's).</summary>
public readonly record struct ScreenRect(int x, int y, int width, int height)
{
    public int Overlap(ScreenRect o, out int h)
    {
        int w = Math.Max(0, Math.Min(x + width, o.x + o.width) - Math.Max(x, o.x));
        h = Math.Max(0, Math.Min(y + height, o.y + o.height) - Math.Max(y, o.y));
        return w;
    }
}

/// <summary>
/// Where the game's window was: its windowed rectangle and whether it was full screen, kept in the
/// setting <see cref="SettingKey"/> as "x,y,width,height,fullscreen" between runs. <see cref="Fit"/>
/// brings a saved place back onto the monitors there are now.
/// </summary>
public readonly record struct WindowPlacement(ScreenRect window, bool fullscreen)
{
    public const string SettingKey = "WINDOW_PLACEMENT";
    /// <summary>How much of the window (its top strip, where it is dragged from) must lie on a monitor to count as on screen.</summary>
    public const int MinVisibleWidth = 120, MinVisibleHeight = 40;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{window.x},{window.y},{window.width},{window.height},{(fullscreen ? 1 : 0)}");

    /// <summary>The placement a setting holds; false (with a reason) for a missing or damaged one.</summary>
    public static bool TryParse(string text, out WindowPlacement placement, out string problem)
    {
        placement = default;
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) { problem = "none saved"; return false; }
        var parts = text.Split(',');
        var n = new int[5];
        if (parts.Length != 5) { problem = $"\"{text}\" does not have five numbers"; return false; }
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i]))
            {
                problem = $"\"{text}\" has a part that is not a whole number";
                return false;
            }
        if (n[2] <= 0 || n[3] <= 0 || n[4] is not (0 or 1)) { problem = $"\"{text}\" has no size or a bad full-screen flag"; return false; }
        placement = new WindowPlacement(new ScreenRect(n[0], n[1], n[2], n[3]), n[4] == 1);
        return true;
    }

    /// <summary>
    /// The saved place as it can be shown on <paramref name="monitors"/> (the first is the main one):
    /// no larger than the largest monitor and no smaller than <paramref name="minSize"/>; a window
    /// whose top strip lies on no monitor (one unplugged, a resolution lowered) is centred on the main monitor.
    /// </summary>
    public WindowPlacement Fit(IReadOnlyList<ScreenRect> monitors, (int width, int height) minSize)
    {
        if (monitors == null || monitors.Count == 0) return this;
        int maxW = 0, maxH = 0;
        foreach (var m in monitors) { maxW = Math.Max(maxW, m.width); maxH = Math.Max(maxH, m.height); }
        int w = Math.Clamp(window.width, Math.Min(minSize.width, maxW), maxW);
        int h = Math.Clamp(window.height, Math.Min(minSize.height, maxH), maxH);
        var r = new ScreenRect(window.x, window.y, w, h);
        var strip = new ScreenRect(r.x, r.y, r.width, Math.Min(r.height, MinVisibleHeight));
        foreach (var m in monitors)
        {
            int ow = strip.Overlap(m, out int oh);
            if (ow >= Math.Min(MinVisibleWidth, r.width) && oh >= Math.Min(MinVisibleHeight, strip.height)) return new(r, fullscreen);
        }
        var main = monitors[0];
        w = Math.Min(w, main.width);
        h = Math.Min(h, main.height);
        return new WindowPlacement(new ScreenRect(main.x + (main.width - w) / 2, main.y + (main.height - h) / 2, w, h), fullscreen);
    }
}
