namespace Brimvale.Engine.Desktop;

/// <summary>
/// Holds the window's frames to a steady rate by sleeping, on a fixed timeline so that a frame
/// woken a little late or early does not shift the next. A loop that falls a whole frame behind
/// starts a new timeline instead of rushing to catch up. (The graphics library's own pacing spins
/// on the clock for the last part of every wait, which costs the frame thread CPU for nothing.)
/// </summary>
public sealed class FramePacer
{
    readonly double period;
    double due = double.NaN;

    /// <param name="framesPerSecond">0 or less: no pacing, every frame starts at once.</param>
    public FramePacer(double framesPerSecond) => period = framesPerSecond > 0 ? 1 / framesPerSecond : 0;

    /// <summary>Seconds to sleep after a frame that started at <paramref name="start"/> and ended at <paramref name="now"/>.</summary>
    public double Wait(double start, double now)
    {
        if (period <= 0) return 0;
        due = double.IsNaN(due) ? start + period : due + period;
        if (now - due > period) due = now;
        return Math.Max(0, due - now);
    }

    /// <summary>Forgets the timeline (after frames paced otherwise, such as resting in the background).</summary>
    public void Reset() => due = double.NaN;
}
