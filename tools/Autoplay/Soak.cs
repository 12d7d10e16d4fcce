using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Brimvale.Autoplay;

/// <summary>
/// One game played for a stretch of game time on the fixed clock, watching the process: managed
/// heap, process memory and gen-2 collections after a warm-up, error lines in the log, and every
/// stage's record whole.
/// </summary>
public sealed class SoakResult
{
    public double GameMinutes, RealSeconds, WarmUpMinutes;
    public int Stages, ErrorLines, Exceptions;
    public long HeapAtWarmUp, HeapAtEnd, HeapPeak;
    /// <summary>
    /// What still lives at the end: the heap after a full collection made once the collections
    /// have been counted. Without gen-2 collections, objects that died after reaching gen 1 or 2
    /// stay in the heap "as the last collection left it" until one runs, so that figure grows with
    /// garbage; this one does not.
    /// </summary>
    public long LiveHeapAtEnd;
    public long ProcessAtWarmUp, ProcessAtEnd, ProcessPeak;
    public int Gen2AfterWarmUp, Gen0AfterWarmUp, Gen1AfterWarmUp;
    public string End = "";
    public readonly List<string> BrokenRecords = new();
    /// <summary>The stages after which a gen-2 collection was seen.</summary>
    public readonly List<string> Gen2Stages = new();
    public GameRecord Game;

    /// <summary>Growth after warm-up that still counts as flat: what a few stages' garbage may leave uncollected.</summary>
    public const long FlatHeapBytes = 8L << 20, FlatProcessBytes = 48L << 20;

    public bool HeapFlat => LiveHeapAtEnd - HeapAtWarmUp <= FlatHeapBytes;
    public bool ProcessFlat => ProcessPeak - ProcessAtWarmUp <= FlatProcessBytes;
    public bool Ok => ErrorLines == 0 && HeapFlat && ProcessFlat && Gen2AfterWarmUp == 0 && BrokenRecords.Count == 0 && Game.Finished;

    static string Mb(long b) => (b / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    public string Text()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append($"soak: {GameMinutes.ToString("0.0", c)} minutes of game time ({Stages} stages, {Game.Profile}, seed {Game.Seed}) in {RealSeconds.ToString("0.0", c)} s; ended: {End}\n");
        sb.Append($"  warm-up: the first {WarmUpMinutes.ToString("0.#", c)} minutes of game time\n");
        sb.Append($"  managed heap after warm-up {Mb(HeapAtWarmUp)}, at the end {Mb(HeapAtEnd)}, peak {Mb(HeapPeak)} (as the last collection left them); live at the end {Mb(LiveHeapAtEnd)} ({(HeapFlat ? "flat" : "GROWING")})\n");
        sb.Append($"  process memory after warm-up {Mb(ProcessAtWarmUp)}, at the end {Mb(ProcessAtEnd)}, peak {Mb(ProcessPeak)} ({(ProcessFlat ? "flat" : "GROWING")})\n");
        sb.Append($"  collections after warm-up: gen 0 {Gen0AfterWarmUp}, gen 1 {Gen1AfterWarmUp}, gen 2 {Gen2AfterWarmUp}{(Gen2Stages.Count > 0 ? " (by the end of stage " + string.Join(", ", Gen2Stages) + ")" : "")}\n");
        sb.Append($"  log: {ErrorLines} error lines ({Exceptions} exceptions)\n");
        sb.Append($"  stage records: {Stages - BrokenRecords.Count} whole, {BrokenRecords.Count} broken{(BrokenRecords.Count > 0 ? ": " + string.Join("; ", BrokenRecords.Take(5)) : "")}\n");
        sb.Append(Ok ? "  soak passed\n" : "  SOAK FAILED\n");
        return sb.ToString();
    }
}

public static class Soak
{
    /// <summary>The managed heap as the last collection left it (what lives on, not the garbage since).</summary>
    static long HeapAfterLastCollection() => GC.GetGCMemoryInfo().HeapSizeBytes;

    public static SoakResult Run(double gameMinutes, int seed = 1, string logFile = null, string contentRoot = null, PlayerProfile profile = null, float frameStep = 0.1f)
    {
        var result = new SoakResult { WarmUpMinutes = Math.Min(15, gameMinutes / 4) };
        double warmUpSeconds = result.WarmUpMinutes * 60;
        bool warm = false;
        int gen0 = 0, gen1 = 0, gen2 = 0;
        var process = Process.GetCurrentProcess();
        long ProcessBytes()
        {
            process.Refresh();
            return process.WorkingSet64;
        }
        var clock = Stopwatch.StartNew();
        var limits = new PlayLimits
        {
            MaxGameSeconds = gameMinutes * 60,
            // A soak is about time, not about walls: a stuck stage goes on being played.
            MaxAttempts = int.MaxValue,
            FrameStep = frameStep,
            ContentRoot = contentRoot,
            LogFile = logFile,
            AfterStage = (stage, player) =>
            {
                double now = player.GameSeconds;
                if (!warm)
                {
                    if (now < warmUpSeconds) return;
                    warm = true;
                    result.HeapAtWarmUp = result.HeapPeak = HeapAfterLastCollection();
                    result.ProcessAtWarmUp = result.ProcessPeak = ProcessBytes();
                    gen0 = GC.CollectionCount(0); gen1 = GC.CollectionCount(1); gen2 = GC.CollectionCount(2);
                    return;
                }
                int g2 = GC.CollectionCount(2) - gen2;
                if (g2 > result.Gen2Stages.Count) result.Gen2Stages.Add(stage.Stage.ToString(CultureInfo.InvariantCulture));
                result.HeapAtEnd = HeapAfterLastCollection();
                result.ProcessAtEnd = ProcessBytes();
                result.HeapPeak = Math.Max(result.HeapPeak, result.HeapAtEnd);
                result.ProcessPeak = Math.Max(result.ProcessPeak, result.ProcessAtEnd);
            },
        };
        using (var player = new Player(profile ?? PlayerProfile.NoAdverts, seed, limits))
        {
            result.Game = player.Play();
            result.GameMinutes = player.GameSeconds / 60;
        }
        result.RealSeconds = clock.Elapsed.TotalSeconds;
        result.Gen0AfterWarmUp = GC.CollectionCount(0) - gen0;
        result.Gen1AfterWarmUp = GC.CollectionCount(1) - gen1;
        result.Gen2AfterWarmUp = GC.CollectionCount(2) - gen2;
        // Counted: now a full collection may show what is really still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        result.LiveHeapAtEnd = HeapAfterLastCollection();
        if (!warm) result.End = "never warmed up: ";
        result.End += result.Game.End;
        result.Stages = result.Game.Stages.Count;
        result.ErrorLines = result.Game.ErrorLines;
        result.Exceptions = result.Game.Errors.Count(e => e.Contains("Exception", StringComparison.Ordinal));
        int expected = 1;
        foreach (var s in result.Game.Stages)
        {
            string why = Whole(s, expected);
            if (why != null) result.BrokenRecords.Add($"stage {s.Stage}: {why}");
            expected = s.Stage + 1;
        }
        return result;
    }

    /// <summary>Why a stage record is not whole, or null.</summary>
    static string Whole(StageRecord s, int expectedStage)
    {
        if (s.Stage != expectedStage) return "expected stage " + expectedStage;
        if (!s.Won || s.Attempts < 1) return "not won";
        if (!(s.BattleSeconds > 0) || !(s.BoardSeconds > 0)) return "no battle or board time";
        if (!double.IsFinite(s.GoldBefore) || !double.IsFinite(s.GoldAfter) || s.GoldAfter < 0) return "gold not a number";
        if (!(s.Price > 0) || !double.IsFinite(s.Price)) return "no price";
        if (s.BestLevel < 1 || s.Units < 1 || !(s.ArmyStrength > 0) || !(s.EnemyStrength > 0)) return "no army or enemies";
        if (s.DiamondsAfter < s.DiamondsBefore) return "diamonds lost";
        return null;
    }
}
