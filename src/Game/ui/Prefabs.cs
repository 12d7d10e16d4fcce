using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Page and widget templates by resource path ("Prefab/Stay/Toast"). Templates come from the
/// built-in resources; the few the screens framework cannot do without are also built here, so a
/// bare world (tests, a missing resource) still shows toasts and the exit page.
/// </summary>
public static class Prefabs
{
    static readonly Dictionary<string, Func<GameObject>> fallbacks = new()
    {
        [Toast.PrefabPath] = FallbackTemplates.Toast,
        [ExitPage.PrefabPath] = FallbackTemplates.ExitPage,
        ["Toast"] = FallbackTemplates.Toast,
    };
    static readonly Dictionary<string, GameObject> built = new();
    static readonly object gate = new();

    /// <summary>Makes a template built in code available under a path (pages built without a resource file).</summary>
    public static void Register(string path, GameObject template)
    {
        lock (gate) built[path] = template;
    }

    public static GameObject Load(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        lock (gate)
        {
            if (built.TryGetValue(path, out var go)) return go;
            if (!fallbacks.TryGetValue(path, out var make)) return null;
            return built[path] = make();
        }
    }
}
