using System.Collections.Concurrent;

namespace Brimvale.Engine.Tests;

/// <summary>Collects the log lines that contain a marker (a test's own folder or file name), so parallel tests do not see each other's lines.</summary>
public sealed class LogCapture : IDisposable
{
    readonly string marker;
    readonly ConcurrentQueue<LogEntry> lines = new();
    readonly Action<LogEntry> sink;

    public LogCapture(string marker)
    {
        this.marker = marker;
        sink = e => { if (e.Message.Contains(this.marker, StringComparison.Ordinal)) lines.Enqueue(e); };
        Log.AddSink(sink);
    }

    public IReadOnlyList<LogEntry> Lines => lines.ToArray();
    public bool Has(LogLevel level, string fragment) => lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => Log.RemoveSink(sink);
}

/// <summary>A fresh folder under the system temp folder, removed at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brimvale-test-" + Guid.NewGuid().ToString("N")[..12]);
    public TempDir() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch { /* best effort */ }
    }
}
