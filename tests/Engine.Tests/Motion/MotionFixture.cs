using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Motion;

/// <summary>A fresh world on a manual clock, stepped at a fixed 1/60 s.</summary>
sealed class FixedWorld
{
    public const float Dt = 1 / 60f;
    public readonly World World = new(new ManualWallClock());

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    /// <summary>Steps until game time (or real time) reaches <paramref name="seconds"/>.</summary>
    public void RunTo(double seconds, bool real = false)
    {
        while ((real ? World.Time.RealTime : World.Time.GameTime) < seconds - 1e-6) World.Step(Dt);
    }
}
