/*
 * Turns template JSON into a prototype tree in two passes. Load parses the bytes and hands the
 * root to Build, which guards against include cycles, lets BuildObject create the objects
 * recursively, and then has ResolveReferences assign the references that TemplateValues queued in
 * the context. The second pass has to come last because a reference may point to an object written
 * further down. Problems gather in the TemplateContext passed through the whole build, while the
 * include chain is kept per thread.
 */
using System.Numerics;

namespace Brimvale.Engine.Templates;

/// <summary>
/// Builds prototype object trees (see <see cref="GameObject.CreatePrototype"/>) from JSON templates:
/// <code>
/// { "name": "Toast", "active": true, "layer": 5,
///   "transform": { "position": [0,1,0], "rotation": [0,90,0], "scale": [1,1,1] },
///   "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0.5,0.5], "sizeDelta": [0,0], "anchoredPosition": [0,0] },
///   "components": [ { "type": "Image", "color": "#FFFFFFFF", "sprite": { "res": "UIRes/Common/skil_1" } } ],
///   "children": [ { "name": "label" }, { "template": "Model/part.prefab", "name": "left" } ] }
/// </code>
/// An object with "rect" is an interface object. A child {"template": path} includes another
/// template, and may override its name, active flag, layer and placement. {"ref": path} paths are
/// relative to the root of the template they are written in ("" for the root itself).
/// A fault is reported with the template's path and the JSON location and skipped; the rest loads.
/// </summary>
public static class TemplateLoader
{
    /// <summary>
    /// Paths of the templates being built on this thread, outermost first. An initializer on a
    /// ThreadStatic field runs for one thread only, so Build creates the list on first use.
    /// </summary>
    [ThreadStatic] static List<string> includeChain;

    /// <summary>
    /// Used only for the text of the unknown-key warning; the switch in BuildObject decides what is
    /// accepted, so a new key has to be added in both places.
    /// </summary>
    static readonly HashSet<string> ObjectKeys = new() { "name", "active", "layer", "transform", "rect", "components", "children", "template" };
    static readonly HashSet<string> TransformKeys = new() { "position", "rotation", "scale" };
    /// <summary>
    /// Both the filter in ApplyRect and the text of its warning. A key added here also needs a
    /// branch there, or it is accepted and has no effect.
    /// </summary>
    static readonly HashSet<string> RectKeys = new() { "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "z", "rotation", "scale" };

    /// <summary>Loads a template from JSON text; none when the text is not a JSON object (logged with its line).</summary>
    public static GameObject Load(string json, string templatePath, ITemplateResources resources = null, ComponentRegistry registry = null, List<TemplateIssue> issues = null)
        => Load(System.Text.Encoding.UTF8.GetBytes(json ?? ""), templatePath, resources, registry, issues);

    /// <summary>
    /// Parses and builds with a fresh context. Returns null when the text cannot be parsed, when
    /// the root is not an object, or when the root's own include fails; smaller faults only add
    /// issues.
    /// </summary>
    public static GameObject Load(ReadOnlySpan<byte> utf8, string templatePath, ITemplateResources resources = null, ComponentRegistry registry = null, List<TemplateIssue> issues = null)
    {
        var ctx = new TemplateContext(templatePath, resources, registry);
        try
        {
            JsonNode root;
            try { root = JsonTree.Parse(utf8); }
            catch (JsonSyntaxError e)
            {
                // No node exists yet to carry a location, so the issue is made by hand from the
                // parser's line, with "$" standing for the document root.
                var issue = new TemplateIssue(ctx.TemplatePath, e.Line, "$", "bad JSON: " + e.Message, true);
                ctx.Issues.Add(issue);
                Log.Error($"template {ctx.TemplatePath}: bad JSON at line {e.Line}: {e.Message}");
                return null;
            }
            return Build(root, ctx);
        }
        finally { issues?.AddRange(ctx.Issues); }
    }

    /// <summary>Builds a template from an already parsed tree.</summary>
    public static GameObject Build(JsonNode root, TemplateContext ctx)
    {
        if (!root.IsObject) { ctx.Error(root, "a template is a JSON object"); return null; }
        includeChain ??= new List<string>();
        // If a.json includes b.json and b.json includes a.json, the chain is [a, b] when a comes
        // up again; going on would recurse without end.
        if (includeChain.Contains(ctx.TemplatePath))
        {
            ctx.Error(root, $"includes itself ({string.Join(" -> ", includeChain)} -> {ctx.TemplatePath})");
            return null;
        }
        includeChain.Add(ctx.TemplatePath);
        try
        {
            var go = BuildObject(root, ctx);
            // Needs the finished tree, since paths are looked up from its root. Nothing is
            // resolved when the root object could not be made.
            if (go != null) ResolveReferences(go, ctx);
            return go;
        }
        finally { includeChain.RemoveAt(includeChain.Count - 1); }
    }

    /// <summary>
    /// Creates one object and, through "children", everything below it. Returns null only when a
    /// "template" include fails; other faults are reported and the object is kept.
    /// </summary>
    static GameObject BuildObject(JsonNode n, TemplateContext ctx)
    {
        GameObject go;
        var include = n["template"];
        if (include != null)
        {
            if (!include.IsString) { ctx.Error(include, "\"template\" takes a path"); return null; }
            // Checked here as well as in Build so that the error points at the include node in the
            // template that wrote it, before anything is loaded.
            if (includeChain.Contains(include.Text))
            {
                ctx.Error(include, $"includes itself ({string.Join(" -> ", includeChain)} -> {include.Text}); skipped");
                return null;
            }
            // The included tree's root becomes this object, and the loop below then applies the
            // overriding keys on top of it.
            go = ctx.LoadInclude(include, include.Text);
            if (go == null) { ctx.Error(include, $"cannot include template \"{include.Text}\""); return null; }
            if (n["components"] != null || n["children"] != null)
                ctx.Warn(n, "an included template takes only name, active, layer and placement; components and children here are ignored");
        }
        else
        {
            // The name and the kind of transform are needed at creation, before the members are
            // walked. A "name" that is not a string gives "GameObject" here and is reported in the
            // loop.
            string name = n["name"] is { IsString: true } nm ? nm.Text : "GameObject";
            go = GameObject.CreatePrototype(name, ui: n["rect"] != null);
        }

        foreach (var (key, value) in n.Members)
        {
            switch (key)
            {
                case "name":
                    if (value.IsString) go.name = value.Text; else ctx.Error(value, "\"name\" takes a string");
                    break;
                case "active":
                    // A failed Read returns a marker object that has already been reported; it
                    // does not match the pattern, so the flag keeps its earlier value. The other
                    // Read calls in this class rely on the same behaviour.
                    if (TemplateValues.Read(value, typeof(bool), ctx) is bool a) go.SetActive(a);
                    break;
                case "layer":
                    if (TemplateValues.Read(value, typeof(int), ctx) is int layer)
                    {
                        // Both ends are included: 31 is set, while 32 is reported and the object
                        // keeps its layer.
                        if (layer is >= 0 and <= 31) go.layer = layer;
                        else ctx.Error(value, "layers are 0 to 31");
                    }
                    break;
                case "transform": ApplyTransform(go.transform, value, ctx); break;
                case "rect":
                    if (go.transform is RectTransform rt) ApplyRect(rt, value, ctx);
                    else ctx.Error(value, "\"rect\" on an included template that is not an interface object");
                    break;
                case "components":
                    // Already covered by the warning given when the include was loaded; the
                    // included template's own components stay as they are.
                    if (include != null) break;
                    if (!value.IsArray) { ctx.Error(value, "\"components\" takes an array"); break; }
                    foreach (var c in value.Items) AddComponent(go, c, ctx);
                    break;
                case "children":
                    if (include != null) break;
                    if (!value.IsArray) { ctx.Error(value, "\"children\" takes an array"); break; }
                    foreach (var c in value.Items)
                    {
                        var child = BuildObject(c, ctx);
                        // A child whose include failed is null and is passed over, so its siblings
                        // still load.
                        child?.transform.SetParent(go.transform, false);
                    }
                    break;
                case "template": break;
                default: ctx.Warn(value, $"unknown key {key} (an object has {string.Join(", ", ObjectKeys)})"); break;
            }
        }
        return go;
    }

    static void ApplyTransform(Transform t, JsonNode n, TemplateContext ctx)
    {
        if (!n.IsObject) { ctx.Error(n, "\"transform\" takes an object"); return; }
        // Only a warning: the values are still applied to the interface object.
        if (t is RectTransform) ctx.Warn(n, "an interface object is placed with \"rect\"");
        foreach (var (key, value) in n.Members)
        {
            if (!TransformKeys.Contains(key)) { ctx.Warn(value, $"unknown transform key {key} (position, rotation, scale)"); continue; }
            ApplyCommon(t, key, value, ctx);
        }
    }

    /// <summary>
    /// The keys that transforms and rects share. Other keys fall through silently, so callers
    /// filter them first. Rotation is read as a Vector3, so it takes exactly three Euler angles,
    /// not a four-number quaternion.
    /// </summary>
    static void ApplyCommon(Transform t, string key, JsonNode value, TemplateContext ctx)
    {
        switch (key)
        {
            case "position": if (TemplateValues.Read(value, typeof(Vector3), ctx) is Vector3 p) t.localPosition = p; break;
            case "rotation": if (TemplateValues.Read(value, typeof(Vector3), ctx) is Vector3 r) t.localEulerAngles = r; break;
            case "scale": if (TemplateValues.Read(value, typeof(Vector3), ctx) is Vector3 s) t.localScale = s; break;
        }
    }

    static void ApplyRect(RectTransform rt, JsonNode n, TemplateContext ctx)
    {
        if (!n.IsObject) { ctx.Error(n, "\"rect\" takes an object"); return; }
        foreach (var (key, value) in n.Members)
        {
            if (!RectKeys.Contains(key)) { ctx.Warn(value, $"unknown rect key {key} ({string.Join(", ", RectKeys)})"); continue; }
            // Rotation and scale have three numbers and z has one, so they must be taken out
            // before the Vector2 read below, which would refuse a value like [0,0,90] for its
            // length.
            if (key is "rotation" or "scale") { ApplyCommon(rt, key, value, ctx); continue; }
            if (key == "z")
            {
                // Only the depth changes; x and y are carried over from the current local
                // position.
                if (TemplateValues.Read(value, typeof(float), ctx) is float z) { var lp = rt.localPosition; rt.localPosition = new Vector3(lp.X, lp.Y, z); }
                continue;
            }
            if (TemplateValues.Read(value, typeof(Vector2), ctx) is not Vector2 v) continue;
            switch (key)
            {
                case "anchorMin": rt.anchorMin = v; break;
                case "anchorMax": rt.anchorMax = v; break;
                case "pivot": rt.pivot = v; break;
                case "sizeDelta": rt.sizeDelta = v; break;
                case "anchoredPosition": rt.anchoredPosition = v; break;
            }
        }
    }

    static void AddComponent(GameObject go, JsonNode n, TemplateContext ctx)
    {
        if (!n.IsObject) { ctx.Error(n, "a component is an object with a \"type\""); return; }
        if (n["type"] is not { IsString: true } typeNode) { ctx.Error(n, "a component needs a \"type\""); return; }
        var type = ctx.Registry.FindComponent(typeNode.Text, out var problem);
        if (type == null) { ctx.Error(typeNode, $"component skipped: {problem}"); return; }
        Component c;
        // The inner exception is preferred because reflection wraps an error thrown by a
        // constructor in one of its own.
        try { c = go.AddComponent(type); }
        catch (Exception e) { ctx.Error(typeNode, $"cannot add {type.Name}: {(e.InnerException ?? e).Message}"); return; }
        // "type" has done its work in choosing the class; without the skip, it would be looked up
        // as a member of the component.
        TemplateValues.SetMembers(c, n, ctx, "type");
    }

    /// <summary>
    /// Assigns the queued references. A GameObject field gets the object at the path and other
    /// types get the component of that type found on it. For "panel/label" and a Transform field,
    /// the result is label's Transform. A failed lookup is reported and leaves the field as it was.
    /// </summary>
    static void ResolveReferences(GameObject root, TemplateContext ctx)
    {
        foreach (var (node, path, type, assign) in ctx.References)
        {
            var target = path is "" or "." ? root.transform : root.transform.Find(path);
            if (target == null) { ctx.Error(node, $"no object \"{path}\" in this template"); continue; }
            object value = type == typeof(GameObject) ? target.gameObject : target.gameObject.GetComponent(type);
            if (value == null) { ctx.Error(node, $"\"{path}\" has no {type.Name}"); continue; }
            try { assign(value); }
            catch (Exception e) { ctx.Error(node, $"setting the reference to \"{path}\" failed: {(e.InnerException ?? e).Message}"); }
        }
        // Emptied so that a later build with the same context does not assign these again against
        // another root.
        ctx.References.Clear();
    }
}
