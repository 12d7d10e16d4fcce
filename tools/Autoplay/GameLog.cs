using Brimvale.Engine;

namespace Brimvale.Autoplay;

/// <summary>
/// The log lines of the game played on this thread: errors counted (the first few kept for the
/// summary) and, when asked, every line written to a file. One process-wide sink hands each line to
/// the game of the thread that wrote it.
/// </summary>
public sealed class GameLog
{
    [ThreadStatic] static GameLog current;
    static readonly object Gate = new();
    static bool sinkAdded;

    public int Errors { get; private set; }
    public int Exceptions { get; private set; }
    public readonly List<string> FirstErrors = new();
    StreamWriter file;

    public static GameLog Begin(GameRecord record, string logFile)
    {
        lock (Gate)
        {
            if (!sinkAdded)
            {
                sinkAdded = true;
                // Stack traces for every line cost more than the game's own work.
                Log.CaptureStackTraces = false;
                Log.AddSink(e => current?.Write(e));
            }
        }
        var log = new GameLog();
        if (!string.IsNullOrEmpty(logFile))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFile)));
            log.file = new StreamWriter(logFile, false) { AutoFlush = false };
        }
        current = log;
        return log;
    }

    void Write(LogEntry e)
    {
        file?.WriteLine($"[{e.Level}] {e.Message}");
        if (e.Level != LogLevel.Error) return;
        Errors += 1;
        if (e.StackTrace.Length > 0 || e.Message.Contains("Exception", StringComparison.Ordinal)) Exceptions += 1;
        if (FirstErrors.Count < 5) FirstErrors.Add(e.Message);
    }

    public void End()
    {
        if (current == this) current = null;
        file?.Dispose();
        file = null;
    }
}
