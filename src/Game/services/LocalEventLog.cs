/*
 * Turns events and user properties into one-line JSON texts and hands them to an AppendWriter on
 * the log file. Events and general properties are built on the caller's thread, appended, then
 * shown to the watchers. A whole-number property with no watcher attached takes a shorter path:
 * its values wait in a queue, and the writer calls back for the text later. Both paths meet in the
 * method that puts time and channel around a body.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The local record of analytics and platform events: one JSON object a line with the time, the
/// channel ("analytics" or "platform"), the id and the parameters in the order given, each with its type.
/// </summary>
public sealed class LocalEventLog : IDisposable
{
    public const string FileName = "events.jsonl";
    readonly AppendWriter writer;
    readonly Func<long> unixMs;

    /// <summary>Every line as written, for whoever watches (tests, the debug overlay).</summary>
    public event Action<string> LineWritten;

    public LocalEventLog(string dataDir, Func<long> unixMilliseconds)
    {
        writer = new AppendWriter(Path.Combine(dataDir, FileName));
        unixMs = unixMilliseconds;
        makeIntProperty = MakeIntProperty;
    }

    // Whole-number properties (the foreground time every 20 s, the level) come from the frame: their
    // lines are built on the writer's thread, so reporting one allocates nothing here.
    readonly record struct IntProperty(long UnixMs, string Key, int Value);
    /// <summary>
    /// Filled by callers and emptied from the writer's callback, so it is touched only under its
    /// own lock.
    /// </summary>
    readonly Queue<IntProperty> intProperties = new(8);
    /// <summary>
    /// Kept in a field because converting the method to a delegate at each call would allocate.
    /// </summary>
    readonly Func<string> makeIntProperty;

    public void Property(string key, int value)
    {
        // A watcher sees every line as it is written, on the caller's thread.
        if (LineWritten != null) { Property(key, (object)value); return; }
        // The clock is read here, so the line carries the moment of the report, not of the
        // writing. The value is queued before the callback is requested, so the callback finds it.
        lock (intProperties) intProperties.Enqueue(new IntProperty(unixMs(), key, value));
        writer.AppendLater(makeIntProperty);
    }

    string MakeIntProperty()
    {
        IntProperty p;
        // One call takes one value, the oldest; an empty queue gives null instead of a line.
        lock (intProperties) if (!intProperties.TryDequeue(out p)) return null;
        return Line(p.UnixMs, "analytics", w =>
        {
            w.WritePropertyName("property");
            w.WriteStartObject();
            WriteTyped(w, p.Key, p.Value);
            w.WriteEndObject();
        });
    }

    public string FilePath => writer.Path;

    /// <summary>
    /// Parameters become an array of small objects, so order and repeated keys survive; null gives
    /// an empty array.
    /// </summary>
    public void Event(string channel, string id, IEnumerable<KeyValuePair<string, object>> parameters)
        => Write(channel, w =>
        {
            w.WriteString("id", id ?? "");
            w.WriteStartArray("params");
            foreach (var p in parameters ?? Enumerable.Empty<KeyValuePair<string, object>>()) WriteValue(w, p.Key, p.Value);
            w.WriteEndArray();
        });

    public void Property(string key, object value)
        => Write("analytics", w =>
        {
            w.WritePropertyName("property");
            w.WriteStartObject();
            WriteTyped(w, key, value);
            w.WriteEndObject();
        });

    static string Line(long unixMilliseconds, string channel, Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        // Disposing the JSON writer flushes it into the buffer, so this block must end before the
        // buffer is read.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("channel", channel);
            body(w);
            w.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which can be longer than the text; Length
        // cuts off the unused tail.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    void Write(string channel, Action<Utf8JsonWriter> body)
    {
        var line = Line(unixMs(), channel, body);
        writer.Append(line);
        // Runs after the append, so a watcher that throws costs neither the line nor the caller.
        try { LineWritten?.Invoke(line); }
        catch (Exception e) { Log.Exception(e, "event log watcher"); }
    }

    static void WriteValue(Utf8JsonWriter w, string key, object value)
    {
        w.WriteStartObject();
        WriteTyped(w, key, value);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes key, type and value into an object the caller has already opened and will close.
    /// </summary>
    static void WriteTyped(Utf8JsonWriter w, string key, object value)
    {
        w.WriteString("key", key ?? "");
        switch (value)
        {
            case int i: w.WriteString("type", "int"); w.WriteNumber("value", i); break;
            case long l: w.WriteString("type", "long"); w.WriteNumber("value", l); break;
            // A finite float is written as a float: widened to double, 0.1f would come out as
            // 0.10000000149011612.
            case float f: w.WriteString("type", "float"); if (float.IsFinite(f)) w.WriteNumber("value", f); else WriteFloat(w, f); break;
            case double d: w.WriteString("type", "double"); WriteFloat(w, d); break;
            case bool b: w.WriteString("type", "bool"); w.WriteBoolean("value", b); break;
            case string s: w.WriteString("type", "string"); w.WriteString("value", s); break;
            case null: w.WriteString("type", "null"); w.WriteNull("value"); break;
            // Other types become culture-independent text under their type name: decimal 1.5 gives
            // "Decimal" and "1.5".
            default: w.WriteString("type", value.GetType().Name); w.WriteString("value", Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    static void WriteFloat(Utf8JsonWriter w, double v)
    {
        // JSON has no number for NaN or infinity and the writer throws on them, so they go out as
        // text.
        if (double.IsFinite(v)) w.WriteNumber("value", v);
        else w.WriteString("value", v.ToString(CultureInfo.InvariantCulture));
    }

    public bool Flush(int timeoutMs = 3000) => writer.Flush(timeoutMs);
    public void Dispose() => writer.Dispose();
}
