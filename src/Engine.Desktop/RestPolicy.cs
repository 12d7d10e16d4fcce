namespace Brimvale.Engine.Desktop;

/// <summary>
/// How the window's loop runs when nobody is looking: focused, every frame is drawn at the full
/// rate; in the background the game ticks <see cref="RestTicksPerSecond"/> times a second (clock,
/// timers and sounds run on) and shows a new picture every <see cref="RestDrawSeconds"/>; minimised
/// it shows none. A frame that must be seen (the last one, for its screenshot) is always drawn.
/// </summary>
public sealed class RestPolicy
{
    public const double RestTicksPerSecond = 20;
    public const double RestDrawSeconds = 1.0;

    double lastDraw = double.NegativeInfinity;

    /// <summary>True while the window is unfocused or minimised.</summary>
    public bool Resting { get; private set; }

    /// <summary>Decides about the frame starting at <paramref name="now"/> (seconds); true when it is drawn.</summary>
    public bool Frame(double now, bool focused, bool minimised, bool mustDraw = false)
    {
        Resting = !focused || minimised;
        bool draw = !Resting || mustDraw || (!minimised && now - lastDraw >= RestDrawSeconds);
        if (draw) lastDraw = now;
        return draw;
    }

    /// <summary>Seconds to sleep after a frame that started at <paramref name="start"/> and ended at <paramref name="now"/>; 0 when not resting.</summary>
    public double Wait(double start, double now) => Resting ? Math.Max(0, start + 1 / RestTicksPerSecond - now) : 0;
}
