using System.Text;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// The log file in the data directory: one line per entry with wall time and level, appended;
/// when it passes <see cref="MaxBytes"/> at start it is moved to ".1" (one old file is kept).
/// </summary>
public sealed class FileLog : IDisposable
{
    public const long MaxBytes = 2 * 1024 * 1024;
    readonly StreamWriter writer;
    readonly object gate = new();
    public string Path { get; }

    public FileLog(string directory, string fileName = "brimvale.log")
    {
        PrivateFiles.EnsureDirectory(directory);
        Path = System.IO.Path.Combine(directory, fileName);
        Rotate(Path, MaxBytes);
        writer = new StreamWriter(PrivateFiles.OpenAppend(Path), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public static void Rotate(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length < maxBytes) return;
        string old = path + ".1";
        if (File.Exists(old)) File.Delete(old);
        File.Move(path, old);
        PrivateFiles.Narrow(old);
    }

    public static string Format(LogEntry e, DateTime now)
    {
        string level = e.Level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        var line = $"{now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {e.Message}";
        if (e.Level == LogLevel.Error && !string.IsNullOrEmpty(e.StackTrace)) line += Environment.NewLine + e.StackTrace.TrimEnd();
        return line;
    }

    public void Write(LogEntry e)
    {
        lock (gate) writer.WriteLine(Format(e, DateTime.Now));
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}
