using System.Runtime.InteropServices;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// The C heap of the process, which the graphics driver uses. A software renderer allocates and
/// frees several hundred kilobytes a frame; by default the C library hands the freed top of the
/// heap back to the system at once and the next frame faults it in again, page by page (about 150
/// page faults a frame on the frame thread in the busiest battle). Keeping freed memory for reuse
/// takes that work off every frame.
/// </summary>
internal static partial class NativeHeap
{
    const int TrimThreshold = -1, TopPad = -2;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    /// <summary>Keeps up to <paramref name="bytes"/> of freed heap instead of returning it; false where the C library has no such setting.</summary>
    public static bool KeepFreed(int bytes)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return MallOpt(TrimThreshold, bytes) == 1 && MallOpt(TopPad, 1 << 20) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
