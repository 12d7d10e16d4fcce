/*
 * Checks how model recipes, unit tables and hand-written templates are cross-checked when content
 * is built. One test runs the whole Builder, which returns false and collects Errors; the others
 * call ModelGenerator.Build on a models folder, which throws ContentError at a fault or returns
 * the entries it made. That call also reads the tables and bundle folders beside models, so tests
 * lay these out as siblings through Write. xUnit makes a new instance for each test, so each has
 * its own root folder, removed in Dispose.
 */
using Brimvale.ContentBuilder.Models;

namespace Brimvale.ContentBuilder.Tests.Models;

/// <summary>The generator inside a whole content build, over scratch content folders.</summary>
public sealed class ModelBuildTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "bv-models-" + Guid.NewGuid().ToString("N"));
    string Content => Path.Combine(root, "content");

    /// <summary>
    /// A test that writes nothing never creates the root, and deleting a missing folder would
    /// throw, hence the check.
    /// </summary>
    public void Dispose() { if (Directory.Exists(root)) Directory.Delete(root, true); }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds Brimvale.sln, then returns
    /// the content folder next to it. Parent is null above the drive root, which ends the loop and
    /// leads to the exception.
    /// </summary>
    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brimvale.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content not found above the test binaries");
    }

    void Write(string rel, string text)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
    }

    [Fact]
    public void A_recipe_that_cannot_be_built_stops_the_build_naming_the_file_and_line()
    {
        Write("models/good.json", """{ "kind": "melee", "output": "Model/a.prefab", "parts": [ { "shape": "box", "color": "#FFFFFF" } ] }""");
        Write("models/broken.json", "{ \"kind\": \"melee\", \"output\": \"Model/b.prefab\",\n  \"parts\": [ { \"shape\": \"blob\", \"color\": \"#FFFFFF\" } ] }");
        var builder = new Builder();
        Assert.False(builder.Build(Content, Path.Combine(root, "out")));
        // Single also proves that good.json, built in the same run, adds no error of its own.
        var error = Assert.Single(builder.Errors);
        Assert.Contains("content/models/broken.json(2): unknown shape \"blob\"", error);
        Assert.False(File.Exists(Path.Combine(root, "out", "indata")));
    }

    [Fact]
    public void Two_recipes_making_one_template_are_refused()
    {
        Write("models/a.json", """{ "kind": "melee", "output": "Model/a.prefab", "parts": [ { "shape": "box", "color": "#FFFFFF" } ] }""");
        Write("models/b.json", """{ "kind": "ranged", "output": "Model/a.prefab", "parts": [ { "shape": "box", "color": "#FFFFFF" } ] }""");
        // The kinds differ on purpose: the clash is over the output path alone. The error is
        // charged to b.json and points back to a.json as the earlier maker.
        var e = Assert.Throws<ContentError>(() => ModelGenerator.Build(Path.Combine(Content, "models")));
        Assert.Contains("content/models/b.json: Model/a.prefab is also made by content/models/a.json", e.Message);
    }

    [Fact]
    public void A_table_row_whose_model_nothing_makes_is_refused_naming_the_table_and_the_unit()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(RepoContent(), "tables"), "*.csv"))
            Write("tables/" + Path.GetFileName(f), File.ReadAllText(f));
        // The tables are copied whole but the recipes just in part, so the table still names
        // ranged hero models that nothing here makes. Unit 201's model is the one reported.
        foreach (var recipe in new[] { "hero_melee.json", "projectiles.json", "enemy_projectile.json" })
            Write("models/" + recipe, File.ReadAllText(Path.Combine(RepoContent(), "models", recipe)));
        var e = Assert.Throws<ContentError>(() => ModelGenerator.Build(Path.Combine(Content, "models")));
        Assert.Contains("content/tables/RoleData.csv: unit 201 names model \"Model/Hero/ranged_01.prefab\"", e.Message);
    }

    /// <summary>
    /// Copies the repository's tables and recipes into the scratch folder, so a test can spoil one
    /// thing in otherwise complete content. The edit is applied to RoleData.csv alone; null copies
    /// that table unchanged.
    /// </summary>
    void CopyShippedContent(Func<string, string> editTable = null)
    {
        foreach (var f in Directory.GetFiles(Path.Combine(RepoContent(), "tables"), "*.csv"))
        {
            var text = File.ReadAllText(f);
            if (Path.GetFileName(f) == "RoleData.csv" && editTable != null) text = editTable(text);
            Write("tables/" + Path.GetFileName(f), text);
        }
        foreach (var f in Directory.GetFiles(Path.Combine(RepoContent(), "models"), "*.json"))
            Write("models/" + Path.GetFileName(f), File.ReadAllText(f));
    }

    [Fact]
    public void A_hand_written_unit_template_the_game_cannot_use_is_refused_with_what_it_lacks()
    {
        // Points the table at a template supplied by hand in the bundle folder instead of one made
        // by a recipe. If the old path vanished from the table, Replace would change nothing and
        // the test would fail for want of an exception.
        CopyShippedContent(t => t.Replace("Model/Hero/ranged_03.prefab", "Model/Custom/sniper.prefab"));
        Write("bundle/Model/Custom/sniper.prefab", """
            { "name": "sniper", "components": [ { "type": "Animator", "controller": { "states": [ { "name": "idle" } ] } } ],
              "children": [ { "name": "model", "children": [ { "name": "body", "components": [ { "type": "SkinnedMeshRenderer",
                "mesh": { "parts": [ { "shape": "box" } ] } } ] } ] } ] }
            """);
        var e = Assert.Throws<ContentError>(() => ModelGenerator.Build(Path.Combine(Content, "models")));
        Assert.StartsWith("content/bundle/Model/Custom/sniper.prefab: the unit template", e.Message);
        // One exception must list all the gaps together, so the author of a template can mend them
        // in one go; a check that stopped at the first gap would fail here.
        foreach (var lack in new[] { "no \"beatPos\"", "no \"Canvas/life/bg/lifebgBlue\"", "lack the float _UseOutLine", "no muzzle", "no animator state \"move\"", "no animator trigger \"attack\"" })
            Assert.Contains(lack, e.Message);
    }

    [Fact]
    public void A_ranged_unit_without_a_projectile_is_refused()
    {
        // Nothing in the scratch folder makes laser.prefab, so the unit that named arrow_04 is
        // left without a projectile.
        CopyShippedContent(t => t.Replace("Effect/Bullet/arrow_04.prefab", "Effect/Bullet/laser.prefab"));
        var e = Assert.Throws<ContentError>(() => ModelGenerator.Build(Path.Combine(Content, "models")));
        Assert.Contains("unit 204 names bulletEffect \"Effect/Bullet/laser.prefab\"", e.Message);
    }

    [Fact]
    public void The_shipped_recipes_make_every_model_and_icon_the_table_names()
    {
        // Builds straight from the repository's folder, without a scratch copy. The keys of the
        // result are output paths relative to the bundle.
        var entries = ModelGenerator.Build(Path.Combine(RepoContent(), "models"));
        // Five families at eleven levels give 55 templates. The level is padded to two digits, so
        // level 1 of the first family is Model/Hero/melee_01.prefab.
        foreach (var family in new[] { "Hero/melee", "Hero/ranged", "Enemy/brute", "Enemy/archer", "Enemy/boss" })
            for (int level = 1; level <= 11; level++)
                Assert.Contains($"Model/{family}_{level:00}.prefab", entries.Keys);
        Assert.Contains("Effect/Bullet/enemy_arrow.prefab", entries.Keys);
        Assert.Contains("UIRes/Icon/melee_01.png", entries.Keys);
        Assert.Contains("UIRes/Icon/boss_11_off.png", entries.Keys);
        Assert.Contains("UIRes/Icon/buy_ranged.png", entries.Keys);
    }
}
