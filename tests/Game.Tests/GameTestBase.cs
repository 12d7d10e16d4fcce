using Brimvale.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Brimvale.Game.Tests;

/// <summary>A fresh world under a fixed clock, fresh game singletons, and the log lines of the test.</summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly World world;
    protected readonly MemorySettingsStore settings = new();
    protected readonly MemoryResources resources = new();
    protected readonly List<LogEntry> logs = new();
    readonly Action<LogEntry> sink;

    protected GameTestBase()
    {
        Log.CaptureStackTraces = false;
        world = new World(new ManualWallClock()) { Settings = settings };
        world.SetService<IGameResources>(resources);
        EventManager.ResetForTests();
        Timer.ResetForTests();
        DataManager.ResetForTests();
        Util.ResetForTests();
        GlobalData.ResetForTests();
        AlwaysAdHere.instance = null;
        sink = logs.Add;
        Log.AddSink(sink);
    }

    public void Dispose() => Log.RemoveSink(sink);

    protected bool Logged(string part) => logs.Any(l => l.Message.Contains(part));

    protected void Frames(int count, float dt = 0.1f)
    {
        for (int i = 0; i < count; i++) world.Step(dt);
    }
}
