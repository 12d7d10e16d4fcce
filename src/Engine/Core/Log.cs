using System.Diagnostics;

namespace Brimvale.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the game's log, as handed to every sink.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, double RealTime);

/// <summary>
/// The game's log. Every line goes to every registered sink (console, log file, the debug overlay).
/// Sinks run on the calling thread; a failing sink is dropped from that call and never throws back.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static Action<LogEntry>[] sinks = Array.Empty<Action<LogEntry>>();

    /// <summary>When true (the default) each line records the stack trace of its caller.</summary>
    public static bool CaptureStackTraces = true;

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (Gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    [ThreadStatic] static List<LogCaptureScope> threadScopes;

    /// <summary>
    /// Collects the lines logged on the calling thread until disposed. A world runs on one thread,
    /// so a test sees its own world's lines and none of the tests running beside it.
    /// </summary>
    public static LogCaptureScope CaptureThisThread()
    {
        var scope = new LogCaptureScope();
        (threadScopes ??= new()).Add(scope);
        return scope;
    }

    internal static void EndCapture(LogCaptureScope scope) => threadScopes?.Remove(scope);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context)
        => Emit(new LogEntry(LogLevel.Error, context + ": " + e.GetType().Name + ": " + e.Message, e.ToString(), NowReal()));

    public static void Write(LogLevel level, string message)
    {
        string trace = CaptureStackTraces ? new StackTrace(2, true).ToString() : "";
        Emit(new LogEntry(level, message ?? "", trace, NowReal()));
    }

    static double NowReal() => World.Current?.Time.RealTime ?? 0;

    static void Emit(LogEntry entry)
    {
        if (threadScopes is { Count: > 0 } scopes)
            foreach (var scope in scopes) scope.lines.Add(entry);
        var current = sinks;
        if (current.Length == 0)
        {
            Console.Error.WriteLine($"[{entry.Level}] {entry.Message}");
            return;
        }
        foreach (var sink in current)
        {
            try { sink(entry); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}

/// <summary>The lines logged on one thread while the scope is open.</summary>
public sealed class LogCaptureScope : IDisposable
{
    internal readonly List<LogEntry> lines = new();
    public IReadOnlyList<LogEntry> Lines => lines;
    public bool Has(LogLevel level, string fragment) => lines.Exists(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => Log.EndCapture(this);
}
