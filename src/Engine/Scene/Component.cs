using System.Collections.Concurrent;
using System.Reflection;

namespace Brimvale.Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>.
///
/// Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component comes to life in a scene: for an instantiated
///   template, every component of the whole tree is awoken before any of them is enabled or started.
///   It runs even when the object is inactive.</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled and its object active in hierarchy.</item>
/// <item><see cref="Start"/> once, at the beginning of the first frame in which it is enabled and active.</item>
/// <item><see cref="Update"/> every frame, then <see cref="LateUpdate"/> after all frame steps, tweens and coroutines.</item>
/// <item><see cref="OnDisable"/> when it stops being enabled and active; <see cref="OnDestroy"/> when destroyed
///   (at the end of the frame in which Destroy was called).</item>
/// </list>
/// An exception in any step is logged with the object's path and the loop goes on.
/// </summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; }
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public World World => gameObject.World;

    internal bool awoken, started, enableCalled, destroyed;

    bool isEnabled = true;
    /// <summary>Disabled components keep their object but get no frame steps.</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            gameObject?.World?.Scenes.TouchHierarchy();
            gameObject?.RefreshComponentState(this);
        }
    }

    public bool isActiveAndEnabled => isEnabled && !destroyed && gameObject != null && gameObject.activeInHierarchy;
    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Called on the copy right after a template or object was cloned, after object and component
    /// references inside the copied tree were remapped. Override to deep-copy owned data (materials, lists).
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    /// <summary>
    /// Runs <paramref name="routine"/> as a step sequence owned by this component: it runs to its first
    /// yield now and resumes in later frames (see <see cref="CoroutineSystem"/>). Null when the object is
    /// inactive or not in a running world.
    /// </summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        var world = World;
        if (world == null) { Log.Warning($"cannot start a step sequence on {this}: it is not in a running scene"); return null; }
        return CoroutineSystem.Of(world).Start(this, routine);
    }

    public void StopCoroutine(Coroutine routine)
    {
        var world = World;
        if (world != null && routine != null) CoroutineSystem.Of(world).Stop(routine);
    }

    public void StopAllCoroutines()
    {
        var world = World;
        if (world != null) world.GetSystem<CoroutineSystem>()?.StopAll(this);
    }

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on {gameObject?.GetPath() ?? "(detached)"}";

    internal static readonly ConcurrentDictionary<Type, ComponentTypeInfo> TypeInfos = new();
    internal ComponentTypeInfo TypeInfo => TypeInfos.GetOrAdd(GetType(), t => new ComponentTypeInfo(t));
}

/// <summary>Which lifecycle steps a component type really overrides, so the loop skips the empty ones.</summary>
internal sealed class ComponentTypeInfo
{
    public readonly bool HasUpdate, HasLateUpdate;

    public ComponentTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, nameof(Component.Update));
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
