using System.Runtime.InteropServices;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// CPU time used so far by the calling thread and by the whole process (the same counters as
/// /proc, finer grained), for the frame statistics: under a software renderer the main thread
/// shades the vertices and the renderer's own threads fill the pixels, so both matter.
/// </summary>
internal static partial class CpuClock
{
    const int ProcessCpuTime = 2, ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long sec, nsec; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    static double Read(int clock)
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try { return ClockGetTime(clock, out var t) == 0 ? t.sec + t.nsec * 1e-9 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }

    /// <summary>Seconds of CPU the calling thread has used; NaN where the system does not say.</summary>
    public static double ThreadSeconds() => Read(ThreadCpuTime);

    /// <summary>Seconds of CPU all threads of the process have used; NaN where the system does not say.</summary>
    public static double ProcessSeconds() => Read(ProcessCpuTime);
}
