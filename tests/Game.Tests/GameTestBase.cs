using Brimvale.Engine;

namespace Brimvale.Game.Tests;

/// <summary>
/// A fresh world under a fixed clock and the log lines of the test. Every game-wide instance (bus,
/// store, timer, switches) lives on the world, so a new world is a fresh game and tests run in parallel.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly World world;
    protected readonly MemorySettingsStore settings = new();
    protected readonly MemoryResources resources = new();
    readonly LogCaptureScope capture = Log.CaptureThisThread();
    protected IReadOnlyList<LogEntry> logs => capture.Lines;

    protected GameTestBase()
    {
        Log.CaptureStackTraces = false;
        world = new World(new ManualWallClock()) { Settings = settings };
        world.SetService<IGameResources>(resources);
    }

    public void Dispose()
    {
        world.Release();
        capture.Dispose();
    }

    protected bool Logged(string part) => logs.Any(l => l.Message.Contains(part));

    protected void Frames(int count, float dt = 0.1f)
    {
        for (int i = 0; i < count; i++) world.Step(dt);
    }
}
