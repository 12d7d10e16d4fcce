using System.Runtime.InteropServices;

namespace Brimvale.Engine;

/// <summary>
/// Crash-safe file replacement: the new content goes to a temporary file in the same folder, is
/// forced to disk, then renamed over the old file, and the folder itself is forced to disk so the
/// rename survives a power cut. A process killed at any instant leaves the old or the new file.
/// </summary>
internal static class DurableFile
{
    public static void EnsureDirectory(string dir) => PrivateFiles.EnsureDirectory(dir);

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="data"/>. When <paramref name="backupPath"/>
    /// is given, the file being replaced becomes the backup (the last good copy).
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> data, string backupPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        var temp = path + ".tmp";
        // A leftover temporary file, or a link planted in its place, goes; the new one is made with
        // O_EXCL, which never writes through a link.
        PrivateFiles.ReplaceLink(temp);
        if (File.Exists(temp)) File.Delete(temp);
        using (var fs = PrivateFiles.CreateNew(temp))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        // A link in the file's place is not the last good copy: it goes rather than becoming the backup.
        if (PrivateFiles.ReplaceLink(path)) backupPath = null;
        if (backupPath != null && File.Exists(path))
        {
            File.Move(path, backupPath, overwrite: true);
            PrivateFiles.Narrow(backupPath); // an older build may have written it readable to others
        }
        File.Move(temp, path, overwrite: true);
        SyncDirectory(dir);
    }

    static int dirSyncUnavailable;

    /// <summary>Forces a folder's entries (renames) to disk; a no-op where the platform cannot.</summary>
    public static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows() || Volatile.Read(ref dirSyncUnavailable) != 0) return;
        try
        {
            int fd = open(dir, O_RDONLY);
            if (fd < 0) return;
            try { fsync(fd); }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref dirSyncUnavailable, 1);
        }
    }

    const int O_RDONLY = 0;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}

/// <summary>The usual CRC-32 (IEEE 802.3), used to tell a complete settings file from a torn one.</summary>
internal static class Crc32
{
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
