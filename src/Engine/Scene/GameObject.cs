/*
 * Keeps an object's components and turns changes of activity, membership and destruction into
 * their lifecycle callbacks. Scene and world are looked up through the root transform, so the same
 * calls on a prototype change state without callbacks. SetActive takes a snapshot of the subtree's
 * activity, flips the flag and sends the components of changed objects through
 * RefreshComponentState, which compares what should run with enableCalled; adding a component to a
 * live object ends there too. Destroy queues the work when there is a world, while DestroyNow and
 * RemoveComponentNow do it at once, running OnDisable and OnDestroy before they set the destroyed
 * flags.
 */
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// An object of the scene: a name, a layer, an active flag, a transform with ordered children, and
/// components. An object whose root belongs to a loaded scene is live and runs its lifecycle; an
/// object outside any scene is a prototype (a loaded template) that only serves to be instantiated.
/// </summary>
public sealed class GameObject
{
    public string name;
    public Transform transform { get; private set; }
    internal readonly List<Component> components = new();
    internal Scene rootScene;           // set only on root objects
    internal bool destroyed, destroyQueued;

    bool active = true;
    int layerValue;

    /// <summary>
    /// The new object becomes a root of the current world's spawn scene; without a world or spawn
    /// scene it stays detached, like a prototype.
    /// </summary>
    public GameObject(string name = "GameObject") : this(name, false) { }

    /// <param name="ui">true for an interface object, which gets a <see cref="RectTransform"/>.</param>
    public GameObject(string name, bool ui) : this(name, ui, World.Current?.Scenes.SpawnScene) { }

    GameObject(string name, bool ui, Scene scene)
    {
        this.name = name ?? "GameObject";
        transform = ui ? new RectTransform() : new Transform();
        transform.gameObject = this;
        if (scene != null) scene.AddRoot(this);
    }

    /// <summary>An object outside every scene: templates are built from these.</summary>
    public static GameObject CreatePrototype(string name, bool ui = false) => new(name, ui, null);

    /// <summary>
    /// Takes over a transform that Cloner has already copied and joins no scene; Cloner attaches
    /// the finished tree afterwards.
    /// </summary>
    internal GameObject(Transform cloneTransform, string name)
    {
        this.name = name;
        transform = cloneTransform;
        transform.gameObject = this;
    }

    public int layer
    {
        get => layerValue;
        set => layerValue = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
    }

    public bool activeSelf => active;
    /// <summary>
    /// Worked out on each call by climbing the parents, so one inactive or destroyed ancestor makes
    /// the whole subtree inactive while its own flags stay as they were.
    /// </summary>
    public bool activeInHierarchy => active && !destroyed && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);

    /// <summary>The scene of this object's root, or none for a prototype.</summary>
    public Scene scene => transform.root.gameObject.rootScene;
    public World World => scene?.World;
    internal bool IsLive => scene is { isLoaded: true } && !destroyed;
    public bool IsDestroyed => destroyed;

    /// <summary>True for a live, not destroyed object; the null-and-destroyed test game code needs.</summary>
    public static bool IsAlive(GameObject go) => go != null && !go.destroyed;
    public static bool IsAlive(Component c) => c != null && !c.destroyed && c.gameObject != null && !c.gameObject.destroyed;

    /// <summary>
    /// Sets the flag with no callbacks and no hierarchy touch, which suits Cloner because its copy
    /// is not in a scene yet.
    /// </summary>
    internal void SetActiveRaw(bool value) => active = value;

    public void SetActive(bool value)
    {
        if (active == value) return;
        World?.Scenes.TouchHierarchy();
        if (!IsLive) { active = value; return; }
        // The snapshot has to come before the flip, as activeInHierarchy is computed from the flag
        // and the old answer would be lost.
        var before = CollectActivity();
        active = value;
        ApplyActivityChanges(before);
    }

    // Snapshot of activeInHierarchy for the subtree, so we can tell whose state changed. The lists
    // come from the world's scenes and go back there: markers and panels switch on and off all the time.
    internal List<(GameObject, bool)> CollectActivity()
    {
        var list = World?.Scenes.RentActivityList() ?? new List<(GameObject, bool)>();
        Collect(transform, list);
        return list;

        static void Collect(Transform t, List<(GameObject, bool)> into)
        {
            // Inactive objects are recorded too, since they are the ones whose state changes when
            // the subtree is switched on.
            into.Add((t.gameObject, t.gameObject.activeInHierarchy));
            for (int i = 0; i < t.childList.Count; i++) Collect(t.childList[i], into);
        }
    }

    internal static void ApplyActivityChanges(List<(GameObject go, bool was)> before)
    {
        // OnEnable/OnDisable may switch more objects (a nested snapshot takes another list).
        for (int k = 0; k < before.Count; k++)
        {
            var (go, was) = before[k];
            // Compares with the activity at this moment, so a change undone by an earlier callback
            // is skipped. A child that is switched off itself reads false before and after its
            // parent's change, and gets no callback.
            if (go.activeInHierarchy == was) continue;
            for (int i = 0; i < go.components.Count; i++) go.RefreshComponentState(go.components[i]);
        }
        var world = before.Count > 0 ? before[0].go.World : null;
        world?.Scenes.ReturnActivityList(before);
    }

    internal void RefreshComponentState(Component c)
    {
        var world = World;
        if (world == null || !scene.isLoaded) return;
        // enableCalled records whether OnEnable is still waiting for its OnDisable. Only a
        // difference from shouldRun does anything, so repeated calls are harmless, and the awoken
        // test keeps OnEnable from running ahead of Awake.
        bool shouldRun = c.enabled && !c.destroyed && activeInHierarchy;
        if (shouldRun && !c.enableCalled && c.awoken)
        {
            // Set before the callback so that an OnEnable which disables its own component reaches
            // the other branch and gets its OnDisable. The check after the callback then keeps
            // that component from being registered.
            c.enableCalled = true;
            world.Invoke(c, static x => x.OnEnable(), "OnEnable");
            if (c.enableCalled && !c.destroyed) world.Register(c);
        }
        else if (!shouldRun && c.enableCalled)
        {
            // Cleared before OnDisable runs, so a nested refresh from the callback does not send
            // it a second time.
            c.enableCalled = false;
            world.Unregister(c);
            world.Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        // Transforms live outside the components list and are set only by the constructors, so one
        // cannot be added here.
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("an object has exactly one transform", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type));
    }

    internal Component AddComponentInstance(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed {name}");
        // The owner is set before Awake runs, because the component reaches its transform, name
        // and world through it.
        c.gameObject = this;
        components.Add(c);
        World?.Scenes.TouchHierarchy();
        // On a live object Awake runs before this method returns, even if the object is inactive;
        // OnEnable follows only if it is active and the component enabled. On a prototype neither
        // runs.
        if (IsLive)
        {
            var world = World;
            c.awoken = true;
            world.Invoke(c, static x => x.Awake(), "Awake");
            RefreshComponentState(c);
        }
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        // The transform is not in the components list, so it is tested separately and wins over a
        // component that also matches T, such as through a shared interface.
        if (transform is T t) return t;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].destroyed) return match;
        return null;
    }

    public Component GetComponent(Type type)
    {
        if (type.IsInstanceOfType(transform)) return transform;
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        if (transform is T t) list.Add(t);
        foreach (var c in components) if (c is T m && !c.destroyed) list.Add(m);
        return list;
    }

    /// <summary>
    /// This is the list itself and not a snapshot, so adding or removing components while
    /// enumerating it breaks the enumeration.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active in hierarchy. Otherwise the search goes depth first, own components before
        // children.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.childList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        transform.Walk(t =>
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) return;
            foreach (var c in t.gameObject.GetComponents<T>()) list.Add(c);
        });
        return list;
    }

    public T GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores activity, so a component on an inactive
        // ancestor is returned too.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The slash path from the root, as used in log lines ("Canvas/life/bg").</summary>
    public string GetPath()
    {
        var parts = new List<string>();
        // Names are gathered from the leaf up, as bg, life, Canvas, and then reversed.
        for (var t = transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// Finds an active object by root name or slash path ("actorNode/self/grid3"): the active scene
    /// first, then every other loaded scene. Inactive objects are not found.
    /// </summary>
    public static GameObject Find(string path)
    {
        var world = World.Current;
        if (world == null || string.IsNullOrEmpty(path)) return null;
        var order = world.Scenes.SearchOrder();
        for (int i = 0; i < order.Count; i++)
        {
            var go = order[i].Find(path);
            // An inactive match does not end the search; the next scene in the order is still
            // tried.
            if (go != null && go.activeInHierarchy) return go;
        }
        return null;
    }

    public static GameObject Instantiate(GameObject original, Transform parent = null, bool worldPositionStays = false)
        => Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform parent = null)
        => Cloner.Instantiate(original, parent, false, position, rotation);

    public static T Instantiate<T>(T original, Transform parent = null) where T : Component
    {
        var copy = Instantiate(original.gameObject, parent);
        // The counterpart is found by position, which relies on Cloner adding components in the
        // original's order. A Transform is not in the list and gives -1, so GetComponent fetches
        // it instead.
        int index = original.gameObject.components.IndexOf(original);
        return index >= 0 ? (T)copy.components[index] : copy.GetComponent<T>();
    }

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject go, float delay = 0)
    {
        if (go == null || go.destroyed) return;
        var world = go.World;
        // Without a world there is no frame end to wait for, so the object goes at once and the
        // delay is ignored.
        if (world == null) { go.DestroyNow(); return; }
        world.QueueDestroy(go, delay);
    }

    public static void Destroy(Component c, float delay = 0)
    {
        if (c == null || c.destroyed) return;
        // An object cannot exist without its transform, so destroying the transform destroys the
        // object.
        if (c is Transform) { Destroy(c.gameObject, delay); return; }
        var world = c.World;
        if (world == null) { c.gameObject.RemoveComponentNow(c); return; }
        world.QueueDestroy(c, delay);
    }

    public static void DestroyImmediate(GameObject go)
    {
        if (go != null && !go.destroyed) go.DestroyNow();
    }

    /// <summary>Moves a root object into the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var world = go.World ?? World.Current;
        if (world == null) return;
        // Only roots belong to a scene, so passing a child moves the whole tree it is part of.
        var root = go.transform.root.gameObject;
        world.Scenes.MoveToPersistent(root);
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.destroyed) return;
        var world = World;
        // OnDisable runs only to match an earlier OnEnable, and OnDestroy below only if the
        // component was awoken.
        if (c.enableCalled && world != null)
        {
            c.enableCalled = false;
            world.Unregister(c);
            world.Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
        if (c.awoken && world != null) world.Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        c.destroyed = true;
        components.Remove(c);
        world?.Scenes.TouchHierarchy();
        world?.NotifyDestroyed(c);
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        // Read up front because the tree is detached from its parent or scene below, and the world
        // could no longer be found through the root when the notifications are sent.
        var world = World;
        var all = new List<GameObject>();
        transform.Walk(t => all.Add(t.gameObject));
        if (world != null)
        {
            // Every OnDisable in the tree runs before the first OnDestroy. The component lists are
            // copied because callbacks may add or remove components during the loop.
            foreach (var go in all)
                foreach (var c in go.components.ToArray())
                    if (c.enableCalled)
                    {
                        c.enableCalled = false;
                        world.Unregister(c);
                        world.Invoke(c, static x => x.OnDisable(), "OnDisable");
                    }
            foreach (var go in all)
                foreach (var c in go.components.ToArray())
                    if (c.awoken && !c.destroyed) world.Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }
        // The flags are set only after both passes, so callbacks still find the tree's objects and
        // components undestroyed.
        foreach (var go in all)
        {
            go.destroyed = true;
            foreach (var c in go.components) c.destroyed = true;
            go.transform.destroyed = true;
        }
        // Only the top of the tree is unlinked; its descendants stay attached to each other.
        if (transform.parent != null) transform.parent.RemoveChild(transform);
        else rootScene?.RemoveRoot(this);
        if (world != null) foreach (var go in all) world.NotifyDestroyed(go);
    }

    public override string ToString() => GetPath();
}
