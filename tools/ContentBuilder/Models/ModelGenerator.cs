using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Brimvale.ContentBuilder.Sound;
using Brimvale.Engine;
using Brimvale.Engine.Templates;
using Brimvale.Game;

namespace Brimvale.ContentBuilder.Models;

/// <summary>
/// content/models/*.json recipes → bundle templates of units and projectiles, then the icons of
/// the unit table (content/tables/RoleData.csv: columns icon, iconoff, buyIcon) rendered from the
/// templates each row names, so an icon always shows its model.
/// </summary>
public sealed class ModelGenerator : IContentGenerator
{
    public string Folder => "models";

    public void Generate(string folderPath, ContentOutput output)
    {
        var result = Build(folderPath);
        foreach (var (path, bytes) in result) output.Add(ContentStore.Bundle, path, bytes);
    }

    /// <summary>All the entries the folder makes, by bundle path; throws <see cref="ContentError"/> naming the file at fault.</summary>
    public static SortedDictionary<string, byte[]> Build(string folderPath)
    {
        var contentDir = Path.GetDirectoryName(Path.GetFullPath(folderPath).TrimEnd('/', '\\'));
        var repo = Path.GetDirectoryName(contentDir);
        string Display(string f) => Path.GetRelativePath(repo, f).Replace('\\', '/');

        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var templates = new Dictionary<string, (byte[] bytes, string source)>(StringComparer.Ordinal);
        var jobs = new List<(ModelRecipe recipe, int level, string path, string display)>();
        foreach (var file in Directory.GetFiles(folderPath, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var display = Display(file);
            ModelRecipe recipe;
            try { recipe = ModelRecipe.Parse(SourceText.Read(file), display); }
            catch (ContentException e) { throw new ContentError(e.Message, e.Line); }
            for (int level = 1; level <= recipe.Count; level++)
            {
                var path = recipe.OutputFor(level);
                if (templates.TryGetValue(path, out var other))
                    throw new ContentError($"{display}: {path} is also made by {other.source}");
                templates[path] = (null, display);
                jobs.Add((recipe, level, path, display));
            }
        }
        var built = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        var forIcons = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        InParallel(jobs, job =>
        {
            var (recipe, level, path, display) = job;
            JsonObject json;
            try { json = recipe.Kind == ModelKind.Projectile ? TemplateBuilder.Projectile(recipe, level) : TemplateBuilder.Unit(recipe, level); }
            catch (FormatException e) { throw new ContentError($"{display}: level {level}: {e.Message}"); }
            var bytes = TemplateBuilder.Bytes(json);
            // What the game will load must load cleanly: any problem here is the recipe's.
            var issues = new List<TemplateIssue>();
            TemplateLoader.Load(bytes, path, null, issues: issues);
            if (issues.Count > 0)
                throw new ContentError($"{display}: level {level} makes a template that does not load: {issues[0].Message} at {issues[0].Location}");
            built[path] = bytes;
            // Icons are drawn far larger than the board shows a unit: they get the full recipe.
            if (recipe.Kind != ModelKind.Projectile)
                forIcons[path] = TemplateBuilder.Bytes(TemplateBuilder.Unit(recipe, level, battleDetail: false));
        });
        foreach (var (path, bytes) in built)
        {
            templates[path] = (forIcons.TryGetValue(path, out var full) ? full : bytes, templates[path].source);
            entries[path] = bytes;
        }

        var table = Path.Combine(contentDir, "tables", "RoleData.csv");
        if (File.Exists(table))
            foreach (var (path, bytes) in Icons(table, Display(table), templates, Path.Combine(contentDir, "bundle")))
                entries[path] = bytes;
        return entries;
    }

    /// <summary>The icons of every table row, from the template of its model.</summary>
    static Dictionary<string, byte[]> Icons(string tablePath, string tableDisplay, Dictionary<string, (byte[] bytes, string source)> templates, string bundleDir)
    {
        var compiled = TableCompiler.Compile<RoleData>(SourceText.Read(tablePath), tableDisplay);
        // A broken table is reported by the table build itself.
        if (compiled.errors.Count > 0) return new();
        var rows = compiled.rows.Values.OrderBy(r => r.ID).ToList();

        // A template made here, or one written by hand under content/bundle; with the file to blame.
        (byte[] bytes, string source) TemplateOf(RoleData row, string path, string column)
        {
            if (templates.TryGetValue(path, out var t)) return t;
            var written = Path.Combine(bundleDir, path);
            if (File.Exists(written)) return (File.ReadAllBytes(written), "content/bundle/" + path);
            throw new ContentError($"{tableDisplay}: unit {row.ID} names {column} \"{path}\", which no recipe in content/models makes and content/bundle does not hold");
        }

        foreach (var row in rows)
        {
            if (string.IsNullOrEmpty(row.model)) throw new ContentError($"{tableDisplay}: unit {row.ID} names no model");
            if (row.type == 2 && string.IsNullOrEmpty(row.bulletEffect)) throw new ContentError($"{tableDisplay}: ranged unit {row.ID} names no bulletEffect");
            if (!string.IsNullOrEmpty(row.bulletEffect)) TemplateOf(row, row.bulletEffect, "bulletEffect");
        }
        var models = rows.Select(r => r.model).Distinct().ToList();
        var sources = rows.GroupBy(r => r.model).ToDictionary(g => g.Key, g => TemplateOf(g.First(), g.Key, "model"));
        var ranged = rows.Where(r => r.type == 2).Select(r => r.model).ToHashSet();
        // The plain model for the locked and summon icons, with its aura's halo for the handbook.
        var rendered = new ConcurrentDictionary<string, (Texture plain, Texture icon)>();
        InParallel(models, model =>
        {
            var (bytes, source) = sources[model];
            var go = TemplateLoader.Load(bytes, model);
            if (go == null) throw new ContentError($"{source}: the unit template \"{model}\" does not load");
            var problems = UnitContract.Check(go, ranged.Contains(model));
            if (problems.Count > 0) throw new ContentError($"{source}: the unit template \"{model}\" {string.Join("; ", problems)}");
            var plain = IconRenderer.Render(go);
            rendered[model] = (plain, IconRenderer.GlowOf(go) is { } glow ? IconRenderer.Halo(plain, glow) : plain);
        });

        var pictures = new Dictionary<string, Func<Texture>>(StringComparer.Ordinal);
        void Put(string iconPath, Func<Texture> make, RoleData row, string column)
        {
            if (string.IsNullOrEmpty(iconPath)) return;
            var path = Path.HasExtension(iconPath) ? iconPath : iconPath + ".png";
            if (!path.EndsWith(".png", StringComparison.Ordinal)) throw new ContentError($"{tableDisplay}: unit {row.ID}: {column} \"{iconPath}\" must be a .png picture");
            pictures.TryAdd(path, make);
        }
        foreach (var row in rows)
        {
            var (plain, icon) = rendered[row.model];
            Put(row.icon, () => icon, row, "icon");
            Put(row.iconoff, () => IconRenderer.Darken(plain), row, "iconoff");
        }
        // A summon icon shows the lowest listed unit that uses it, on a gold medal.
        foreach (var group in rows.Where(r => !string.IsNullOrEmpty(r.buyIcon)).GroupBy(r => r.buyIcon))
        {
            var row = group.OrderBy(r => r.card ? 0 : 1).ThenBy(r => r.level).ThenBy(r => r.ID).First();
            var plain = rendered[row.model].plain;
            Put(group.Key, () => IconRenderer.Medal(plain, Color.FromHex("#FFC93C"), Color.FromHex("#C8741A")), row, "buyIcon");
        }
        var icons = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        InParallel(pictures, p => icons[p.Key] = PngEncoder.Encode(p.Value()));
        return new Dictionary<string, byte[]>(icons, StringComparer.Ordinal);
    }

    /// <summary>Runs the work on all cores; a <see cref="ContentError"/> of any item comes out as itself.</summary>
    static void InParallel<T>(IEnumerable<T> items, Action<T> work)
    {
        try { Parallel.ForEach(items, work); }
        catch (AggregateException e) when (e.InnerExceptions.OfType<ContentError>().FirstOrDefault() is { } first)
        {
            throw first;
        }
    }
}
