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

/// <summary>Collects log lines while alive.</summary>
sealed class LogCapture : IDisposable
{
    public readonly List<LogEntry> Lines = new();
    readonly Action<LogEntry> sink;
    public LogCapture() { sink = e => { lock (Lines) Lines.Add(e); }; Log.AddSink(sink); }
    public void Dispose() => Log.RemoveSink(sink);
}
