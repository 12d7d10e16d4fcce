/*
 * Gives a UI test its own world, driven by a manual wall clock and stepped in frames of 1/60 s.
 * The constructor registers a scene, loads it at once and hands it to the UIManager, so a test can
 * add objects straight away. Dispose must run to take the log sink out again.
 */
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.UI;

/// <summary>A world with the scene "StartScene" holding a canvas, and the log lines of this world.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly World World;
    public readonly ManualWallClock Wall = new();
    public readonly List<LogEntry> Lines = new();
    public GameObject Canvas;
    readonly Action<LogEntry> sink;

    public UiFixture(string sceneName = "StartScene", bool withCanvas = true)
    {
        World = new World(Wall);
        var world = World;
        // The sink is added to the shared Log, so it keeps only lines written while this world is
        // current.
        sink = e => { if (World.Current == world) lock (Lines) Lines.Add(e); };
        Log.AddSink(sink);
        World.Scenes.Register(sceneName, _ =>
        {
            if (!withCanvas) return;
            Canvas = new GameObject("Canvas", true);
            Canvas.AddComponent<Canvas>();
        });
        World.Scenes.LoadSceneNow(sceneName);
        UIManager.GetInstance().InitScene(sceneName);
    }

    public UIManager UI => UIManager.GetInstance();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(1 / 60f);
            Wall.Advance(1 / 60f);
        }
    }

    /// <summary>
    /// Rounds up to whole frames; the 1e-3 absorbs float error, so a product a hair over 12 gives
    /// 12 frames, not 13.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60 - 1e-3f));

    public List<string> Errors() { lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        World.Release();
    }
}
