using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Headless;

namespace Brimvale.Bench;

/// <summary>
/// The busiest battle the board allows: 15 level-11 units a side (melee in front, ranged in the
/// back row), made nearly immortal so the fight stays at its peak, with shots in flight, labels
/// rising and hit flashes on, after a warm-up that lets the pools grow. One operation is one game
/// frame at 60 fps: the battle frame, the animators, the effects and the rest of the world's step.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    HeadlessBattle battle;

    public static string ContentRoot() => Program.ContentRoot;

    public static HeadlessBattle Busiest()
    {
        var battle = new HeadlessBattle(ContentRoot());
        var dm = battle.Data;
        foreach (int id in new[] { 111, 211, 1011, 1111 }) dm.GetRoleByID(id).lifeValue *= 1e9;
        for (int cell = 1; cell <= 15; cell++)
        {
            battle.Place(false, cell <= 5 ? 211 : 111, cell);
            battle.Place(true, cell <= 5 ? 1111 : 1011, cell);
        }
        battle.Play(55);
        // Ten seconds: the melee lines meet, every unit is attacking, the pools have their size.
        battle.Step(600);
        return battle;
    }

    [GlobalSetup]
    public void Setup() => battle = Busiest();

    [GlobalCleanup]
    public void Cleanup() => battle.Dispose();

    [Benchmark(Description = "battle frame: 15 v 15 level 11, shots and labels")]
    public void Frame() => battle.Step();
}

/// <summary>
/// Figures BenchmarkDotNet does not give: the spread of single frames (mean and p99) with the bytes
/// each allocates, and how much faster than real time a whole late-stage battle runs headless.
/// Run with: dotnet run -c Release --project bench/Brimvale.Bench -- --battle-figures
/// </summary>
public static class BattleFigures
{
    public static void Run()
    {
        using (var battle = BattleBenchmarks.Busiest())
        {
            const int frames = 6000;
            // Long enough for the runtime to have compiled the frame's code in its optimised tier.
            battle.Step(frames);
            var times = new double[frames];
            long bytes = 0, framesWithGarbage = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                battle.Step();
                sw.Stop();
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += made;
                if (made > 0) framesWithGarbage++;
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            // The same frames again in one stretch, for the mean without the per-frame probes.
            var all = Stopwatch.StartNew();
            battle.Step(frames);
            all.Stop();
            Array.Sort(times);
            Console.WriteLine($"busiest battle ({battle.Data.mySelfActors.Count} v {battle.Data.enemyActors.Count}, {battle.Engine.bulletList.Count} shots in flight, {battle.Engine.Effects.ActiveLabels} labels): " +
                $"mean {times.Average():F3} ms ({all.Elapsed.TotalMilliseconds / frames:F3} ms over {frames} frames in one stretch), p99 {times[(int)(frames * 0.99)]:F3} ms, max {times[^1]:F3} ms per frame; " +
                $"{bytes / (double)frames:F1} B per frame, {framesWithGarbage} of {frames} frames allocated");
        }

        // The last stage of the table against a board of the levels a player there would hold; the
        // first run warms the code up, the best of the next three is reported.
        double best = 0;
        for (int run = 0; run < 4; run++)
        {
            double speed = WholeBattle(1f / 60f, run == 0);
            if (run > 0) best = Math.Max(best, speed);
        }
        Console.WriteLine($"whole late-stage battle at 60 frames a second: best {best:F0} x real time");
        best = 0;
        for (int run = 0; run < 3; run++) best = Math.Max(best, WholeBattle(0.1f, false));
        Console.WriteLine($"whole late-stage battle at 10 frames a second (the autoplay's step): best {best:F0} x real time");
    }

    static double WholeBattle(float step, bool warmUp)
    {
        // Each battle has a world of its own, so it starts from clean stores.
        using var battle = new HeadlessBattle(BattleBenchmarks.ContentRoot(), frameStep: step);
        // The last stage of the table against a board of the levels a player there would hold.
        int stage = battle.Data.GetStageData().Keys.Max();
        int[] army = { 205, 205, 205, 205, 205, 106, 106, 106, 106, 106, 106, 106, 106, 106, 106 };
        for (int cell = 1; cell <= 15; cell++) battle.Place(false, army[cell - 1], cell);
        battle.PlaceStage(stage);
        battle.Play(stage);
        var sw = Stopwatch.StartNew();
        int frames = battle.RunToEnd();
        sw.Stop();
        double game = frames * battle.FrameStep;
        double speed = game / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"whole battle of stage {stage} at {1 / step:F0} fps: {(battle.Engine.isWin ? "won" : "lost")} after {game:F1} s of game time " +
            $"({frames} frames) in {sw.Elapsed.TotalMilliseconds:F1} ms: {speed:F0} x real time{(warmUp ? " (warm-up)" : "")}");
        return speed;
    }
}
