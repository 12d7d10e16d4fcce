namespace Brimvale.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its ordered root objects.</summary>
public sealed class Scene
{
    public string name { get; }
    public World World { get; }
    public bool isLoaded { get; internal set; }
    public bool IsValid => isLoaded;
    readonly List<GameObject> roots = new();

    internal Scene(World world, string name)
    {
        World = world;
        this.name = name;
    }

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();
    internal List<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        go.rootScene = this;
        roots.Add(go);
        World?.Scenes.TouchHierarchy();
    }

    internal void RemoveRoot(GameObject go)
    {
        roots.Remove(go);
        if (go.rootScene == this) go.rootScene = null;
        World?.Scenes.TouchHierarchy();
    }

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        World?.Scenes.TouchHierarchy();
    }

    /// <summary>A root by name, or a descendant by slash path starting at a root ("actorNode/self/grid3"). Inactive ones included.</summary>
    public GameObject Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.name != rootName || r.destroyed) continue;
            if (slash < 0) return r;
            var t = r.transform.Find(path[(slash + 1)..]);
            if (t != null) return t.gameObject;
        }
        return null;
    }

    public override string ToString() => name;
}

/// <summary>
/// Loads, unloads and activates scenes. Scene contents come from builders registered by name
/// (usually a builder instantiates a template). Loads and unloads complete at the start of the
/// next frame, then the notifications go out in this order: unloaded, loaded, active changed.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, Action<Scene>> builders = new();
    readonly List<Scene> loaded = new();
    readonly List<(string name, LoadSceneMode mode, AsyncOperation op)> pendingLoads = new();
    readonly List<(Scene scene, AsyncOperation op)> pendingUnloads = new();
    Scene active;

    // Bumped whenever objects enter, leave or move in the scenes, or turn on or off: per-frame
    // searches (the main camera, the overlay canvases) keep their answer while it stands still.
    long hierarchyVersion;
    readonly List<Scene> searchOrder = new();
    long searchOrderVersion = -1;
    internal Camera mainCamera;
    internal long mainCameraVersion = -1;

    readonly Stack<List<(GameObject, bool)>> activityLists = new();

    internal List<(GameObject, bool)> RentActivityList() => activityLists.Count > 0 ? activityLists.Pop() : new List<(GameObject, bool)>();

    internal void ReturnActivityList(List<(GameObject, bool)> list)
    {
        list.Clear();
        if (activityLists.Count < 16) activityLists.Push(list);
    }

    /// <summary>Changes whenever the set, order or activity of live objects and components may have changed.</summary>
    public long HierarchyVersion => hierarchyVersion;
    internal void TouchHierarchy() => hierarchyVersion++;

    /// <summary>The scene that survives loads; objects moved there by DontDestroyOnLoad.</summary>
    public Scene Persistent { get; }

    public event Action<Scene, LoadSceneMode> sceneLoaded;
    public event Action<Scene> sceneUnloaded;
    public event Action<Scene, Scene> activeSceneChanged;

    internal SceneManager(World world)
    {
        this.world = world;
        Persistent = new Scene(world, "DontDestroyOnLoad") { isLoaded = true };
        // A world starts with one empty scene so objects always have somewhere to live.
        active = new Scene(world, "Untitled") { isLoaded = true };
        loaded.Add(active);
    }

    public Scene ActiveScene => active;

    // While a scene's builder runs, new root objects belong to that scene, not to the active one.
    Scene building;
    internal Scene SpawnScene => building ?? active;
    public int sceneCount => loaded.Count;
    public Scene GetSceneAt(int i) => loaded[i];
    public Scene GetSceneByName(string name) => loaded.FirstOrDefault(s => s.name == name);
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public void Register(string sceneName, Action<Scene> build) => builders[sceneName] = build;
    public bool IsRegistered(string sceneName) => builders.ContainsKey(sceneName);

    /// <summary>Loads a scene now (no notification delay); used by hosts to open the first scene.</summary>
    public Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        return CompleteLoad(name, mode, op);
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        pendingLoads.Add((name, mode, op));
        return op;
    }

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        pendingUnloads.Add((scene, op));
        return op;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (scene == null || !scene.isLoaded || scene == Persistent) return false;
        if (scene == active) return true;
        var previous = active;
        active = scene;
        TouchHierarchy();
        Notify(() => activeSceneChanged?.Invoke(previous, scene));
        return true;
    }

    /// <summary>The active scene, the other loaded ones, then the persistent one; kept until the hierarchy changes.</summary>
    internal List<Scene> SearchOrder()
    {
        if (searchOrderVersion == hierarchyVersion) return searchOrder;
        searchOrder.Clear();
        if (active != null) searchOrder.Add(active);
        for (int i = 0; i < loaded.Count; i++) if (loaded[i] != active) searchOrder.Add(loaded[i]);
        searchOrder.Add(Persistent);
        searchOrderVersion = hierarchyVersion;
        return searchOrder;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.rootScene == Persistent) return;
        if (root.transform.parent != null) return;
        root.rootScene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    internal void ProcessPending()
    {
        if (pendingUnloads.Count > 0)
        {
            var list = pendingUnloads.ToArray();
            pendingUnloads.Clear();
            foreach (var (scene, op) in list) { Unload(scene); op.Complete(); }
        }
        if (pendingLoads.Count > 0)
        {
            var list = pendingLoads.ToArray();
            pendingLoads.Clear();
            foreach (var (name, mode, op) in list) CompleteLoad(name, mode, op);
        }
    }

    /// <summary>Unloads every scene and the persistent objects at once (the world is being released).</summary>
    internal void UnloadAll()
    {
        pendingLoads.Clear();
        pendingUnloads.Clear();
        foreach (var s in loaded.ToArray()) Unload(s);
        foreach (var root in Persistent.Roots.ToArray()) root.DestroyNow();
    }

    Scene CompleteLoad(string name, LoadSceneMode mode, AsyncOperation op)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in loaded.ToArray()) Unload(s);
        var scene = new Scene(world, name) { isLoaded = true };
        loaded.Add(scene);
        TouchHierarchy();
        if (builders.TryGetValue(name, out var build))
        {
            var outer = building;
            building = scene;
            try { build(scene); }
            catch (Exception e) { Log.Exception(e, "building scene " + name); }
            finally { building = outer; }
        }
        else Log.Warning("no scene named " + name + " is registered; it loads empty");
        foreach (var root in scene.Roots.ToArray()) world.BringAlive(root);
        Notify(() => sceneLoaded?.Invoke(scene, mode));
        if (mode == LoadSceneMode.Single || active == null || !active.isLoaded) SetActiveScene(scene);
        op.Complete();
        return scene;
    }

    void Unload(Scene scene)
    {
        if (scene == null || !scene.isLoaded || scene == Persistent) return;
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        scene.isLoaded = false;
        loaded.Remove(scene);
        TouchHierarchy();
        Notify(() => sceneUnloaded?.Invoke(scene));
        if (active == scene)
        {
            var previous = active;
            active = loaded.Count > 0 ? loaded[^1] : null;
            TouchHierarchy();
            if (active != null) Notify(() => activeSceneChanged?.Invoke(previous, active));
        }
    }

    static void Notify(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "scene notification"); }
    }
}

/// <summary>A background step's handle: done flag, progress and a completion callback.</summary>
public class AsyncOperation
{
    public bool isDone { get; private set; }
    public float progress { get; protected set; }
    public event Action<AsyncOperation> completed;

    public void Complete()
    {
        if (isDone) return;
        isDone = true;
        progress = 1;
        var c = completed;
        completed = null;
        try { c?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "async completion"); }
    }

    /// <summary>Runs <paramref name="callback"/> when done; at once when already done.</summary>
    public void OnCompleted(Action<AsyncOperation> callback)
    {
        if (isDone) { try { callback(this); } catch (Exception e) { Log.Exception(e, "async completion"); } }
        else completed += callback;
    }
}
