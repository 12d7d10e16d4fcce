using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Headless;

namespace Brimvale.Bench;

/// <summary>
/// One frame of the real main screen, headless: every player cell holds a level-11 unit against the
/// stage table's largest line-up (as "--bench" shows it), idle or with a unit being dragged over the
/// board. The frame step must not allocate in steady state.
/// </summary>
[MemoryDiagnoser]
public class MainScreenBenchmarks
{
    HeadlessGame game;

    [Params(false, true)]
    public bool Dragging;

    [GlobalSetup]
    public void Setup()
    {
        game = new HeadlessGame(new HeadlessOptions { ContentRoot = FindContent() });
        if (!game.WaitForMainScreen()) throw new InvalidOperationException("the main screen never came up");
        var dm = DataManager.GetInstance();
        dm.ud.currentStage = 3;
        dm.ud.actorDict.Clear();
        for (int cell = 1; cell <= 15; cell++) dm.ud.actorDict[cell] = cell % 2 == 0 ? BenchBoard.RangedTop : BenchBoard.MeleeTop;
        game.MainScreen.IntScene();
        game.Step(30);
        if (Dragging)
        {
            game.PressCell(8);
            game.DragToCell(12);
        }
        // Let the first frames' caches and pools settle.
        game.Step(120);
    }

    // The benchmark runs from a copy of the project below the bench's own output, which holds the content.
    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, ResourceSystem.BundleFileName))) return content;
        }
        return null;
    }

    [Benchmark]
    public void Frame() => game.Step();

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
