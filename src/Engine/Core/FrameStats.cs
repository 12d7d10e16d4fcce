using System.Globalization;
using System.Text;

namespace Brimvale.Engine;

/// <summary>
/// Frame figures of a run: whole frame time (with pacing), work time (before presenting), and the
/// managed bytes the frame thread allocated. The last <see cref="Capacity"/> frames are kept in a
/// fixed ring for the percentiles; counts, sums and maxima cover every frame after the warm-up.
/// Adding a frame allocates nothing.
/// </summary>
public sealed class FrameStats
{
    public const int Capacity = 8192;

    readonly double[] frameMs = new double[Capacity], workMs = new double[Capacity];
    readonly long[] bytes = new long[Capacity];
    readonly double[] scratch = new double[Capacity];
    int head, count;

    /// <summary>Frames left out at the start: loading, first layouts, JIT.</summary>
    public int WarmUpFrames { get; }
    public long Frames { get; private set; }
    /// <summary>Frames after the warm-up.</summary>
    public long SteadyFrames { get; private set; }
    double sumFrame, sumWork, maxFrame, maxWork;
    long sumBytes, maxBytes, allocatingFrames;
    readonly int[] gcAtWarm = new int[3];

    public FrameStats(int warmUpFrames = 120) => WarmUpFrames = Math.Max(0, warmUpFrames);

    /// <summary>Records one frame; <paramref name="allocatedBytes"/> is what the frame thread allocated during it.</summary>
    public void Add(double frame, double work, long allocatedBytes)
    {
        Frames++;
        if (Frames <= WarmUpFrames)
        {
            if (Frames == WarmUpFrames) MarkCollections();
            return;
        }
        if (SteadyFrames == 0 && WarmUpFrames == 0) MarkCollections();
        SteadyFrames++;
        frameMs[head] = frame; workMs[head] = work; bytes[head] = allocatedBytes;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
        sumFrame += frame; sumWork += work; sumBytes += allocatedBytes;
        if (frame > maxFrame) maxFrame = frame;
        if (work > maxWork) maxWork = work;
        if (allocatedBytes > maxBytes) maxBytes = allocatedBytes;
        if (allocatedBytes > 0) allocatingFrames++;
    }

    void MarkCollections()
    {
        for (int g = 0; g < 3; g++) gcAtWarm[g] = GC.CollectionCount(g);
    }

    /// <summary>Garbage collections of generation <paramref name="generation"/> since the warm-up ended.</summary>
    public int Collections(int generation) => SteadyFrames == 0 ? 0 : GC.CollectionCount(generation) - gcAtWarm[generation];

    public double AverageFrameMs => SteadyFrames == 0 ? 0 : sumFrame / SteadyFrames;
    public double AverageWorkMs => SteadyFrames == 0 ? 0 : sumWork / SteadyFrames;
    public double MaxFrameMs => maxFrame;
    public double MaxWorkMs => maxWork;
    public double AverageBytes => SteadyFrames == 0 ? 0 : (double)sumBytes / SteadyFrames;
    public long MaxBytes => maxBytes;
    /// <summary>Steady frames that allocated anything at all.</summary>
    public long AllocatingFrames => allocatingFrames;

    /// <summary>The <paramref name="p"/> quantile (0..1, nearest rank) of frame or work times over the ring.</summary>
    public double FramePercentile(double p) => Percentile(frameMs, p);
    public double WorkPercentile(double p) => Percentile(workMs, p);

    double Percentile(double[] source, double p)
    {
        if (count == 0) return 0;
        Array.Copy(source, scratch, count);
        var span = scratch.AsSpan(0, count);
        span.Sort();
        int i = Math.Clamp((int)Math.Ceiling(count * p) - 1, 0, count - 1);
        return span[i];
    }

    /// <summary>The figures in a few lines, as printed at exit.</summary>
    public string Report()
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(ci, $"frames: {Frames} ({SteadyFrames} after a warm-up of {WarmUpFrames}; percentiles over the last {count})\n");
        sb.Append(ci, $"frame time ms: avg {AverageFrameMs:F2} p50 {FramePercentile(0.5):F2} p99 {FramePercentile(0.99):F2} max {MaxFrameMs:F2}\n");
        sb.Append(ci, $"work time ms: avg {AverageWorkMs:F2} p50 {WorkPercentile(0.5):F2} p99 {WorkPercentile(0.99):F2} max {MaxWorkMs:F2}\n");
        sb.Append(ci, $"gc collections: gen0 {Collections(0)} gen1 {Collections(1)} gen2 {Collections(2)}\n");
        sb.Append(ci, $"managed bytes per frame: avg {AverageBytes:F1} max {MaxBytes} ({AllocatingFrames} of {SteadyFrames} frames allocated)");
        return sb.ToString();
    }

    /// <summary>One line for the periodic log.</summary>
    public string Line()
    {
        var ci = CultureInfo.InvariantCulture;
        return string.Format(ci, "{0} frames, frame avg {1:F1} ms p99 {2:F1} ms, work avg {3:F2} ms p99 {4:F2} ms, {5:F0} B/frame",
            SteadyFrames, AverageFrameMs, FramePercentile(0.99), AverageWorkMs, WorkPercentile(0.99), AverageBytes);
    }
}
