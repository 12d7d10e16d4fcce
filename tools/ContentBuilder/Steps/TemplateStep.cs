using Brimvale.Engine;
using Brimvale.Engine.Templates;

namespace Brimvale.ContentBuilder;

/// <summary>
/// Templates (*.prefab) go in as written; they are first loaded through the game's template loader
/// once every entry is known, so bad JSON, bad values and dangling references stop the build.
/// </summary>
public sealed class TemplateStep : IContentStep
{
    public int Order => 0;
    public bool Accepts(ContentFile file) => file.Extension == ".prefab";

    public void Build(ContentFile file, ContentOutput output)
    {
        var bytes = file.ReadBytes();
        try { JsonTree.Parse(bytes); }
        catch (JsonSyntaxError e) { throw new ContentError("bad JSON: " + e.Message, e.Line); }
        output.Add(file.Path, bytes);
    }

    /// <summary>Loads every template against the finished entries; returns the problems as messages.</summary>
    public static void Validate(ContentOutput output, IEnumerable<ContentFile> templates, bool strict, List<string> errors)
    {
        var files = templates.ToList();
        var reported = new HashSet<(string, int)>();
        foreach (var file in files)
        {
            var resources = new CheckedResources(output, file.Store);
            var issues = new List<TemplateIssue>();
            TemplateLoader.Load(output.Entries[(int)file.Store][file.Path], file.Path, resources, issues: issues);
            foreach (var issue in issues)
            {
                // Components of parts not written yet only warn unless asked to be strict.
                bool error = issue.IsError && (strict || !issue.Message.Contains("unknown type", StringComparison.Ordinal));
                var text = $"{issue.Message} at {issue.Location}";
                (error ? errors : output.Warnings).Add(ContentOutput.Format(file.DisplayPath, issue.Line, error ? "error" : "warning", text));
            }
            foreach (var (path, type) in resources.Missing)
                errors.Add(ContentOutput.Format(file.DisplayPath, 0, "error", $"names {type.Name} \"{path}\", which no content provides"));
            // Templates that include each other: the loop closes inside an included template, so it is
            // named there, with the line of the include that closes it.
            foreach (var issue in resources.Loops)
            {
                if (!reported.Add((issue.TemplatePath, issue.Line))) continue;
                var at = files.FirstOrDefault(f => f.Path == issue.TemplatePath)?.DisplayPath ?? issue.TemplatePath;
                errors.Add(ContentOutput.Format(at, issue.Line, "error", $"{issue.Message} at {issue.Location}"));
            }
        }
    }

    /// <summary>Stands in for the resource system: finds entries the way it does and hands back placeholders.</summary>
    sealed class CheckedResources(ContentOutput output, ContentStore home) : ITemplateResources
    {
        public readonly List<(string, Type)> Missing = new();
        /// <summary>Include loops found inside included templates (their own issues are not the caller's).</summary>
        public readonly List<TemplateIssue> Loops = new();

        public object LoadResource(string path, Type type)
        {
            foreach (var store in new[] { home, home == ContentStore.Bundle ? ContentStore.Builtin : ContentStore.Bundle })
            {
                var entry = Find(store, path, type);
                if (entry == null) continue;
                if (type == typeof(GameObject))
                {
                    var nested = new List<TemplateIssue>();
                    var go = TemplateLoader.Load(output.Entries[(int)store][entry], entry, this, issues: nested);
                    foreach (var issue in nested)
                        if (issue.IsError && issue.Message.StartsWith("includes itself", StringComparison.Ordinal)) Loops.Add(issue);
                    return go;
                }
                return Placeholder(type);
            }
            Missing.Add((path, type));
            return null;
        }

        string Find(ContentStore store, string path, Type type)
        {
            var paths = output.Entries[(int)store];
            if (paths.ContainsKey(path) && ContentArchive.Fits(ContentArchive.KindOf(path), type)) return path;
            foreach (var p in paths.Keys)
                if (ContentArchive.Stem(p) == path && ContentArchive.Fits(ContentArchive.KindOf(p), type)) return p;
            return null;
        }

        static object Placeholder(Type type)
        {
            if (type == typeof(Sprite)) return new Sprite(new Texture(1, 1));
            if (type == typeof(Texture)) return new Texture(1, 1);
            if (type == typeof(AudioClip)) return new AudioClip("", [], 1, 44100);
            if (type == typeof(TextAsset)) return new TextAsset("", []);
            return Activator.CreateInstance(type);
        }
    }
}
