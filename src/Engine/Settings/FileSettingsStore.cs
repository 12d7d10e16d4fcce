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
    /// <summary>The most characters one setting may hold; the game's own largest, the progress record, is well under a kilobyte.</summary>
    public const int DefaultMaxValueChars = 4 * 1024 * 1024;

    readonly object gate = new();
    readonly Dictionary<string, SettingValue> values = new(StringComparer.Ordinal);
    readonly string directory;
    readonly int maxValueChars;
    bool dirty;
    bool diskUsable;

    // What a flush hands to the writer, guarded by gate: the keys changed since the last flush are
    // copied into pending (a deletion as SettingValue.Deleted), so a flush on the frame thread costs a
    // few dictionary writes and no allocation; the writer folds pending into its own copy of the file
    // (onDisk, the writer's alone once it runs) and encodes that off the frame thread.
    readonly HashSet<string> changed = new(StringComparer.Ordinal);
    readonly Dictionary<string, SettingValue> pending = new(StringComparer.Ordinal);
    readonly Dictionary<string, SettingValue> onDisk = new(StringComparer.Ordinal);
    bool clearedAll, pendingClearAll, pendingWrite;

    // Writer state, guarded by gate.
    Thread writer;
    long requested, written;
    bool stopping, lastWriteFailed;

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";

    /// <summary>Number of snapshots the writer thread has put on disk (coalesced ones count once).</summary>
    public int DiskWrites { get; private set; }

    /// <param name="maxValueChars">A setting longer than this is refused when set and kept aside in a file of its own when loaded.</param>
    public FileSettingsStore(string directory, int maxValueChars = DefaultMaxValueChars)
    {
        this.directory = Path.GetFullPath(directory);
        this.maxValueChars = maxValueChars;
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
        foreach (var (k, v) in values) onDisk[k] = v;
    }

    public int GetInt(string key, int defaultValue = 0) { lock (gate) return values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : defaultValue; }
    public float GetFloat(string key, float defaultValue = 0f) { lock (gate) return values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue; }
    public string GetString(string key, string defaultValue = "") { lock (gate) return values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.String : defaultValue; }
    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    public void SetString(string key, string value)
    {
        value ??= "";
        if (value.Length > maxValueChars)
        {
            Log.Error($"settings: refused to store {key}: {value.Length} characters, more than a setting may hold ({maxValueChars}); the stored value stays");
            return;
        }
        Set(key, SettingValue.Of(value));
    }

    void Set(string key, SettingValue value)
    {
        if (key == null) return;
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            changed.Add(key);
            dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate)
            if (values.Remove(key))
            {
                changed.Add(key);
                dirty = true;
            }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            changed.Clear();
            clearedAll = true;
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
            if (clearedAll)
            {
                pending.Clear();
                pendingClearAll = true;
                clearedAll = false;
            }
            foreach (var key in changed) pending[key] = values.TryGetValue(key, out var v) ? v : SettingValue.Deleted;
            changed.Clear();
            pendingWrite = true;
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

    /// <summary>
    /// Keeps a text that must not be lost but must not ride in the settings either (a record that
    /// cannot be read, a value too long for a setting) in a file of its own in the data folder, 0600,
    /// written crash-safe. The same text is kept once however often it is handed in. Returns the file's
    /// name, or null when it could not be written (logged).
    /// </summary>
    public string KeepAside(string key, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        var name = $"kept-{SafeName(key)}-{Crc32.Compute(bytes):x8}.txt";
        var path = Path.Combine(directory, name);
        try
        {
            if (!diskUsable) throw new IOException("the data folder cannot be used");
            var info = new FileInfo(path);
            if (info.Exists && info.LinkTarget == null && info.Length == bytes.Length) return name;
            DurableFile.Replace(path, bytes, null);
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: could not keep {key} aside in {path}: {e.Message}");
            return null;
        }
    }

    // A key comes from the file and may hold anything; the file name takes letters, digits, '_' and '-'.
    static string SafeName(string key)
    {
        var sb = new StringBuilder(Math.Min(key?.Length ?? 0, 64));
        foreach (char c in key ?? "")
        {
            if (sb.Length == 64) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' ? c : '_');
        }
        return sb.Length == 0 ? "_" : sb.ToString();
    }

    void WriterLoop()
    {
        while (true)
        {
            long generation;
            lock (gate)
            {
                while (!pendingWrite && !stopping) Monitor.Wait(gate);
                if (!pendingWrite) return;
                pendingWrite = false;
                if (pendingClearAll) onDisk.Clear();
                pendingClearAll = false;
                foreach (var (k, v) in pending)
                {
                    if (v.Kind == SettingKind.Deleted) onDisk.Remove(k);
                    else onDisk[k] = v;
                }
                pending.Clear();
                generation = requested;
            }
            bool ok = true;
            try { DurableFile.Replace(FilePath, Encode(onDisk), BackupPath); }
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
        if (File.Exists(temp) || IsLink(temp))
        {
            // A write that never reached its rename: the real file is untouched.
            Log.Info($"settings: removing the unfinished write {temp}");
            TryDelete(temp);
        }

        bool mainExists = File.Exists(FilePath) || IsLink(FilePath);
        if (mainExists)
        {
            if (TryRead(FilePath, out var problem)) return;
            SetAside(FilePath, problem);
        }
        bool backupExists = File.Exists(BackupPath) || IsLink(BackupPath);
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

    static bool IsLink(string path) => PrivateFiles.IsLink(path);

    bool TryRead(string path, out string problem)
    {
        try
        {
            // The game's own files are regular files: a link here was planted, and reading through it
            // would take in (and the next save's backup would keep) a file from elsewhere.
            if (IsLink(path)) { problem = "a link, not a file of the game's own"; return false; }
            var bytes = File.ReadAllBytes(path);
            if (!TryDecode(bytes, values, out problem, maxValueChars, KeepOversized)) { values.Clear(); return false; }
            return true;
        }
        catch (Exception e)
        {
            values.Clear();
            problem = e.Message;
            return false;
        }
    }

    // Loading met a setting longer than any the game writes: it goes to a file of its own, once, and
    // the next save leaves it out of the settings.
    void KeepOversized(string key, string text)
    {
        var where = KeepAside(key, text);
        if (where == null)
        {
            // Better carried along than lost.
            values[key] = SettingValue.Of(text);
            Log.Error($"settings: {key} holds {text.Length} characters, more than a setting may hold ({maxValueChars}); it could not be kept aside and stays");
            return;
        }
        Log.Error($"settings: {key} holds {text.Length} characters, more than a setting may hold ({maxValueChars}); kept it in {where} and left it out of the settings");
        dirty = true;
    }

    static void SetAside(string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = Path.Combine(Path.GetDirectoryName(path), "settings.corrupt-" + stamp);
        for (int n = 2; File.Exists(target) || IsLink(target); n++) target = Path.Combine(Path.GetDirectoryName(path), $"settings.corrupt-{stamp}-{n}");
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
    internal static byte[] Encode(Dictionary<string, SettingValue> values)
    {
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        var body = new MemoryStream(256 + values.Count * 32);
        using (var w = new Utf8JsonWriter(body, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var k in keys) if (values[k].Kind == SettingKind.Int) w.WriteNumber(k, values[k].Int);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var k in keys)
            {
                var v = values[k];
                if (v.Kind != SettingKind.Float) continue;
                if (float.IsFinite(v.Float)) w.WriteNumber(k, v.Float);
                else w.WriteString(k, v.Float.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var k in keys) if (values[k].Kind == SettingKind.String) w.WriteString(k, values[k].String);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var json = body.GetBuffer().AsSpan(0, (int)body.Length);
        var header = Encoding.ASCII.GetBytes($"{Magic} {FormatVersion} {json.Length} {Crc32.Compute(json):x8}\n");
        var result = new byte[header.Length + json.Length];
        header.CopyTo(result, 0);
        json.CopyTo(result.AsSpan(header.Length));
        return result;
    }

    /// <summary>
    /// Reads a settings file into <paramref name="into"/>. A string longer than <paramref name="maxValueChars"/>
    /// is handed to <paramref name="oversized"/> (or dropped) instead of being stored.
    /// </summary>
    internal static bool TryDecode(byte[] bytes, Dictionary<string, SettingValue> into, out string problem,
        int maxValueChars = int.MaxValue, Action<string, string> oversized = null)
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
        var body = bytes.AsMemory(newline + 1);
        if (body.Length != length) { problem = $"{body.Length} bytes of content where the header says {length} (torn write)"; return false; }
        if (Crc32.Compute(body.Span) != crc) { problem = "checksum mismatch"; return false; }
        List<(string key, string text)> tooLong = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject()) into[p.Name] = SettingValue.Of(p.Value.GetInt32());
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject())
                    into[p.Name] = SettingValue.Of(p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString(), CultureInfo.InvariantCulture)
                        : p.Value.GetSingle());
            if (root.TryGetProperty("strings", out var strings))
                foreach (var p in strings.EnumerateObject())
                {
                    var text = p.Value.GetString();
                    if (text != null && text.Length > maxValueChars) { into.Remove(p.Name); (tooLong ??= new()).Add((p.Name, text)); }
                    else into[p.Name] = SettingValue.Of(text);
                }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            problem = "bad content: " + e.Message;
            return false;
        }
        // Only a file read whole gives its long values away; a file set aside keeps them in it.
        if (tooLong != null && oversized != null) foreach (var (key, text) in tooLong) oversized(key, text);
        return true;
    }
}

internal enum SettingKind : byte { Deleted, Int, Float, String }

/// <summary>One stored setting: an int, a float or a string, held without boxing so that setting one allocates nothing.</summary>
internal readonly struct SettingValue : IEquatable<SettingValue>
{
    public readonly SettingKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string String;

    SettingValue(SettingKind kind, int i, float f, string s) { Kind = kind; Int = i; Float = f; String = s; }

    public static readonly SettingValue Deleted = default;
    public static SettingValue Of(int v) => new(SettingKind.Int, v, 0, null);
    public static SettingValue Of(float v) => new(SettingKind.Float, 0, v, null);
    public static SettingValue Of(string v) => new(SettingKind.String, 0, 0, v ?? "");

    // A NaN equals a NaN here, so setting it again is no change.
    public bool Equals(SettingValue o) => Kind == o.Kind && Int == o.Int && Float.Equals(o.Float) && string.Equals(String, o.String, StringComparison.Ordinal);
    public override bool Equals(object obj) => obj is SettingValue o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Kind, Int, Float, String);
}
