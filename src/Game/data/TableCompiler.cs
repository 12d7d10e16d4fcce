using System.Text;

namespace Brimvale.Game;

/// <summary>What a table build produced: the binary form, and every fault found (empty when sound).</summary>
public sealed class TableBuild<T>
{
    public readonly List<string> errors = new();
    public readonly Dictionary<int, T> rows = new();
    public byte[] bytes;
    public bool ok => errors.Count == 0;
}

/// <summary>
/// Turns an editable CSV table (names line, types line, description line, then rows) into the binary
/// form the game reads. Stricter than the runtime loader: every column of the row type must be present
/// with its own type, every value must convert, keys must be unique. Bare LF line ends are accepted
/// so that sources survive editors and checkouts.
/// </summary>
public static class TableCompiler
{
    public static TableBuild<T> Compile<T>(string csvText, string sourceName) where T : new()
    {
        var build = new TableBuild<T>();
        var columns = TableSchema<T>.Columns.Where(c => c.kind != ColumnKind.None).ToArray();
        var lines = (csvText ?? "").Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        int last = lines.Length;
        while (last > 0 && lines[last - 1].Length == 0) last--;
        if (last < 3)
        {
            build.errors.Add($"{sourceName}: needs the names, types and description lines");
            return build;
        }
        var names = ExcelManager.ParseLine(lines[0]) ?? new List<string>();
        var types = ExcelManager.ParseLine(lines[1]) ?? new List<string>();
        if (names.Count != types.Count)
            build.errors.Add($"{sourceName}: {names.Count} column names but {types.Count} types");
        var map = new TableColumn[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            var col = TableSchema<T>.Find(names[i]);
            string type = i < types.Count ? types[i] : "";
            if (col == null) { build.errors.Add($"{sourceName}: column {names[i]} is not a field of {typeof(T).Name}"); continue; }
            if (TableColumn.FromCsvName(type) == ColumnKind.None) { build.errors.Add($"{sourceName}: unknown type name \"{type}\" of column {names[i]}"); continue; }
            if (TableColumn.FromCsvName(type) != col.kind) { build.errors.Add($"{sourceName}: column {names[i]} is {TableColumn.CsvName(col.kind)}, not {type}"); continue; }
            if (map.Contains(col)) { build.errors.Add($"{sourceName}: column {names[i]} appears twice"); continue; }
            map[i] = col;
        }
        foreach (var col in columns)
            if (!map.Contains(col)) build.errors.Add($"{sourceName}: column {col.name} is missing");
        if (names.Count == 0 || names[0] != "ID") build.errors.Add($"{sourceName}: the first column must be ID");

        for (int li = 3; li < last; li++)
        {
            int lineNo = li + 1;
            if (lines[li].Length == 0) { build.errors.Add($"{sourceName}: empty line {lineNo}"); continue; }
            var fields = ExcelManager.ParseLine(lines[li]);
            if (fields.Count != names.Count)
            {
                build.errors.Add($"{sourceName}: line {lineNo} has {fields.Count} fields, the header {names.Count}");
                continue;
            }
            var item = new T();
            for (int i = 0; i < fields.Count; i++)
            {
                var col = map[i];
                if (col == null) continue;
                if (!TableColumn.TryConvert(col.kind, fields[i], out var v))
                {
                    build.errors.Add($"{sourceName}: line {lineNo}, column {col.name}: \"{fields[i]}\" is not a {TableColumn.CsvName(col.kind)}");
                    continue;
                }
                col.field.SetValue(item, v);
            }
            int key = ExcelManager.getDataIDQuiet(item);
            if (!build.rows.TryAdd(key, item))
                build.errors.Add($"{sourceName}: line {lineNo}: duplicate key {key}");
        }
        build.bytes = WriteBin(build.rows.Values);
        return build;
    }

    /// <summary>The binary form: int32 row count, then each row's fields in declared order, little-endian.</summary>
    public static byte[] WriteBin<T>(IEnumerable<T> rows) where T : new()
    {
        var list = rows.ToList();
        var columns = TableSchema<T>.Columns;
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), true))
        {
            w.Write(list.Count);
            foreach (var row in list)
                foreach (var col in columns)
                {
                    object v = col.field.GetValue(row);
                    switch (col.kind)
                    {
                        case ColumnKind.Int: w.Write((int)v); break;
                        case ColumnKind.String: w.Write((string)v ?? ""); break;
                        case ColumnKind.Float: w.Write((float)v); break;
                        case ColumnKind.Double: w.Write((double)v); break;
                        case ColumnKind.Bool: w.Write((byte)((bool)v ? 1 : 0)); break;
                    }
                }
        }
        return ms.ToArray();
    }

    /// <summary>The output files of the game's tables, by source file name.</summary>
    public static readonly (string source, string output)[] GameTables =
    [
        ("Language.csv", "Bin/Language.bytes"),
        ("RoleData.csv", "Bin/RoleData.bytes"),
        ("StageData.csv", "Bin/StageData.bytes"),
    ];

    /// <summary>The game's three tables compiled and linted; output paths map to their bytes.</summary>
    public sealed class GameTablesBuild
    {
        public readonly List<string> errors = new();
        public readonly Dictionary<string, byte[]> outputs = new();
        public Dictionary<int, Language> languages = new();
        public Dictionary<int, RoleData> roles = new();
        public Dictionary<int, StageData> stages = new();
        public bool ok => errors.Count == 0;
    }

    /// <summary>Compiles the sources read by <paramref name="readSource"/> (file name to text, null when missing) and lints them together.</summary>
    public static GameTablesBuild BuildGameTables(Func<string, string> readSource)
    {
        var result = new GameTablesBuild();
        string Read(string name)
        {
            var text = readSource(name);
            if (text == null) result.errors.Add(name + ": source missing");
            return text;
        }
        var lang = Compile<Language>(Read("Language.csv"), "Language.csv");
        var role = Compile<RoleData>(Read("RoleData.csv"), "RoleData.csv");
        var stage = Compile<StageData>(Read("StageData.csv"), "StageData.csv");
        result.errors.AddRange(lang.errors);
        result.errors.AddRange(role.errors);
        result.errors.AddRange(stage.errors);
        result.languages = lang.rows;
        result.roles = role.rows;
        result.stages = stage.rows;
        result.errors.AddRange(TableLint.Check(role.rows, stage.rows, lang.rows));
        result.outputs["Bin/Language.bytes"] = lang.bytes;
        result.outputs["Bin/RoleData.bytes"] = role.bytes;
        result.outputs["Bin/StageData.bytes"] = stage.bytes;
        return result;
    }

    /// <summary>Builds a source directory into <paramref name="outputRoot"/> (files land under "Bin/"); nothing is written when a fault is found.</summary>
    public static GameTablesBuild BuildDirectory(string sourceDir, string outputRoot)
    {
        var build = BuildGameTables(name =>
        {
            var path = Path.Combine(sourceDir, name);
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        });
        if (!build.ok) return build;
        foreach (var (output, bytes) in build.outputs)
        {
            var path = Path.Combine(outputRoot, output);
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllBytes(path, bytes);
        }
        return build;
    }
}
