namespace Brimvale.Engine.Templates;

/// <summary>Where templates get the resources and other templates they name.</summary>
public interface ITemplateResources
{
    /// <summary>
    /// The resource at <paramref name="path"/> as <paramref name="type"/> (Sprite, Texture, Mesh,
    /// Material, AudioClip, TextAsset, or GameObject for a template), or none. A template comes back
    /// as a new prototype tree on every call.
    /// </summary>
    object LoadResource(string path, Type type);
}

/// <summary>One problem found while loading a template.</summary>
public readonly record struct TemplateIssue(string TemplatePath, int Line, string Location, string Message, bool IsError)
{
    public override string ToString() => $"template {TemplatePath}: {Message} at {Location} (line {Line})";
}

/// <summary>
/// State of one template load: the template's path for messages, the resource source, the problems
/// found, the object references to resolve once the tree stands, and the resources already loaded
/// by this template (one sprite named fifty times is decoded once).
/// </summary>
public sealed class TemplateContext
{
    public string TemplatePath { get; }
    public ITemplateResources Resources { get; }
    public ComponentRegistry Registry { get; }
    public List<TemplateIssue> Issues { get; } = new();

    internal readonly List<(JsonNode node, string path, Type type, Action<object> assign)> References = new();
    readonly Dictionary<(string, Type), object> loaded = new();

    public TemplateContext(string templatePath, ITemplateResources resources = null, ComponentRegistry registry = null)
    {
        TemplatePath = templatePath ?? "(unnamed)";
        Resources = resources;
        Registry = registry ?? ComponentRegistry.Default;
    }

    public void Warn(JsonNode at, string message) => Report(at, message, false);
    public void Error(JsonNode at, string message) => Report(at, message, true);

    void Report(JsonNode at, string message, bool error)
    {
        var issue = new TemplateIssue(TemplatePath, at?.Line ?? 0, at?.Location ?? "$", message, error);
        Issues.Add(issue);
        if (error) Log.Error(issue.ToString());
        else Log.Warning(issue.ToString());
    }

    internal object LoadResource(JsonNode at, string path, Type type)
    {
        if (loaded.TryGetValue((path, type), out var cached)) return cached;
        object value = null;
        if (Resources == null) Warn(at, $"no resources to load \"{path}\" from");
        else
        {
            try { value = Resources.LoadResource(path, type); }
            catch (Exception e) { Error(at, $"loading \"{path}\" failed: {e.Message}"); }
            if (value == null) Warn(at, $"missing {type.Name} resource \"{path}\"");
        }
        loaded[(path, type)] = value;
        return value;
    }

    // Included templates are attached, not copied, so each include needs a tree of its own.
    internal GameObject LoadInclude(JsonNode at, string path)
    {
        if (Resources == null) { Error(at, $"no resources to include \"{path}\" from"); return null; }
        // Loaded templates are shared prototypes, so the include gets a copy it can own.
        try { return Resources.LoadResource(path, typeof(GameObject)) is GameObject proto ? Cloner.CopyPrototype(proto) : null; }
        catch (Exception e) { Error(at, $"including \"{path}\" failed: {e.Message}"); return null; }
    }
}
