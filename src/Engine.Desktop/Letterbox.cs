using System.Numerics;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Where the fixed-aspect drawing surface sits inside the window: as large as fits, centred, in
/// whole pixels so it is drawn 1:1 without blurring. Window coordinates have y down, surface
/// coordinates (what the game sees) y up.
/// </summary>
public readonly record struct Letterbox(int windowWidth, int windowHeight, int x, int y, int width, int height)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if (windowWidth >= windowHeight * aspect)
        {
            h = windowHeight;
            w = Math.Clamp((int)MathF.Round(h * aspect), 1, windowWidth);
        }
        else
        {
            w = windowWidth;
            h = Math.Clamp((int)MathF.Round(w / aspect), 1, windowHeight);
        }
        return new Letterbox(windowWidth, windowHeight, (windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public Vector2 SurfaceSize => new(width, height);

    /// <summary>A window point (pixels, y down) as a surface point (pixels, y up).</summary>
    public Vector2 ToSurface(Vector2 window) => new(window.X - x, height - (window.Y - y));

    public bool Contains(Vector2 window) => window.X >= x && window.X < x + width && window.Y >= y && window.Y < y + height;
}
