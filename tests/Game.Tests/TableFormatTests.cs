/*
 * Checks how table rows travel between objects, binary, CSV and JSON. TableCompiler writes the
 * binary form, and ExcelManager reads all three into a dictionary keyed by ID. Row is the shared
 * schema, and the readers refill the map they are given, so a map reused within a test shows only
 * the latest read. Faults are checked by return value, surviving rows and log text, while the
 * compiler collects its faults in a list.
 */
using System.Text;
using Brimvale.Engine;

namespace Brimvale.Game.Tests;

public class TableFormatTests : GameTestBase
{
    public sealed class Row
    {
        public int ID;
        public string name;
        public float f;
        public double d;
        public bool b;
        /// <summary>
        /// Adds no bytes to the binary form: the length asserted in the first test has no eight
        /// bytes for it.
        /// </summary>
        public long notInFiles;
    }

    static byte[] Bin(params Row[] rows) => TableCompiler.WriteBin(rows);

    [Fact]
    public void Binary_form_is_little_endian_with_7_bit_string_lengths_and_one_byte_bools()
    {
        var bytes = Bin(new Row { ID = 258, name = new string('x', 200), f = 1.5f, d = -2.25, b = true });
        // Four bytes of row count (1), then ID 258 as 2 + 1 * 256, low byte first. Length 200 is
        // 72 + 1 * 128, so the first byte is 72 with the high bit set (0xC8) and the second is 1.
        Assert.Equal([1, 0, 0, 0, 2, 1, 0, 0, 0xC8, 0x01], bytes[..10]);
        Assert.Equal(4 + 4 + 2 + 200 + 4 + 8 + 1, bytes.Length);

        // Any non-zero byte is true; text is UTF-8.
        bytes = Bin(new Row { ID = 1, name = "珀利斯 ok", b = true });
        // The bool is the last column written, so the final byte of a one-row table is its value.
        bytes[^1] = 7;
        var map = new Dictionary<int, Row>();
        Assert.True(ExcelManager.ReadBin(bytes, "t", map));
        Assert.Equal("珀利斯 ok", map[1].name);
        Assert.True(map[1].b);
        Assert.Empty(new Dictionary<int, Row>().Also(m => ExcelManager.ReadBin(new byte[] { 0, 0, 0, 0 }, "t", m)));
    }

    [Fact]
    public void Binary_faults_are_logged_by_file_and_keep_the_rows_before()
    {
        var whole = Bin(new Row { ID = 1, name = "a" }, new Row { ID = 2, name = "b" });
        // Key 99 is there to show that a read clears the map first, even one that fails later.
        var map = new Dictionary<int, Row> { [99] = new Row() };
        // Three bytes less removes the bool of row 2 and two bytes of its double, so row 1 is
        // still complete and stays.
        Assert.False(ExcelManager.ReadBin(whole[..^3], "Bin/Short.bytes", map));
        Assert.Equal([1], map.Keys);
        Assert.True(Logged("Bin/Short.bytes: file ends inside row 2 of the 2"));

        Assert.False(ExcelManager.ReadBin(Bin(new Row { ID = 5 }, new Row { ID = 6 }, new Row { ID = 5 }), "Bin/Dup.bytes", map));
        Assert.Equal([5, 6], map.Keys);
        Assert.True(Logged("Bin/Dup.bytes: duplicate key 5"));

        // The map still holds 5 and 6 here, so this also shows that a table that is not found
        // leaves an empty map, not the old rows.
        ExcelManager.GetInstance().LoadDataBin("Bin/None.bytes", map);
        Assert.Empty(map);
        Assert.True(Logged("table Bin/None.bytes not found"));
    }

    /// <summary>
    /// A quote opens a quoted field only at the start of the field; elsewhere, as in x"y, it is
    /// plain text. Inside a quoted field a doubled quote gives one quote, and a trailing comma
    /// gives a last empty field.
    /// </summary>
    [Theory]
    [InlineData("a,\"b,c\",d,e", new[] { "a", "b,c", "d", "e" })]
    [InlineData("a,b,", new[] { "a", "b", "" })]
    [InlineData("\"say \"\"hi\"\"\",x", new[] { "say \"hi\"", "x" })]
    [InlineData("\"q\",\"r\"", new[] { "q", "r" })]
    [InlineData("\"q\",r\"s", new[] { "q", "r\"s" })]
    [InlineData("x\"y,z", new[] { "x\"y", "z" })]
    public void Csv_lines_split_with_quotes(string line, string[] fields) => Assert.Equal(fields, ExcelManager.ParseLine(line));

    const string Header = "ID,name,f,d,b\r\nint,string,float,double,bool\r\nkey,text,single,double,flag\r\n";

    [Fact]
    public void Csv_rows_are_read_by_column_name_and_type()
    {
        var map = new Dictionary<int, Row>();
        ExcelManager.ReadCsv(Header + "7,\"a, b\",1.5,2.25,TRUE\r\n\r\n8,c,0,0,false\r\n", "t.csv", map);
        Assert.Equal("a, b", map[7].name);
        Assert.Equal(1.5f, map[7].f);
        Assert.True(map[7].b);
        Assert.False(map[8].b);
        Assert.True(Logged("csv file error: empty line 5 in t.csv"));

        ExcelManager.ReadCsv(Header, "t.csv", map);
        Assert.Empty(map);
        // With bare \n line ends this reader finds no rows. The compiler test below does use \n,
        // so the two differ here.
        ExcelManager.ReadCsv(Header.Replace("\r\n", "\n") + "1,a,0,0,true\n", "t.csv", map);
        Assert.Empty(map);
    }

    [Fact]
    public void Csv_faults_are_logged_by_file_and_lose_only_the_bad_value()
    {
        var map = new Dictionary<int, Row>();
        // One fault of each kind: an unknown type for name, a non-number in f, a column with no
        // field, and a repeated key.
        string text = "ID,name,f,d,b,extra\r\nint,text,float,double,bool,int\r\n-\r\n1,a,x,2,true,3\r\n2,b,0,0,yes,4\r\n1,c,0,0,true,5\r\n";
        Assert.False(ExcelManager.ReadCsv(text, "Bad.csv", map));
        Assert.Equal([1, 2], map.Keys);
        Assert.Null(map[1].name);                 // unknown type name: column not set
        // The first row with key 1 has d = 2 and the repeat has d = 0, so 2 shows that the first
        // row wins.
        Assert.Equal(2.0, map[1].d);
        Assert.True(Logged("Bad.csv: unknown type \"text\""));
        Assert.True(Logged("Bad.csv: \"x\" in column f"));
        Assert.True(Logged("Bad.csv: column extra is not a field"));
        Assert.True(Logged("Bad.csv: duplicate key 1"));
    }

    [Fact]
    public void Json_rows_are_keyed_by_ID_and_a_row_without_one_goes_under_minus_1()
    {
        var map = new Dictionary<int, Row>();
        Assert.True(ExcelManager.ReadJson("[{\"ID\":3,\"name\":\"x\",\"d\":1.5,\"b\":true},{\"name\":\"no id\"}]", "t.json", map));
        Assert.Equal("x", map[3].name);
        // The row is kept and the read still succeeds; only the log tells that its ID was missing.
        Assert.Equal("no id", map[-1].name);
        Assert.True(Logged("配置表不包含ID字段，请修改Excel结构"));

        Assert.False(ExcelManager.ReadJson("[{\"ID\":1,", "Broken.json", map));
        Assert.Empty(map);
        Assert.True(Logged("Broken.json: not valid JSON"));
    }

    [Fact]
    public void Loader_reads_through_the_resource_service()
    {
        resources.Add("Bin/T.bytes", new TextAsset("T", Bin(new Row { ID = 4, name = "four" })));
        var map = new Dictionary<int, Row>();
        ExcelManager.GetInstance().LoadDataBin("Bin/T.bytes", map);
        Assert.Equal("four", map[4].name);
        // The exact list shows that the loader asked for the path once and asked for nothing else.
        Assert.Equal(["Bin/T.bytes"], resources.requests);
    }

    [Fact]
    public void Compiler_round_trips_and_refuses_bad_sources_with_named_faults()
    {
        var build = TableCompiler.Compile<Row>(Header + "1,\"x,y\",0.5,1e300,true\r\n2,中文,1,2,false\r\n", "Row.csv");
        Assert.True(build.ok, string.Join("\n", build.errors));
        var map = new Dictionary<int, Row>();
        ExcelManager.ReadBin(build.bytes, "Row", map);
        Assert.Equal("x,y", map[1].name);
        // 1e300 is far beyond the range of a float, so it survives only if the value stays a
        // double from text to bytes and back.
        Assert.Equal(1e300, map[1].d);
        Assert.Equal("中文", map[2].name);

        var bad = TableCompiler.Compile<Row>("ID,name,f,b\nint,str,double,bool\n-\n1,a,0,maybe\n\n1,b,0,true\n2,c\n", "Bad.csv");
        Assert.Contains("Bad.csv: unknown type name \"str\" of column name", bad.errors);
        Assert.Contains("Bad.csv: column f is float, not double", bad.errors);
        Assert.Contains("Bad.csv: column d is missing", bad.errors);
        Assert.Contains("Bad.csv: line 4, column b: \"maybe\" is not a bool", bad.errors);
        Assert.Contains("Bad.csv: empty line 5", bad.errors);
        Assert.Contains("Bad.csv: line 6: duplicate key 1", bad.errors);
        Assert.Contains("Bad.csv: line 7 has 2 fields, the header 4", bad.errors);
    }
}

static class TestExtensions
{
    /// <summary>
    /// Returns the same object after the action has run on it, so a map can be filled and asserted
    /// in one expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
