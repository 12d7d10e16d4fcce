/*
 * Runs the content builder on real folders and checks its result, its error texts and the files it
 * writes. ScratchContent gives a test a temporary root with sources under content and results
 * under out, and deletes it on dispose. The failing builds read their sources from there, while
 * the last test builds the repository's own content, located by RepoContent, and uses the scratch
 * root only for output.
 */
using Brimvale.Engine;

namespace Brimvale.ContentBuilder.Tests;

/// <summary>A scratch content folder with the real tables; each test writes the sources it needs.</summary>
public sealed class ScratchContent : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "bv-content-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");
    public string Out => Path.Combine(Root, "out");

    /// <summary>
    /// With tables, only the CSV files are copied; the models, icons and scenes they name stay
    /// absent, which the table test relies on.
    /// </summary>
    public ScratchContent(bool withTables = false)
    {
        Directory.CreateDirectory(Content);
        if (!withTables) return;
        var tables = Path.Combine(Content, "tables");
        Directory.CreateDirectory(tables);
        foreach (var f in Directory.GetFiles(Path.Combine(RepoContent.Dir, "tables"), "*.csv"))
            File.Copy(f, Path.Combine(tables, Path.GetFileName(f)));
    }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full));
        File.WriteAllText(full, text);
    }

    public (bool ok, Builder builder) Build()
    {
        // A new builder for each call, handed back so that the test can read its errors; log
        // capture ends on return.
        var b = new Builder();
        using var quiet = Log.CaptureThisThread();
        return (b.Build(Content, Out), b);
    }

    /// <summary>
    /// A folder that is locked or already gone raises an IOException, which is dropped so that
    /// cleanup does not fail a test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
}

static class RepoContent
{
    public static string Dir
    {
        get
        {
            // Climbs from the test binaries to the nearest folder holding the solution file, so
            // the depth of the build output does not matter.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Brimvale.sln")))
                    return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("content/ not found above the test binaries");
        }
    }
}

public class BuilderTests
{
    [Theory]
    [InlineData("{\n  \"name\": \"a\",\n  \"children\": [ {\"name\": \"b\" ]\n}", "content/bundle/Effect/bad.prefab(3)", "bad JSON")]
    [InlineData("{ \"name\": \"a\", \"components\": [ { \"type\": \"Image\", \"sprite\": {\"res\": \"UIRes/none\"} } ] }", "content/bundle/Effect/bad.prefab", "UIRes/none")]
    public void A_template_it_cannot_build_stops_the_build_and_names_the_file(string source, string where, string what)
    {
        using var c = new ScratchContent();
        c.Write("bundle/Effect/bad.prefab", source);
        // This valid neighbour must add no error of its own, and must not get a bundle written
        // either.
        c.Write("bundle/Effect/good.prefab", "{ \"name\": \"good\" }");
        var (ok, b) = c.Build();
        Assert.False(ok);
        var error = Assert.Single(b.Errors);
        Assert.StartsWith(where, error);
        Assert.Contains(what, error);
        Assert.False(File.Exists(Path.Combine(c.Out, ResourceSystem.BundleFileName)), "nothing is written when a source fails");
    }

    [Fact]
    public void A_table_path_that_names_nothing_is_an_error_naming_row_and_column()
    {
        using var c = new ScratchContent(withTables: true);
        var (ok, b) = c.Build();
        Assert.False(ok);
        // Searches the whole list, since one build is expected to report faults from several rows
        // and tables together.
        Assert.Contains(b.Errors, e => e.StartsWith("content/tables/RoleData.csv", StringComparison.Ordinal)
                                       && e.Contains("unit 101: model \"Model/Hero/melee_01.prefab\""));
        Assert.Contains(b.Errors, e => e.Contains("unit 101: icon \"UIRes/Icon/melee_01\" names no bundle sprite"));
        Assert.Contains(b.Errors, e => e.StartsWith("content/tables/StageData.csv", StringComparison.Ordinal)
                                       && e.Contains("stage 1: scene"));
        // Sounds come from the recipes, which this scratch folder lacks.
        Assert.Contains(b.Errors, e => e.Contains("attackSound \"Audio/Unit/melee_attack_01.wav\" names no built-in sound"));
    }

    [Fact]
    public void The_shipped_content_builds_cleanly_with_every_table_path_present()
    {
        using var c = new ScratchContent();
        var (ok, b) = new ValueTuple<bool, Builder>(false, new Builder());
        using (Log.CaptureThisThread()) ok = b.Build(RepoContent.Dir, c.Out);
        Assert.True(ok, string.Join("\n", b.Errors.Take(20)));
        Assert.True(new FileInfo(Path.Combine(c.Out, ResourceSystem.BundleFileName)).Length > 0);
        Assert.True(new FileInfo(Path.Combine(c.Out, ResourceSystem.BuiltinFileName)).Length > 0);
    }
}
