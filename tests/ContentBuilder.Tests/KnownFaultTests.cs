/*
 * Feeds the content builder one spoiled input per test and checks that the build fails and says
 * where. Each test sets up a ScratchContent, changes or writes files below its content folder,
 * calls Build, and looks at the returned flag and the error list of the builder. The table tests
 * edit one cell of a CSV file, while the others write templates, links or raw bytes. Disposal of
 * the scratch content ends each test, so no test depends on the files of another.
 */
using System.Text;

namespace Brimvale.ContentBuilder.Tests;

/// <summary>
/// The content builder's rows of the known-fault table (the readers' rows are in the game's tests):
/// each once let a source through, or failed without naming where.
/// </summary>
public class KnownFaultTests
{
    // RoleData.csv's first unit (line 4) with one column changed.
    [Theory]
    [InlineData("5c unit speed NaN", "speed", "NaN", "line 4, column speed: \"NaN\" is not a float")]
    [InlineData("5c unit speed 1e39", "speed", "1e39", "line 4, column speed: \"1e39\" is not a float")]
    [InlineData("5c unit price -5", "price", "-5", "RoleData 101: price -5 below 0")]
    public void A_table_value_no_rule_can_use_stops_the_build_naming_the_line(string fault, string column, string value, string message)
    {
        using var c = new ScratchContent(withTables: true);
        var path = Path.Combine(c.Content, "tables", "RoleData.csv");
        var lines = File.ReadAllLines(path);
        // The column is looked up by its header name. A renamed column gives -1, and the write to
        // the row below then throws, so the test cannot pass on an unchanged table.
        int at = Array.IndexOf(lines[0].Split(','), column);
        var row = lines[3].Split(',');
        row[at] = value;
        lines[3] = string.Join(',', row);
        File.WriteAllLines(path, lines);
        var (ok, b) = c.Build();
        Assert.False(ok, fault);
        // One and the same error must carry both the tables prefix and the message, so an
        // unrelated table error does not satisfy the check.
        Assert.Contains(b.Errors, e => e.StartsWith("content/tables", StringComparison.Ordinal) && e.Contains(message));
    }

    // StageData.csv's first stage (line 4) with one column changed.
    [Theory]
    [InlineData("16b stage paying -5 diamonds", "diamond", "-5", "StageData 1: diamond -5 below 0")]
    [InlineData("16c win multiplier 0", "bonusBuff", "0", "StageData 1: bonusBuff (win multiplier) 0 below 1")]
    public void A_stage_paying_what_no_win_should_stops_the_build_naming_the_row(string fault, string column, string value, string message)
    {
        using var c = new ScratchContent(withTables: true);
        var path = Path.Combine(c.Content, "tables", "StageData.csv");
        var lines = File.ReadAllLines(path);
        int at = Array.IndexOf(lines[0].Split(','), column);
        var row = lines[3].Split(',');
        Assert.Equal("1", row[0]);
        row[at] = value;
        lines[3] = string.Join(',', row);
        File.WriteAllLines(path, lines);
        var (ok, b) = c.Build();
        Assert.False(ok, fault);
        Assert.Contains(b.Errors, e => e.StartsWith("content/tables", StringComparison.Ordinal) && e.Contains(message));
    }

    [Fact]
    public void Fault_16a_two_templates_including_each_other_stop_the_build_naming_file_and_line()
    {
        using var c = new ScratchContent();
        c.Write("bundle/Effect/a.prefab", "{\n  \"name\": \"a\",\n  \"children\": [\n    { \"template\": \"Effect/b.prefab\" }\n  ]\n}");
        c.Write("bundle/Effect/b.prefab", "{\n  \"name\": \"b\",\n  \"children\": [\n    { \"template\": \"Effect/a.prefab\" }\n  ]\n}");
        var (ok, b) = c.Build();
        Assert.False(ok);
        Assert.Contains(b.Errors, e => e.StartsWith("content/bundle/Effect/b.prefab(4): error", StringComparison.Ordinal) && e.Contains("includes itself"));
        Assert.Contains(b.Errors, e => e.StartsWith("content/bundle/Effect/a.prefab(4): error", StringComparison.Ordinal) && e.Contains("includes itself"));
        Assert.False(File.Exists(Path.Combine(c.Out, "indata")));
    }

    [Fact]
    public void Fault_6a_a_link_out_of_the_content_folder_is_refused_and_nothing_packed()
    {
        using var c = new ScratchContent();
        var secret = Path.Combine(c.Root, "secret.txt");
        File.WriteAllText(secret, "key");
        c.Write("bundle/Sample/ok.txt", "fine");
        Directory.CreateDirectory(Path.Combine(c.Content, "builtin"));
        File.CreateSymbolicLink(Path.Combine(c.Content, "bundle", "Sample", "stolen.txt"), secret);
        Directory.CreateSymbolicLink(Path.Combine(c.Content, "builtin", "home"), c.Root);
        // A link that stays inside content/ is fine.
        File.CreateSymbolicLink(Path.Combine(c.Content, "bundle", "Sample", "again.txt"), Path.Combine(c.Content, "bundle", "Sample", "ok.txt"));
        var (ok, b) = c.Build();
        Assert.False(ok);
        // Three links are made but exactly two errors are allowed, which proves that again.txt
        // raised none.
        Assert.Equal(2, b.Errors.Count);
        Assert.Contains(b.Errors, e => e.StartsWith("content/bundle/Sample/stolen.txt: error", StringComparison.Ordinal) && e.Contains("outside the content folder"));
        Assert.Contains(b.Errors, e => e.StartsWith("content/builtin/home: error", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(c.Out, "indata")));
    }

    [Fact]
    public void Fault_6b_a_template_string_that_is_not_UTF8_is_named_with_its_line()
    {
        using var c = new ScratchContent();
        var bytes = Encoding.ASCII.GetBytes("{\n  \"name\": \"a\",\n  \"label\": \"caf?\"\n}");
        bytes[Array.IndexOf(bytes, (byte)'?')] = 0xC3;
        var path = Path.Combine(c.Content, "bundle", "Effect", "bad.prefab");
        // The bytes are written directly, not through Write, so the folder has to be made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
        var (ok, b) = c.Build();
        Assert.False(ok);
        Assert.StartsWith("content/bundle/Effect/bad.prefab(3): error", Assert.Single(b.Errors));
    }
}
