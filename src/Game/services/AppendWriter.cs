using System.Collections.Concurrent;
using System.Text;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Appends lines to a file on a background thread so the frame never waits for the disk. Lines that
/// could not be written stay queued and are tried again; <see cref="Flush"/> waits until everything
/// queued so far is on disk (or the wait times out). A write's completion callback is run after its
/// line has been written.
/// </summary>
public sealed class AppendWriter : IDisposable
{
    readonly string path;
    readonly ConcurrentQueue<(string line, Action written, Func<string> make)> queue = new();
    readonly AutoResetEvent wake = new(false);
    readonly ManualResetEventSlim idle = new(true);
    readonly Thread thread;
    volatile bool stopping;
    bool failureLogged;
    long queued, written;

    public string Path => path;

    public AppendWriter(string path)
    {
        this.path = path;
        thread = new Thread(Run) { IsBackground = true, Name = "append " + System.IO.Path.GetFileName(path) };
        thread.Start();
    }

    public void Append(string line, Action written = null) => Enqueue(line, written, null);

    /// <summary>
    /// Queues a line that <paramref name="make"/> builds on the writer's thread when its turn comes, so
    /// the caller (the frame) allocates nothing; lines keep the order they were queued in.
    /// </summary>
    public void AppendLater(Func<string> make) => Enqueue(null, null, make);

    void Enqueue(string line, Action written, Func<string> make)
    {
        Interlocked.Increment(ref queued);
        idle.Reset();
        queue.Enqueue((line, written, make));
        wake.Set();
    }

    /// <summary>Blocks until the lines queued before the call are written; false on time-out.</summary>
    public bool Flush(int timeoutMs = 3000)
    {
        long target = Interlocked.Read(ref queued);
        var until = Environment.TickCount64 + timeoutMs;
        while (Interlocked.Read(ref written) < target)
        {
            wake.Set();
            long left = until - Environment.TickCount64;
            if (left <= 0) return false;
            idle.Wait((int)Math.Min(left, 50));
        }
        return true;
    }

    void Run()
    {
        var batch = new List<(string line, Action written)>();
        while (true)
        {
            wake.WaitOne(batch.Count > 0 ? 1000 : Timeout.Infinite);
            while (queue.TryDequeue(out var item))
            {
                string line = item.line;
                if (item.make != null)
                {
                    try { line = item.make(); }
                    catch (Exception e) { Log.Exception(e, "building a line for " + path); }
                    if (line == null) { Interlocked.Increment(ref written); continue; }
                }
                batch.Add((line, item.written));
            }
            if (batch.Count > 0 && TryWrite(batch))
            {
                foreach (var (_, done) in batch)
                {
                    try { done?.Invoke(); }
                    catch (Exception e) { Log.Exception(e, "after writing " + path); }
                }
                Interlocked.Add(ref written, batch.Count);
                batch.Clear();
            }
            if (batch.Count == 0 && queue.IsEmpty) idle.Set();
            if (stopping && queue.IsEmpty && batch.Count == 0) return;
            if (stopping && batch.Count > 0) return; // the disk refuses; the lines were logged as lost
        }
    }

    bool TryWrite(List<(string line, Action written)> batch)
    {
        try
        {
            var sb = new StringBuilder();
            foreach (var (line, _) in batch) sb.Append(line).Append('\n');
            var bytes = new UTF8Encoding(false).GetBytes(sb.ToString());
            using (var fs = PrivateFiles.OpenAppend(path, FileShare.Read)) fs.Write(bytes);
            failureLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failureLogged) Log.Error("cannot append to " + System.IO.Path.GetFileName(path) + ": " + e.Message + "; " + batch.Count + " lines kept for the next try");
            failureLogged = true;
            if (stopping) Log.Error(batch.Count + " lines for " + System.IO.Path.GetFileName(path) + " could not be written at quit");
            return false;
        }
    }

    public void Dispose()
    {
        Flush();
        stopping = true;
        wake.Set();
        thread.Join(2000);
    }
}
