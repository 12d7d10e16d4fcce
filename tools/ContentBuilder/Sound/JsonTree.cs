/*
 * Parses hand-written JSON into a tree whose nodes know their file and line, so that later checks
 * can still point at the source. Parse makes the tree in one pass over the UTF-8 bytes, with
 * ReadValue calling itself for nested values, and nodes do not change afterwards. Callers then
 * read members through typed getters, which check kind and range, and use RejectUnknown to catch
 * misspelt keys. Bad content surfaces as a ContentException, and the reader's own JsonException is
 * turned into one.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brimvale.ContentBuilder.Sound;

public enum JsonKind { Object, Array, String, Number, Bool, Null }

/// <summary>
/// A parsed JSON value that remembers the line it came from, so that checks made after
/// parsing (unknown waveform, bad note name, ...) can still report a line.
/// Comments and trailing commas are allowed: recipes are written by hand.
/// </summary>
public sealed class JsonNode
{
    public JsonKind Kind { get; private init; }
    public int Line { get; private init; }
    public string File { get; private init; }

    readonly string _string;
    readonly double _number;
    readonly bool _bool;
    /// <summary>
    /// Set only on arrays, as _members is only on objects, and null on other kinds. Has relies on
    /// that to answer false for a node that is not an object.
    /// </summary>
    readonly List<JsonNode> _items;
    /// <summary>
    /// A list keeps the members in file order; lookups walk it from the start.
    /// </summary>
    readonly List<KeyValuePair<string, JsonNode>> _members;

    JsonNode(JsonKind kind, int line, string file, string s = null, double n = 0, bool b = false)
    {
        Kind = kind; Line = line; File = file; _string = s; _number = n; _bool = b;
        if (kind == JsonKind.Array) _items = new List<JsonNode>();
        if (kind == JsonKind.Object) _members = new List<KeyValuePair<string, JsonNode>>();
    }

    public static JsonNode Parse(string text, string file)
    {
        // Null text is treated as empty text, which is refused with a ContentException.
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        // Line starts are byte offsets, not character offsets, because the reader reports its
        // positions in bytes.
        var lineStarts = LineIndex(bytes);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        try
        {
            if (!reader.Read()) throw new ContentException(file, 1, "the file is empty; expected a JSON object");
            var root = ReadValue(ref reader, bytes, lineStarts, file);
            // Reading on past the root is what makes trailing text an error; without it, anything
            // after the first value would go unnoticed.
            if (reader.Read())
                throw new ContentException(file, LineOf(lineStarts, reader.TokenStartIndex), "unexpected text after the end of the recipe");
            return root;
        }
        catch (JsonException e)
        {
            // The reader's line number is 0-based.
            int line = (int)(e.LineNumber ?? 0) + 1;
            throw new ContentException(file, line, "broken JSON: " + CleanJsonMessage(e.Message), e);
        }
    }

    static string CleanJsonMessage(string msg)
    {
        // The reader's message ends with its own 0-based line number, which would contradict the
        // 1-based line reported here, so that tail is cut off.
        int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? msg[..cut] : msg).Trim();
    }

    static List<long> LineIndex(byte[] bytes)
    {
        var starts = new List<long> { 0 };
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }

    static int LineOf(List<long> starts, long offset)
    {
        int i = starts.BinarySearch(offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    /// <summary>
    /// On entry the reader must stand on the value's first token, and on return it stands on the
    /// last, so the caller's next Read moves to what follows. Nesting beyond the reader's default
    /// depth of 64 throws, which bounds the recursion.
    /// </summary>
    static JsonNode ReadValue(ref Utf8JsonReader r, byte[] bytes, List<long> starts, string file)
    {
        int line = LineOf(starts, r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonNode(JsonKind.Object, line, file);
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    // The key and its line are taken before the next Read, which moves the reader
                    // on to the value.
                    string key = Text(ref r, LineOf(starts, r.TokenStartIndex), file);
                    int keyLine = LineOf(starts, r.TokenStartIndex);
                    r.Read();
                    var value = ReadValue(ref r, bytes, starts, file);
                    // Keys are compared decoded and with case, so a key spelt with escapes still
                    // counts as a duplicate of its plain form. The value has been read by now, so
                    // an error inside it is reported first.
                    if (node._members.Exists(m => m.Key == key))
                        throw new ContentException(file, keyLine, $"\"{key}\" is given twice");
                    node._members.Add(new(key, value));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new JsonNode(JsonKind.Array, line, file);
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    node._items.Add(ReadValue(ref r, bytes, starts, file));
                return node;
            }
            case JsonTokenType.String: return new JsonNode(JsonKind.String, line, file, s: Text(ref r, line, file));
            case JsonTokenType.Number:
                // 1e400 and the like are no number a recipe can mean.
                if (!r.TryGetDouble(out double n) || !double.IsFinite(n))
                    throw new ContentException(file, line, $"number {Encoding.UTF8.GetString(r.ValueSpan)} is out of range");
                return new JsonNode(JsonKind.Number, line, file, n: n);
            case JsonTokenType.True: return new JsonNode(JsonKind.Bool, line, file, b: true);
            case JsonTokenType.False: return new JsonNode(JsonKind.Bool, line, file, b: false);
            case JsonTokenType.Null: return new JsonNode(JsonKind.Null, line, file);
            default: throw new ContentException(file, line, $"unexpected {r.TokenType}");
        }
    }

    // Invalid UTF-8 or a lone surrogate escape only shows when the string is decoded.
    static string Text(ref Utf8JsonReader r, int line, string file)
    {
        try { return r.GetString(); }
        catch (InvalidOperationException) { throw new ContentException(file, line, "a string holds invalid UTF-8 or a lone surrogate escape"); }
    }

    /// <summary>
    /// Only creates the exception; the caller has to throw it.
    /// </summary>
    public ContentException Error(string message) => new(File, Line, message);

    static string KindName(JsonKind k) => k switch
    {
        JsonKind.Object => "an object", JsonKind.Array => "a list", JsonKind.String => "a text",
        JsonKind.Number => "a number", JsonKind.Bool => "true/false", _ => "null",
    };

    // ---- values --------------------------------------------------------------------

    public bool IsString => Kind == JsonKind.String;
    public bool IsNumber => Kind == JsonKind.Number;

    public string AsString(string what)
    {
        if (Kind != JsonKind.String) throw Error($"{what} should be a text, found {KindName(Kind)}");
        return _string;
    }

    public double AsNumber(string what)
    {
        if (Kind != JsonKind.Number) throw Error($"{what} should be a number, found {KindName(Kind)}");
        return _number;
    }

    public bool AsBool(string what)
    {
        if (Kind != JsonKind.Bool) throw Error($"{what} should be true or false, found {KindName(Kind)}");
        return _bool;
    }

    public IReadOnlyList<JsonNode> AsArray(string what)
    {
        if (Kind != JsonKind.Array) throw Error($"{what} should be a list, found {KindName(Kind)}");
        return _items;
    }

    public JsonNode ExpectObject(string what)
    {
        if (Kind != JsonKind.Object) throw Error($"{what} should be an object, found {KindName(Kind)}");
        return this;
    }

    public IEnumerable<KeyValuePair<string, JsonNode>> Members
    {
        // As an iterator, this checks the kind when enumeration starts, not when the property is
        // read.
        get { ExpectObject("value"); foreach (var m in _members) yield return m; }
    }

    // ---- object members ------------------------------------------------------------

    public bool Has(string key) => _members != null && _members.Exists(m => m.Key == key);

    /// <summary>
    /// Null means the key is absent. A key written as null gives a node of kind Null instead, so
    /// the typed getters report a wrong kind rather than use their fallback, and Require accepts
    /// it.
    /// </summary>
    public JsonNode Get(string key)
    {
        ExpectObject("value");
        foreach (var m in _members)
            if (m.Key == key) return m.Value;
        return null;
    }

    public JsonNode Require(string key) => Get(key) ?? throw Error($"missing \"{key}\"");

    public double Number(string key, double fallback, double min = double.NegativeInfinity, double max = double.PositiveInfinity)
    {
        var n = Get(key);
        // The fallback is returned as it is, without the range check. Both bounds are inclusive.
        if (n == null) return fallback;
        double v = n.AsNumber($"\"{key}\"");
        if (v < min || v > max || double.IsNaN(v))
            throw n.Error($"\"{key}\" is {v.ToString(CultureInfo.InvariantCulture)}; it must be between {Show(min)} and {Show(max)}");
        return v;
    }

    public int Int(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var n = Get(key);
        if (n == null) return fallback;
        double v = n.AsNumber($"\"{key}\"");
        // Judged by value, not spelling, so 3.0 and 3e0 pass as 3 and 3.5 does not. The range
        // check has to come before the cast: the default bounds are those of int, so 3000000000 is
        // refused instead of overflowing.
        if (v != Math.Floor(v)) throw n.Error($"\"{key}\" should be a whole number");
        if (v < min || v > max) throw n.Error($"\"{key}\" is {v}; it must be between {min} and {max}");
        return (int)v;
    }

    public string String(string key, string fallback)
    {
        var n = Get(key);
        return n == null ? fallback : n.AsString($"\"{key}\"");
    }

    public bool Bool(string key, bool fallback)
    {
        var n = Get(key);
        return n == null ? fallback : n.AsBool($"\"{key}\"");
    }

    static string Show(double v) =>
        double.IsInfinity(v) ? "any" : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Rejects keys that no reader asked for: a typo like "atack" must not be silently ignored.</summary>
    public void RejectUnknown(string where, params string[] allowed)
    {
        // Stops at the first unknown key and looks only at this object's own members; nested
        // objects need their own call.
        ExpectObject(where);
        foreach (var m in _members)
        {
            if (Array.IndexOf(allowed, m.Key) >= 0) continue;
            string hint = Closest(m.Key, allowed);
            throw new ContentException(File, m.Value.Line,
                $"unknown key \"{m.Key}\" in {where}" + (hint != null ? $" (did you mean \"{hint}\"?)" : "") +
                $"; known keys: {string.Join(", ", allowed)}");
        }
    }

    static string Closest(string key, string[] options)
    {
        // Starting at 3 with a strict comparison allows at most two edits, and on a tie the
        // earlier option wins. Case is ignored here but not in the check itself, so "Attack" is
        // refused with the hint "attack".
        string best = null; int bestD = 3;
        foreach (var o in options)
        {
            int d = Distance(key.ToLowerInvariant(), o.ToLowerInvariant());
            if (d < bestD) { bestD = d; best = o; }
        }
        return best;
    }

    static int Distance(string a, string b)
    {
        // Edit distance with two rows: prev holds the distances from the first i - 1 letters of a
        // to each prefix of b, and cur those for i letters. "atack" to "attack" gives 1.
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The swap at the end of each round leaves the finished row in prev; if a is empty, this
        // is the length of b.
        return prev[b.Length];
    }
}
