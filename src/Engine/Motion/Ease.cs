/*
 * Maps a tween's linear pass progress to eased progress with pure functions that keep no state.
 * ValueTween.ApplyAt hands the result to its lerp unclamped, while ApplyEnd skips the curve and
 * uses the end progress directly.
 */
namespace Brimvale.Engine;

/// <summary>Shape of a tween's progress over its duration. Tweens use <see cref="OutQuad"/> unless told otherwise.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    OutElastic,
    OutBounce,
}

public static class Easing
{
    /// <summary>Eased progress for linear progress <paramref name="t"/> in 0..1. Back and elastic curves overshoot 0..1 on purpose.</summary>
    public static double Evaluate(Ease ease, double t)
    {
        if (t <= 0) return 0;
        // Pins the end exactly: the elastic formula alone would give about 1.0005 at t = 1.
        if (t >= 1) return 1;
        const double back = 1.70158, backInOut = back * 1.525;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - Math.Cos(t * Math.PI / 2);
            case Ease.OutSine: return Math.Sin(t * Math.PI / 2);
            case Ease.InOutSine: return -(Math.Cos(Math.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The second half mirrors the first and meets it at 0.5; t = 0.75 gives 1 - 0.5² / 2 =
            // 0.875.
            case Ease.InOutQuad: return t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - Math.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2;
            case Ease.InBack: return (back + 1) * t * t * t - back * t * t;
            // Passes 1 before settling: t = 0.5 already gives about 1.088.
            case Ease.OutBack: return 1 + (back + 1) * Math.Pow(t - 1, 3) + back * Math.Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5
                    ? Math.Pow(2 * t, 2) * ((backInOut + 1) * 2 * t - backInOut) / 2
                    : (Math.Pow(2 * t - 2, 2) * ((backInOut + 1) * (t * 2 - 2) + backInOut) + 2) / 2;
            case Ease.OutElastic: return Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * (2 * Math.PI / 3)) + 1;
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    static double Bounce(double t)
    {
        // Since n equals d², each arc reaches 1 where the next begins. Subtracting an arc's
        // midpoint centres its parabola, and the added constant is its lowest value: t = 0.5
        // becomes about -0.045 and yields 0.766.
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5 / d; return n * t * t + 0.75; }
        if (t < 2.5 / d) { t -= 2.25 / d; return n * t * t + 0.9375; }
        t -= 2.625 / d;
        return n * t * t + 0.984375;
    }
}
