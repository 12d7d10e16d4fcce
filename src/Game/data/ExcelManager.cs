/*
 * Fills a dictionary of rows of type T from a table in binary, CSV or JSON form. The LoadData
 * methods fetch the asset by path and hand its bytes or text to the static Read method of the same
 * form; they drop its bool result, so their callers learn of a fault only from the log and the
 * container. The Read methods look up the fields of T in TableSchema, obtain each value by the
 * kind of its field and set it by reflection. A repeated key ends the load in all three forms,
 * with the earlier rows left in place.
 */
using System.Text;
using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Reads table files into maps from row id to row. Three forms: binary (what the game ships),
/// CSV (the editable sources) and JSON. Every load first empties its container; a bad file logs a
/// line naming the file and keeps the rows read before the fault.
/// </summary>
public sealed class ExcelManager
{
    public static ExcelManager GetInstance() => WorldLocal<ExcelManager>.GetOrCreate(static () => new ExcelManager());

    public void LoadDataBin<T>(string dataPath, Dictionary<int, T> container) where T : new()
    {
        var asset = GameResources.Get<TextAsset>(dataPath);
        // Emptied before the asset is checked, so that a missing table leaves no rows of an
        // earlier load behind.
        container?.Clear();
        if (asset == null)
        {
            Log.Error("table " + dataPath + " not found");
            return;
        }
        ReadBin(asset.bytes, dataPath, container);
    }

    /// <summary>The binary form: an int32 row count, then the rows' fields in declared order.</summary>
    public static bool ReadBin<T>(byte[] bytes, string name, Dictionary<int, T> container) where T : new()
    {
        container?.Clear();
        if (container == null) return false;
        // Null bytes act as an empty file: reading the count fails at once and ends in the catch
        // below, with false as the result.
        bytes ??= Array.Empty<byte>();
        var columns = TableSchema<T>.Columns;
        // Declared outside the try so that the catch can report how far the load came.
        int count = 0, row = 0;
        using var reader = new BinaryReader(new MemoryStream(bytes, false), Encoding.UTF8);
        try
        {
            count = reader.ReadInt32();
            if (count < 0)
            {
                Log.Error($"table {name}: negative row count {count}");
                return false;
            }
            // The count only bounds the loop; nothing is allocated from it. With a count of 5 and
            // bytes for 3 rows, the fourth pass throws while row is 3, and the log says row 4 of 5
            // with 3 rows kept.
            for (; row < count; row++)
            {
                var item = new T();
                int key = 0;
                // The file holds neither names nor types, so position alone ties a value to its
                // field. Adding, removing or moving a field of T means the binary must be built
                // again.
                foreach (var col in columns)
                {
                    object v;
                    switch (col.kind)
                    {
                        case ColumnKind.Int: v = reader.ReadInt32(); break;
                        case ColumnKind.String: v = reader.ReadString(); break;
                        case ColumnKind.Float: v = reader.ReadSingle(); break;
                        case ColumnKind.Double: v = reader.ReadDouble(); break;
                        case ColumnKind.Bool: v = reader.ReadByte() != 0; break;
                        // Goes on to the next column without consuming bytes, which matches
                        // TableCompiler.WriteBin: it writes nothing for such a kind.
                        default: continue;
                    }
                    // The value has already been taken from the stream, so skipping NaN or
                    // infinity here leaves the following columns aligned.
                    if (v is float f && !float.IsFinite(f) || v is double d && !double.IsFinite(d))
                    {
                        Log.Error($"table {name}: {col.name} of row {row + 1} is {v}; left at its default");
                        continue;
                    }
                    col.field.SetValue(item, v);
                    // Only an int field named exactly ID supplies the key. Without one the key
                    // stays 0, and the second row is refused as a duplicate.
                    if (col.kind == ColumnKind.Int && col.name == "ID") key = (int)v;
                }
                if (!container.TryAdd(key, item))
                {
                    Log.Error($"table {name}: duplicate key {key} in row {row + 1}; load stopped");
                    return false;
                }
            }
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException)
        {
            // A row enters the container only after its last column, so the row that was cut short
            // is dropped whole. Besides a plain end of stream, a damaged string length can lead
            // here as a FormatException or IOException.
            Log.Error($"table {name}: file ends inside row {row + 1} of the {count} its count says ({e.GetType().Name}); {container.Count} rows kept");
            return false;
        }
        // Left-over bytes only warn, since every counted row was read; they can show that the file
        // and the fields of T disagree.
        if (reader.BaseStream.Position != reader.BaseStream.Length)
            Log.Warning($"table {name}: {reader.BaseStream.Length - reader.BaseStream.Position} bytes after the last of {count} rows ignored");
        return true;
    }

    public void LoadDataCsv<T>(string dataPath, Dictionary<int, T> container) where T : new()
    {
        var asset = GameResources.Get<TextAsset>(dataPath);
        container?.Clear();
        if (asset == null)
        {
            Log.Error("table " + dataPath + " not found");
            return;
        }
        ReadCsv(asset.text, dataPath, container);
    }

    /// <summary>Splits CSV text into lines at CR LF; empty lines are dropped.</summary>
    internal static List<string> SplitLines(string text, string name, bool acceptBareLf = false)
    {
        text ??= "";
        // CR LF is replaced first; otherwise its CR would become a second line break and produce
        // empty lines.
        if (acceptBareLf) text = text.Replace("\r\n", "\n").Replace('\r', '\n');
        // In the default mode a bare LF does not split, so a break of that kind inside a cell
        // stays in its line.
        var pieces = text.Split(acceptBareLf ? "\n" : "\r\n");
        var lines = new List<string>(pieces.Length);
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length > 0) { lines.Add(pieces[i]); continue; }
            // A final line break leaves one empty piece; that is not a fault.
            if (i < pieces.Length - 1) Log.Warning($"csv file error: empty line {i + 1} in {name} dropped");
        }
        return lines;
    }

    /// <summary>
    /// Skipped rows, columns and values are logged but still give true; false means a null
    /// container or a duplicate key.
    /// </summary>
    public static bool ReadCsv<T>(string text, string name, Dictionary<int, T> container) where T : new()
    {
        container?.Clear();
        if (container == null) return false;
        var lines = SplitLines(text, name);
        if (lines.Count < 4) return true;
        var names = ParseLine(lines[0]) ?? new List<string>();
        var types = ParseLine(lines[1]) ?? new List<string>();
        // Column faults would recur on every row, so each is logged once per load; the prefixes
        // keep different faults of one column index apart.
        var warned = new HashSet<string>();
        for (int li = 3; li < lines.Count; li++)
        {
            var fields = ParseLine(lines[li]);
            if (fields == null) continue;
            // The key is the first field whatever its header says, while the ID field of the row
            // is set by name in the loop below. An unreadable key costs only its own row, unlike a
            // duplicate.
            if (!int.TryParse(fields[0].Trim(), out int key))
            {
                Log.Error($"table {name}: row key \"{fields[0]}\" on data line {li + 1} is not an integer; row skipped");
                continue;
            }
            var item = new T();
            // A line with fewer fields than columns is accepted, and the fields it does not reach
            // keep their defaults.
            for (int i = 0; i < fields.Count; i++)
            {
                if (i >= names.Count || i >= types.Count)
                {
                    if (warned.Add("extra" + i)) Log.Warning($"table {name}: data line {li + 1} has more fields than columns; extra values skipped");
                    break;
                }
                var col = TableSchema<T>.Find(names[i]);
                if (col == null)
                {
                    if (warned.Add(names[i])) Log.Warning($"table {name}: column {names[i]} is not a field of {typeof(T).Name}; skipped");
                    continue;
                }
                var kind = TableColumn.FromCsvName(types[i]);
                if (kind == ColumnKind.None)
                {
                    if (warned.Add("type" + i)) Log.Warning($"table {name}: unknown type \"{types[i]}\" of column {names[i]}; column not set");
                    continue;
                }
                // The match must be exact: an int column is refused even for a double field,
                // although the number would fit.
                if (kind != col.kind)
                {
                    if (warned.Add("kind" + i)) Log.Error($"table {name}: column {names[i]} is {TableColumn.CsvName(col.kind)} in {typeof(T).Name}, not {types[i]}; column not set");
                    continue;
                }
                if (!TableColumn.TryConvert(kind, fields[i], out var v))
                {
                    Log.Error($"table {name}: \"{fields[i]}\" in column {names[i]} of data line {li + 1} is not a {types[i]}; left at its default");
                    continue;
                }
                col.field.SetValue(item, v);
            }
            if (!container.TryAdd(key, item))
            {
                Log.Error($"table {name}: duplicate key {key} on data line {li + 1}; load stopped");
                return false;
            }
        }
        return true;
    }

    /// <summary>Splits one CSV line; a field that begins with a double quote is quoted ("" is one quote).</summary>
    public static List<string> ParseLine(string lineStr)
    {
        if (string.IsNullOrEmpty(lineStr))
        {
            Log.Error("csv file error");
            return null;
        }
        var fields = new List<string>();
        var current = new StringBuilder();
        // begun turns true at the first character or opening quote of a field, so a quote opens
        // quoting only at the start: a"b keeps its quote as text.
        bool quoted = false, begun = false;
        for (int i = 0; i < lineStr.Length; i++)
        {
            char ch = lineStr[i];
            if (quoted)
            {
                if (ch == '"')
                {
                    bool last = i + 1 == lineStr.Length;
                    // The doubled quote is tested before the closing one. The line "a,""b""",c
                    // thus gives two fields, a,"b" and c.
                    if (!last && lineStr[i + 1] == '"') { current.Append('"'); i++; continue; }
                    if (last) { quoted = false; continue; }
                    if (lineStr[i + 1] == ',')
                    {
                        fields.Add(current.ToString());
                        current.Clear();
                        quoted = begun = false;
                        // Steps over the comma that ended the quoted field; read again, it would
                        // add an empty field.
                        i++;
                        continue;
                    }
                }
                // A quote followed by anything but a quote, a comma or the line end is plain text,
                // and quoting goes on: "a"b" gives a"b.
                current.Append(ch);
                continue;
            }
            if (ch == '"' && !begun) { quoted = begun = true; continue; }
            if (ch == ',')
            {
                fields.Add(current.ToString());
                current.Clear();
                begun = false;
                continue;
            }
            current.Append(ch);
            begun = true;
        }
        // The last field has no comma behind it and is added here, so a, gives a and an empty
        // field. A quote left open also ends here, with the commas after it kept as text.
        fields.Add(current.ToString());
        return fields;
    }

    public void LoadDataJson<T>(string dataPath, Dictionary<int, T> container) where T : new()
    {
        var asset = GameResources.Get<TextAsset>(dataPath);
        container?.Clear();
        if (asset == null)
        {
            Log.Error("table " + dataPath + " not found");
            return;
        }
        ReadJson(asset.text, dataPath, container);
    }

    /// <summary>A JSON array of row objects, read as { "data": array } into a <see cref="ListContainer{T}"/>.</summary>
    public static bool ReadJson<T>(string text, string name, Dictionary<int, T> container) where T : new()
    {
        container?.Clear();
        if (container == null) return false;
        // Rows gather here and reach the container only after the whole array was read, so invalid
        // JSON or undecodable text leaves the container empty.
        var holder = new ListContainer<T>();
        // Indexes of rows whose ID was never set. Their field holds the default 0, which could not
        // be told from a real ID of 0 later.
        var missingId = new HashSet<int>();
        try
        {
            using var doc = JsonDocument.Parse("{ \"data\": " + (text ?? "") + "}");
            var data = doc.RootElement.GetProperty("data");
            if (data.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"table {name}: not a JSON array of rows");
                return false;
            }
            foreach (var element in data.EnumerateArray())
            {
                var item = new T();
                bool hasId = false;
                // An element that is not an object still counts as a row, with default fields and
                // no ID.
                if (element.ValueKind == JsonValueKind.Object)
                    foreach (var member in element.EnumerateObject())
                    {
                        var col = TableSchema<T>.Find(member.Name);
                        if (col == null) continue;
                        if (!TryJsonValue(col.kind, member.Value, out var v))
                        {
                            Log.Error($"table {name}: member {member.Name} of row {holder.data.Count + 1} has the wrong type; left at its default");
                            continue;
                        }
                        col.field.SetValue(item, v);
                        // Reached only after a successful conversion, so an ID of the wrong type
                        // counts as missing.
                        if (col.name == "ID") hasId = true;
                    }
                // Must run before the Add, while the count still equals the index of this row.
                if (!hasId) missingId.Add(holder.data.Count);
                holder.data.Add(item);
            }
        }
        catch (JsonException e)
        {
            Log.Error($"table {name}: not valid JSON ({e.Message})");
            return false;
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8 or a lone surrogate escape shows only when a text is decoded.
            Log.Error($"table {name}: row {holder.data.Count + 1} holds a text that is not valid UTF-8 (or a lone surrogate escape); load stopped");
            return false;
        }
        for (int i = 0; i < holder.data.Count; i++)
        {
            // A row without an ID gets the key -1. The first such row is stored under it; a second
            // is a duplicate and stops the load.
            int key = missingId.Contains(i) ? MissingId() : getDataID(holder.data[i]);
            if (!container.TryAdd(key, holder.data[i]))
            {
                Log.Error($"table {name}: duplicate key {key} in row {i + 1}; load stopped");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Logs the same line as getDataID: the table has no ID field and the structure of the sheet
    /// must be changed.
    /// </summary>
    static int MissingId()
    {
        Log.Error("配置表不包含ID字段，请修改Excel结构");
        return -1;
    }

    /// <summary>
    /// Nothing is coerced: the text "5" is no Int, and 3000000000 fails as too large for one. A
    /// failed guard falls through to the default case. The bool alone tells success, because null
    /// is a valid String value.
    /// </summary>
    static bool TryJsonValue(ColumnKind kind, JsonElement e, out object value)
    {
        value = null;
        switch (kind)
        {
            case ColumnKind.Int when e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i): value = i; return true;
            case ColumnKind.Double when e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d): value = d; return true;
            case ColumnKind.Float when e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f): value = f; return true;
            case ColumnKind.Bool when e.ValueKind is JsonValueKind.True or JsonValueKind.False: value = e.GetBoolean(); return true;
            case ColumnKind.String when e.ValueKind == JsonValueKind.String: value = e.GetString(); return true;
            case ColumnKind.String when e.ValueKind == JsonValueKind.Null: value = null; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Unlike getDataID it logs nothing, returns -1 as it stands, and falls back to 0, the key
    /// ReadBin uses for a row type without an int ID.
    /// </summary>
    internal static int getDataIDQuiet<T>(T t) where T : new()
    {
        var col = TableSchema<T>.Find("ID");
        return col != null && col.kind == ColumnKind.Int ? (int)col.field.GetValue(t) : 0;
    }

    /// <summary>The row's "ID" field, or -1 (with the error line) when there is none or it is -1.</summary>
    public static int getDataID<T>(T t) where T : new()
    {
        var col = t == null ? null : TableSchema<T>.Find("ID");
        if (col != null && col.kind == ColumnKind.Int)
        {
            int id = (int)col.field.GetValue(t);
            if (id != -1) return id;
        }
        Log.Error("配置表不包含ID字段，请修改Excel结构");
        return -1;
    }
}
