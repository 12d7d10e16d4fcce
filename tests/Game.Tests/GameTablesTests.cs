/*
 * Compiles the CSV tables of the source tree and checks the lint, the loading in the game and the
 * files written to disk. Build hands TableCompiler a reader callback, and a test can alter a
 * source text on its way through it. LoadShipped puts the compiled bytes into the in-memory
 * resources and has DataManager load them from there.
 */
using System.Text;
using Brimvale.Engine;

namespace Brimvale.Game.Tests;

/// <summary>The shipped tables: they build, pass the lint, load in the game and carry the tutorial.</summary>
public class GameTablesTests : GameTestBase
{
    /// <summary>
    /// The tests run from their output folder, so the search climbs from there until a parent holds
    /// content/tables, and throws once it passes the root.
    /// </summary>
    static string SourceDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "tables");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/tables");
    }

    /// <summary>
    /// Edits happen on the text in memory, so the source files stay untouched. A missing file is
    /// passed on as null, leaving the compiler to report it.
    /// </summary>
    static TableCompiler.GameTablesBuild Build(Func<string, string, string> edit = null)
        => TableCompiler.BuildGameTables(name =>
        {
            var path = Path.Combine(SourceDir(), name);
            var text = File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
            return edit == null ? text : edit(name, text);
        });

    DataManager LoadShipped()
    {
        var build = Build();
        // The resources must be in place before LoadingJson runs, because the rows are read
        // straight after it.
        foreach (var (path, bytes) in build.outputs) resources.Add(path, new TextAsset(path, bytes));
        var dm = DataManager.GetInstance();
        dm.LoadingJson();
        return dm;
    }

    /// <summary>
    /// The texts the game writes from code exist in every language; the Chinese columns keep the
    /// game's own wording, and no other language is left with Chinese letters.
    /// </summary>
    [Theory]
    [InlineData(GameTexts.StageBanner, "关卡:{0}")]
    [InlineData(GameTexts.Gems120, "获得宝石 x120！")]
    [InlineData(GameTexts.Gems50, "获得宝石 x50！")]
    [InlineData(GameTexts.AdvertLoading, "广告加载中！")]
    [InlineData(GameTexts.ComingSoon, "coming soon")]
    public void Texts_set_from_code_are_in_every_language(int id, string chinese)
    {
        var row = LoadShipped().GetLanguageData()[id];
        Assert.Equal(chinese, row.SimplifiedChinese);
        Assert.Equal(chinese, row.TraditionalChinese);
        foreach (var lang in new[] { SystemLanguage.English, SystemLanguage.Portuguese, SystemLanguage.Indonesian, SystemLanguage.Vietnamese,
                     SystemLanguage.Thai, SystemLanguage.Spanish, SystemLanguage.Arabic, SystemLanguage.Russian, SystemLanguage.German,
                     SystemLanguage.French, SystemLanguage.Korean })
        {
            string text = DataManager.ColumnOf(row, lang);
            // The language is passed as the message, so a failure tells which column is empty.
            Assert.False(string.IsNullOrWhiteSpace(text), lang);
            // The range is the main block of Chinese ideographs, which catches a Chinese text
            // pasted into another column.
            Assert.DoesNotContain(text, c => c is >= '\u4E00' and <= '\u9FFF');
            // Needed beside the letter check: the Chinese entry "coming soon" has no Chinese
            // letters, so only this comparison notices an untranslated copy.
            Assert.NotEqual(chinese, text);
            // A translation that loses the placeholder would silently drop the value formatted
            // into it.
            if (chinese.Contains("{0}")) Assert.Contains("{0}", text);
        }
    }

    [Fact]
    public void Shipped_tables_build_clean_and_load_in_the_game()
    {
        var build = Build();
        Assert.True(build.ok, string.Join("\n", build.errors));
        var dm = LoadShipped();
        Assert.True(dm.GetStageData().Count >= 60);
        // The lowerId of unit 111 must be 110, since 110 - 9 = 101.
        Assert.Equal(101, dm.GetRoleByID(111).lowerId - 9);
        // roleName is a text ID, so this lookup passes through the role table and then the
        // language table.
        Assert.Equal("Recruit", dm.GetLanguageByID(dm.GetRoleByID(101).roleName));
        Assert.True(dm.GetStageData().Values.Select(s => s.scene).Distinct().Count() >= 4);
        // Every stage must resolve to at least one enemy.
        foreach (var s in dm.GetStageData().Values)
            Assert.NotEmpty(dm.GetEnemyInfo(s));
        Assert.DoesNotContain(logs, l => l.Level == LogLevel.Error);
    }

    // Each case breaks one thing in a source and names the message the lint must give.
    [Theory]
    [InlineData("RoleData.csv", "\r\n105,5,", "\r\n105,4,", "RoleData 104: upgradeId 105 has level 4, not 5")]
    [InlineData("RoleData.csv", ",211,209,", ",0,209,", "merge chain from 201 ends at level 10 (210)")]
    [InlineData("StageData.csv", "\r\n1,1001,13,", "\r\n1,1999,13,", "StageData 1: roleId 1999 is not a unit")]
    [InlineData("StageData.csv", "\r\n2,\"1001,1001\",\"12,14\"", "\r\n2,\"1001,1001\",\"12,12\"", "StageData 2: cell 12 used twice")]
    [InlineData("StageData.csv", "\r\n1,1001,13,", "\r\n1,1001,16,", "StageData 1: cell 16 outside 1-15")]
    [InlineData("StageData.csv", "Scene/meadow.prefab,1.2,false,false,false,false,1,", "Scene/meadow.prefab,1.2,false,false,false,false,99,", "group (levelList) 99 holds only stage 1")]
    [InlineData("StageData.csv", "\r\n3,", "\r\n2,", "StageData.csv: line 6: duplicate key 2")]
    [InlineData("Language.csv", "\r\n10052,", "\r\n10952,", "Language: text 10052 is missing")]
    [InlineData("Language.csv", "Recruta,Rekrut,", "Recruta,,", "Language 20101: Indonesian is empty")]
    public void Lint_refuses_inconsistent_tables(string file, string find, string replace, string message)
    {
        var build = Build((name, text) =>
        {
            if (name != file) return text;
            // Fails the case when the source no longer holds the text to break; otherwise the
            // tables would build unedited and the failure would mislead.
            Assert.Contains(find, text);
            // Only the first occurrence is replaced. The leading line break in many patterns ties
            // the key to the start of a row, so the sources need CRLF line ends for these cases to
            // match.
            int at = text.IndexOf(find, StringComparison.Ordinal);
            return text[..at] + replace + text[(at + find.Length)..];
        });
        Assert.False(build.ok);
        // One broken value may trigger several messages, so it is enough that one of them contains
        // the expected text.
        Assert.Contains(build.errors, e => e.Contains(message));
    }

    [Fact]
    public void BuildDirectory_writes_the_three_binary_files()
    {
        // The random name keeps parallel runs apart. The folder is not created here, so
        // BuildDirectory has to do that itself.
        var outDir = Path.Combine(Path.GetTempPath(), "brimvale-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            var build = TableCompiler.BuildDirectory(SourceDir(), outDir);
            Assert.True(build.ok, string.Join("\n", build.errors));
            // The bytes on disk must equal the in-memory output of the same build, for each entry
            // in GameTables.
            foreach (var (_, output) in TableCompiler.GameTables)
                Assert.Equal(build.outputs[output], File.ReadAllBytes(Path.Combine(outDir, output)));
        }
        finally
        {
            // If the build stops before creating the folder, an unguarded delete would throw and
            // hide the real failure.
            if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        }
    }
}
