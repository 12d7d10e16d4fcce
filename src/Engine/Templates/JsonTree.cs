using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brimvale.Engine.Templates;

public enum JsonKind { Object, Array, String, Number, True, False, Null }

/// <summary>
/// A parsed JSON value that remembers where it stood in the source, so that template and content
/// errors can name the line. Objects keep their members in source order.
/// </summary>
public sealed class JsonNode
{
    public JsonKind Kind { get; internal set; }
    /// <summary>The text of a string, or the literal of a number.</summary>
    public string Text { get; internal set; }
    public List<KeyValuePair<string, JsonNode>> Members { get; internal set; }
    public List<JsonNode> Items { get; internal set; }
    /// <summary>1-based line of the value in its source.</summary>
    public int Line { get; internal set; }
    /// <summary>Location in the document, like "$.children[1].components[0].color".</summary>
    public string Location { get; internal set; } = "$";

    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;
    public bool IsString => Kind == JsonKind.String;
    public bool IsNumber => Kind == JsonKind.Number;
    public bool IsNull => Kind == JsonKind.Null;

    public JsonNode this[string name]
    {
        get
        {
            if (Members == null) return null;
            foreach (var m in Members) if (m.Key == name) return m.Value;
            return null;
        }
    }

    public bool TryGetNumber(out double value)
    {
        value = 0;
        return Kind == JsonKind.Number && double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public string Where => $"{Location} (line {Line})";

    public override string ToString() => Kind switch
    {
        JsonKind.String => "\"" + Text + "\"",
        JsonKind.Number => Text,
        JsonKind.True => "true",
        JsonKind.False => "false",
        JsonKind.Null => "null",
        JsonKind.Array => $"[{Items.Count} items]",
        _ => "{...}",
    };
}

/// <summary>A JSON syntax error with its 1-based line.</summary>
public sealed class JsonSyntaxError : Exception
{
    public int Line { get; }
    public JsonSyntaxError(string message, int line) : base(message) => Line = line;
}

/// <summary>Reads JSON (comments and trailing commas allowed) into <see cref="JsonNode"/>s.</summary>
public static class JsonTree
{
    static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    public static JsonNode Parse(string text) => Parse(Encoding.UTF8.GetBytes(text ?? ""));

    /// <exception cref="JsonSyntaxError">on malformed input, with the line of the fault.</exception>
    public static JsonNode Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var lines = new LineTable(utf8);
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read()) throw new JsonSyntaxError("the document is empty", 1);
            var root = ReadValue(ref reader, lines, "$");
            if (reader.Read()) throw new JsonSyntaxError("more content after the end of the document", lines.LineOf(reader.TokenStartIndex));
            return root;
        }
        catch (JsonException e)
        {
            throw new JsonSyntaxError(Clean(e.Message), (int)(e.LineNumber ?? 0) + 1);
        }
    }

    // The reader's messages end with "LineNumber: 3 | BytePositionInLine: 7."; we report the line ourselves.
    static string Clean(string message)
    {
        int i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return i > 0 ? message[..i].TrimEnd() : message;
    }

    static JsonNode ReadValue(ref Utf8JsonReader r, LineTable lines, string location)
    {
        var node = new JsonNode { Line = lines.LineOf(r.TokenStartIndex), Location = location };
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Kind = JsonKind.Object;
                node.Members = new();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    string name = Text(ref r, lines);
                    r.Read();
                    node.Members.Add(new(name, ReadValue(ref r, lines, location + "." + name)));
                }
                break;
            case JsonTokenType.StartArray:
                node.Kind = JsonKind.Array;
                node.Items = new();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref r, lines, $"{location}[{node.Items.Count}]"));
                break;
            case JsonTokenType.String: node.Kind = JsonKind.String; node.Text = Text(ref r, lines); break;
            case JsonTokenType.Number: node.Kind = JsonKind.Number; node.Text = Encoding.UTF8.GetString(r.ValueSpan); break;
            case JsonTokenType.True: node.Kind = JsonKind.True; break;
            case JsonTokenType.False: node.Kind = JsonKind.False; break;
            default: node.Kind = JsonKind.Null; break;
        }
        return node;
    }

    // The reader checks structure, not text: a lone surrogate escape or a byte that is not UTF-8 only
    // shows when the string is decoded, and must be a syntax error with its line like any other.
    static string Text(ref Utf8JsonReader r, LineTable lines)
    {
        try { return r.GetString(); }
        catch (InvalidOperationException)
        {
            throw new JsonSyntaxError("a string holds invalid UTF-8 or a lone surrogate escape", lines.LineOf(r.TokenStartIndex));
        }
    }

    readonly struct LineTable
    {
        readonly int[] starts;

        public LineTable(ReadOnlySpan<byte> text)
        {
            var list = new List<int> { 0 };
            for (int i = 0; i < text.Length; i++) if (text[i] == '\n') list.Add(i + 1);
            starts = list.ToArray();
        }

        public int LineOf(long offset)
        {
            int i = Array.BinarySearch(starts, (int)offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}
