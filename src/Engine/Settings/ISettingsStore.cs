namespace Brimvale.Engine;

/// <summary>
/// Persistent key-value settings (int, float, string). Writes are visible at once; <see cref="Flush"/>
/// makes them durable. Reading a key of another type gives the default.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Flush();
    /// <summary>
    /// Keeps a text that must not be lost but must not ride in the settings (a record that cannot be
    /// read, a value too long for a setting) somewhere of its own, once; returns where it went, or null
    /// when the store has no such place or could not use it (the caller then keeps the text as it can).
    /// </summary>
    string KeepAside(string key, string text) => null;
}

/// <summary>Settings held in memory only (tests, and the fallback when no data directory can be written).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    readonly Dictionary<string, object> values = new();

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public int FlushCount { get; private set; }
    public void Flush() => FlushCount++;
    /// <summary>The texts kept aside, by key, each once.</summary>
    public List<(string key, string text)> KeptAside { get; } = new();
    public string KeepAside(string key, string text)
    {
        if (!KeptAside.Contains((key, text))) KeptAside.Add((key, text));
        return "memory (" + key + ")";
    }
}
