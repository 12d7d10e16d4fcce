using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Page and widget templates by resource path ("Prefab/Stay/Toast"). Templates come from the
/// built-in resources (content/builtin/Prefab/...). The few the screens framework cannot do without
/// (the toast, the exit page) also have a plain layout built in code, used only when the resource is
/// missing (content not built, a bare test world), with a warning so the gap is seen.
/// </summary>
public static class Prefabs
{
    static readonly Dictionary<string, Func<GameObject>> fallbacks = new()
    {
        [Toast.PrefabPath] = FallbackTemplates.Toast,
        [ExitPage.PrefabPath] = FallbackTemplates.ExitPage,
    };
    static readonly Dictionary<string, GameObject> registered = new();
    static readonly Dictionary<string, GameObject> builtFallbacks = new();
    static readonly object gate = new();

    /// <summary>Paths this world already warned about (the resource system keeps the templates themselves).</summary>
    sealed class Warned : HashSet<string> { }

    /// <summary>Makes a template built in code available under a path (pages built without a resource file).</summary>
    public static void Register(string path, GameObject template)
    {
        lock (gate) registered[path] = template;
    }

    /// <summary>The template at <paramref name="path"/>: a registered one, else the built-in resource, else the code-built layout; none when there is no such template.</summary>
    public static GameObject Load(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        lock (gate)
            if (registered.TryGetValue(path, out var go)) return go;

        var world = World.Current;
        if (world != null)
        {
            var template = ResourceSystem.Of(world).LoadBuiltin<GameObject>(path);
            if (template != null) return template;
            if (fallbacks.ContainsKey(path) && WorldLocal<Warned>.GetOrCreate(static () => new Warned()).Add(path))
                Log.Warning("template " + path + " is missing from the built-in resources; the plain layout built in code is used");
        }

        lock (gate)
        {
            if (builtFallbacks.TryGetValue(path, out var made)) return made;
            if (!fallbacks.TryGetValue(path, out var make)) return null;
            return builtFallbacks[path] = make();
        }
    }

    /// <summary>The code-built layout of a path (tests compare it with the resource).</summary>
    internal static GameObject Fallback(string path)
    {
        lock (gate)
        {
            if (builtFallbacks.TryGetValue(path, out var made)) return made;
            return fallbacks.TryGetValue(path, out var make) ? builtFallbacks[path] = make() : null;
        }
    }
}
