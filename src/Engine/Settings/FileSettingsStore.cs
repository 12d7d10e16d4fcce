using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brimvale.Engine;

/// <summary>
/// Settings kept in one file of the data folder ("settings.dat"), with the previous good file as
/// "settings.dat.bak".
///
/// The file is a header line "brimvale-settings 1 LENGTH CRC32" followed by a JSON body of exactly
/// LENGTH bytes, so a torn or damaged file is detected rather than half read. Loading tries the file,
/// then the backup; an unreadable one is moved aside as "settings.corrupt-TIMESTAMP" (the backup too, with a count after it) with a log
/// line, never overwritten. When neither is readable the game starts from defaults.
///
/// Reads and writes are in memory. <see cref="Flush"/> only takes a snapshot and wakes the writer
/// thread, which does the disk work; snapshots that pile up while it writes are coalesced (the latest
/// wins). <see cref="FlushNow"/> and <see cref="Dispose"/> wait until everything flushed is on disk.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.dat";
    const string Magic = "brimvale-settings";
    const int FormatVersion = 1;

    readonly object gate = new();
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly string directory;
    bool dirty;
    bool diskUsable;

    // Writer state, guarded by gate.
    Thread writer;
    byte[] pending;
    long requested, written;
    bool stopping, lastWriteFailed;

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";

    /// <summary>Number of snapshots the writer thread has put on disk (coalesced ones count once).</summary>
    public int DiskWrites { get; private set; }

    public FileSettingsStore(string directory)
    {
        this.directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(this.directory, FileName);
        try
        {
            DurableFile.EnsureDirectory(this.directory);
            diskUsable = true;
        }
        catch (Exception e)
        {
            Log.Error($"settings: cannot use the data folder {this.directory} ({e.Message}); settings stay in memory for this run");
            return;
        }
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) { lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    public float GetFloat(string key, float defaultValue = 0f) { lock (gate) return values.TryGetValue(key, out var v) && v is float f ? f : defaultValue; }
    public string GetString(string key, string defaultValue = "") { lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    void Set(string key, object value)
    {
        if (key == null) return;
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate) if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>Schedules a write of the current values; returns at once. Nothing happens when nothing changed.</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (!dirty || !diskUsable || stopping) return;
            dirty = false;
            pending = Encode(values);
            requested++;
            if (writer == null)
            {
                writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
                writer.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Flushes and waits until the values are on disk (quit, tests).</summary>
    public void FlushNow()
    {
        Flush();
        lock (gate)
            while (written < requested && writer is { IsAlive: true })
                Monitor.Wait(gate);
    }

    public void Dispose()
    {
        FlushNow();
        Thread t;
        lock (gate)
        {
            stopping = true;
            t = writer;
            Monitor.PulseAll(gate);
        }
        t?.Join();
    }

    void WriterLoop()
    {
        while (true)
        {
            byte[] data;
            long generation;
            lock (gate)
            {
                while (pending == null && !stopping) Monitor.Wait(gate);
                if (pending == null) return;
                data = pending;
                pending = null;
                generation = requested;
            }
            bool ok = true;
            try { DurableFile.Replace(FilePath, data, BackupPath); }
            catch (Exception e)
            {
                ok = false;
                // One line per run of failures, not one per frame.
                if (!lastWriteFailed) Log.Error($"settings: could not save {FilePath}: {e.Message}");
            }
            lock (gate)
            {
                if (ok && lastWriteFailed) Log.Info($"settings: saving to {FilePath} works again");
                lastWriteFailed = !ok;
                if (ok) DiskWrites++;
                written = generation;
                Monitor.PulseAll(gate);
            }
        }
    }

    void Load()
    {
        var temp = FilePath + ".tmp";
        if (File.Exists(temp))
        {
            // A write that never reached its rename: the real file is untouched.
            Log.Info($"settings: removing the unfinished write {temp}");
            TryDelete(temp);
        }

        bool mainExists = File.Exists(FilePath);
        if (mainExists)
        {
            if (TryRead(FilePath, out var problem)) return;
            SetAside(FilePath, problem);
        }
        bool backupExists = File.Exists(BackupPath);
        if (backupExists)
        {
            if (TryRead(BackupPath, out var problem))
            {
                Log.Warning(mainExists
                    ? $"settings: restored the previous settings from {BackupPath}"
                    : $"settings: {FilePath} is missing; using the backup {BackupPath}");
                dirty = true; // the next flush puts a good main file back
                return;
            }
            SetAside(BackupPath, problem);
        }
        if (mainExists || backupExists) Log.Error($"settings: no readable settings file in {directory}; starting from defaults");
    }

    bool TryRead(string path, out string problem)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (!TryDecode(bytes, values, out problem)) { values.Clear(); return false; }
            return true;
        }
        catch (Exception e)
        {
            values.Clear();
            problem = e.Message;
            return false;
        }
    }

    static void SetAside(string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = Path.Combine(Path.GetDirectoryName(path), "settings.corrupt-" + stamp);
        for (int n = 2; File.Exists(target); n++) target = Path.Combine(Path.GetDirectoryName(path), $"settings.corrupt-{stamp}-{n}");
        try
        {
            File.Move(path, target);
            PrivateFiles.Narrow(target); // a move keeps the old mode
            Log.Error($"settings: {path} is unreadable ({problem}); kept it as {target}");
        }
        catch (Exception e)
        {
            Log.Error($"settings: {path} is unreadable ({problem}) and could not be moved aside: {e.Message}");
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) { Log.Warning($"settings: could not remove {path}: {e.Message}"); }
    }

    // Keys are sorted so that equal settings give byte-equal files.
    internal static byte[] Encode(Dictionary<string, object> values)
    {
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        var body = new MemoryStream(256 + values.Count * 32);
        using (var w = new Utf8JsonWriter(body, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection<int>(w, "ints", keys, values, static (w, k, v) => w.WriteNumber(k, v));
            WriteSection<float>(w, "floats", keys, values, static (w, k, v) =>
            {
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
            });
            WriteSection<string>(w, "strings", keys, values, static (w, k, v) => w.WriteString(k, v));
            w.WriteEndObject();
        }
        var json = body.GetBuffer().AsSpan(0, (int)body.Length);
        var header = Encoding.ASCII.GetBytes($"{Magic} {FormatVersion} {json.Length} {Crc32.Compute(json):x8}\n");
        var result = new byte[header.Length + json.Length];
        header.CopyTo(result, 0);
        json.CopyTo(result.AsSpan(header.Length));
        return result;
    }

    static void WriteSection<T>(Utf8JsonWriter w, string name, string[] keys, Dictionary<string, object> values, Action<Utf8JsonWriter, string, T> write)
    {
        w.WriteStartObject(name);
        foreach (var k in keys) if (values[k] is T v) write(w, k, v);
        w.WriteEndObject();
    }

    internal static bool TryDecode(byte[] bytes, Dictionary<string, object> into, out string problem)
    {
        problem = null;
        int newline = Array.IndexOf(bytes, (byte)'\n');
        if (newline < 0) { problem = "no header line"; return false; }
        var parts = Encoding.ASCII.GetString(bytes, 0, newline).Split(' ');
        if (parts.Length != 4 || parts[0] != Magic) { problem = "not a settings file"; return false; }
        if (parts[1] != FormatVersion.ToString(CultureInfo.InvariantCulture)) { problem = "unknown format version " + parts[1]; return false; }
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int length)
            || !uint.TryParse(parts[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint crc))
        { problem = "damaged header"; return false; }
        var body = bytes.AsSpan(newline + 1);
        if (body.Length != length) { problem = $"{body.Length} bytes of content where the header says {length} (torn write)"; return false; }
        if (Crc32.Compute(body) != crc) { problem = "checksum mismatch"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            var root = doc.RootElement;
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject()) into[p.Name] = p.Value.GetInt32();
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject())
                    into[p.Name] = p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString(), CultureInfo.InvariantCulture)
                        : p.Value.GetSingle();
            if (root.TryGetProperty("strings", out var strings))
                foreach (var p in strings.EnumerateObject()) into[p.Name] = p.Value.GetString();
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            problem = "bad content: " + e.Message;
            return false;
        }
    }
}
