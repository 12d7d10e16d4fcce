using System.Globalization;
using System.Reflection;

namespace Brimvale.Game;

/// <summary>The five field kinds a table knows; any other field type is not part of a file.</summary>
public enum ColumnKind { None, Int, String, Float, Double, Bool }

/// <summary>One column of a row type: its field, in declared order.</summary>
public sealed class TableColumn
{
    public readonly string name;
    public readonly ColumnKind kind;
    public readonly FieldInfo field;

    public TableColumn(FieldInfo field)
    {
        this.field = field;
        name = field.Name;
        kind = KindOf(field.FieldType);
    }

    /// <summary>By full type name, as the tables were always told apart.</summary>
    public static ColumnKind KindOf(Type t) => t.FullName switch
    {
        "System.Int32" => ColumnKind.Int,
        "System.String" => ColumnKind.String,
        "System.Single" => ColumnKind.Float,
        "System.Double" => ColumnKind.Double,
        "System.Boolean" => ColumnKind.Bool,
        _ => ColumnKind.None,
    };

    /// <summary>The CSV type word of a kind.</summary>
    public static string CsvName(ColumnKind k) => k switch
    {
        ColumnKind.Int => "int", ColumnKind.String => "string", ColumnKind.Float => "float",
        ColumnKind.Double => "double", ColumnKind.Bool => "bool", _ => "",
    };

    public static ColumnKind FromCsvName(string s) => s switch
    {
        "int" => ColumnKind.Int, "string" => ColumnKind.String, "float" => ColumnKind.Float,
        "double" => ColumnKind.Double, "bool" => ColumnKind.Bool, _ => ColumnKind.None,
    };

    /// <summary>Converts a CSV value by kind; false when the text is not such a value.</summary>
    public static bool TryConvert(ColumnKind kind, string text, out object value)
    {
        var inv = CultureInfo.InvariantCulture;
        text ??= "";
        switch (kind)
        {
            case ColumnKind.Int:
                bool okI = int.TryParse(text.Trim(), NumberStyles.Integer, inv, out int i); value = i; return okI;
            // "NaN", "Infinity" and numbers past the type's range (1e39 as a float) parse, but no rule can use them.
            case ColumnKind.Float:
                bool okF = float.TryParse(text.Trim(), NumberStyles.Float, inv, out float f) && float.IsFinite(f); value = f; return okF;
            case ColumnKind.Double:
                bool okD = double.TryParse(text.Trim(), NumberStyles.Float, inv, out double d) && double.IsFinite(d); value = d; return okD;
            case ColumnKind.Bool:
                bool okB = bool.TryParse(text.Trim(), out bool b); value = b; return okB;
            case ColumnKind.String:
                value = text; return true;
            default:
                value = null; return false;
        }
    }
}

/// <summary>The public instance fields of a row type in declared order (metadata order).</summary>
public static class TableSchema<T> where T : new()
{
    public static readonly TableColumn[] Columns = typeof(T)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(f => f.MetadataToken)
        .Select(f => new TableColumn(f))
        .ToArray();

    public static TableColumn Find(string name) => Array.Find(Columns, c => c.name == name);
}
