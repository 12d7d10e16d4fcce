using System.Numerics;

namespace Brimvale.Engine;

/// <summary>When a frame system runs within <see cref="World.Step"/>.</summary>
public enum FramePhase
{
    /// <summary>After time has advanced and input was dispatched, before any component's Start.</summary>
    BeforeUpdate,
    /// <summary>After every component's Update: coroutines, tweens, animators, particles.</summary>
    AfterUpdate,
    /// <summary>After every LateUpdate, before destroyed objects are removed.</summary>
    AfterLateUpdate,
}

/// <summary>An engine service that runs once per frame in a given phase (tweens, coroutines, input...).</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }
    /// <summary>Lower runs first within a phase.</summary>
    int Order { get; }
    void Tick(World world);
}

/// <summary>
/// One running game: its clock, scenes, services and frame loop. The host calls <see cref="Step"/>
/// once per frame. A frame runs, in order:
/// 1. time advances; pending scene loads and unloads complete;
/// 2. <see cref="FramePhase.BeforeUpdate"/> systems (input dispatch);
/// 3. Start of every component enabled since the last frame;
/// 4. Update of every enabled component, in the order they were enabled;
/// 5. <see cref="FramePhase.AfterUpdate"/> systems (coroutines, tweens, animators, particles);
/// 6. LateUpdate; 7. <see cref="FramePhase.AfterLateUpdate"/> systems;
/// 8. objects destroyed this frame (and delayed destroys now due) are torn down.
/// The world a thread works with is <see cref="Current"/>: game code reaches its services from there.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World current;
    public static World Current => current;

    public GameClock Time { get; }
    public SceneManager Scenes { get; }
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();
    public Random Random { get; set; } = new Random(1);

    /// <summary>Size of the drawing surface in pixels (the letterboxed 9:16 area on the desktop).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>Named services (resources, audio, input, platform...) that hosts and systems install.</summary>
    readonly Dictionary<Type, object> services = new();

    readonly List<IFrameSystem> systems = new();
    List<Component> pendingStart = new(), startBatch = new();
    readonly SlotList<Component> updaters = new(), lateUpdaters = new();
    readonly List<object> destroyNow = new();
    readonly List<(double at, object target)> destroyLater = new();

    /// <summary>Whether the window has the input focus (the host reports changes with <see cref="SetFocus"/>).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised on the main thread when the focus is gained (true) or lost (false).</summary>
    public event Action<bool> FocusChanged;

    /// <summary>The host tells the world whether its window has the focus; listeners hear only changes.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        MakeCurrent();
        var handlers = FocusChanged;
        if (handlers == null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(focused); }
            catch (Exception e) { Log.Exception(e, "focus change"); }
        }
    }

    /// <summary>Raised once when the host ends the run, before the settings are saved (writers flush here).</summary>
    public event Action ShuttingDown;
    bool shutDown;

    /// <summary>The host ends the run; <see cref="ShuttingDown"/> handlers run once, each on its own.</summary>
    public void ShutDown()
    {
        if (shutDown) return;
        shutDown = true;
        MakeCurrent();
        var handlers = ShuttingDown;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, "shutting down"); }
        }
    }

    /// <summary>Raised when an object or component has been torn down (tweens and coroutines of it stop).</summary>
    public event Action<object> Destroyed;

    public World(IWallClock wall = null)
    {
        Time = new GameClock(wall);
        Scenes = new SceneManager(this);
        MakeCurrent();
    }

    public void MakeCurrent() => current = this;

    /// <summary>Whether <see cref="Release"/> has run; a released world steps no more.</summary>
    public bool Released { get; private set; }

    // Game-wide single instances (the event bus, the data store...) live here, one slot per type,
    // so two worlds in one process never share one.
    static int slotCount;
    static class SlotOf<T> { public static readonly int Index = Interlocked.Increment(ref slotCount) - 1; }
    object[] locals = new object[32];

    /// <summary>This world's single instance of <typeparamref name="T"/>, or none.</summary>
    public T GetLocal<T>() where T : class
    {
        int i = SlotOf<T>.Index;
        return i < locals.Length ? (T)locals[i] : null;
    }

    public void SetLocal<T>(T value) where T : class
    {
        int i = SlotOf<T>.Index;
        if (i >= locals.Length) Array.Resize(ref locals, Math.Max(i + 1, locals.Length * 2));
        locals[i] = value;
    }

    /// <summary>
    /// Ends this world for good: every scene (the persistent one too) is unloaded with the teardown
    /// steps of its objects, its systems, services and single instances are dropped, and the thread
    /// no longer has it as its current world. Call <see cref="ShutDown"/> first to flush writers.
    /// </summary>
    public void Release()
    {
        if (Released) return;
        MakeCurrent();
        try { Scenes.UnloadAll(); }
        catch (Exception e) { Log.Exception(e, "releasing the world's scenes"); }
        ProcessDestroys();
        Released = true;
        systems.Clear();
        pendingStart.Clear();
        destroyLater.Clear();
        services.Clear();
        Array.Clear(locals);
        FocusChanged = null;
        ShuttingDown = null;
        Destroyed = null;
        if (current == this) current = null;
    }

    public T GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class
    {
        if (service == null) services.Remove(typeof(T));
        else services[typeof(T)] = service;
    }

    public void AddSystem(IFrameSystem system)
    {
        if (system == null || systems.Contains(system)) return;
        // Insert after every system that runs before or with it, so equal orders keep their install order.
        int at = systems.Count;
        while (at > 0 && Compare(systems[at - 1], system) > 0) at--;
        systems.Insert(at, system);
    }

    static int Compare(IFrameSystem a, IFrameSystem b)
        => a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order.CompareTo(b.Order);

    /// <summary>The frame systems in the order they run (for tests and the debug overlay).</summary>
    public IReadOnlyList<IFrameSystem> Systems => systems;

    public bool RemoveSystem(IFrameSystem system) => systems.Remove(system);

    public T GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// The installed system of type T, or the one <paramref name="make"/> builds for this world,
    /// installed now (the "one per world, made on first use" systems go through here).
    /// </summary>
    public T GetOrAddSystem<T>(Func<World, T> make) where T : class, IFrameSystem
    {
        var s = GetSystem<T>();
        if (s == null) AddSystem(s = make(this));
        return s;
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/>.</summary>
    public void Step(float realDeltaSeconds)
    {
        if (Released) return;
        MakeCurrent();
        Time.Advance(realDeltaSeconds);
        Scenes.ProcessPending();
        RunSystems(FramePhase.BeforeUpdate);
        RunStarts();
        RunLoop(updaters, static c => c.Update(), "Update");
        RunSystems(FramePhase.AfterUpdate);
        RunLoop(lateUpdaters, static c => c.LateUpdate(), "LateUpdate");
        RunSystems(FramePhase.AfterLateUpdate);
        ProcessDestroys();
    }

    void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (s.Phase != phase) continue;
            try { s.Tick(this); }
            catch (Exception e) { Log.Exception(e, s.GetType().Name); }
        }
    }

    void RunStarts()
    {
        // Components enabled during a Start wait for the next frame, like those enabled in Update.
        int count = pendingStart.Count;
        if (count == 0) return;
        // Swap in the spare list rather than copying: switching a marker on costs no allocation.
        var batch = pendingStart;
        pendingStart = startBatch;
        startBatch = batch;
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.started || c.destroyed || !c.enableCalled) continue;
            c.started = true;
            Invoke(c, static x => x.Start(), "Start");
        }
        batch.Clear();
    }

    void RunLoop(SlotList<Component> list, Action<Component> step, string stepName)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.started || c.destroyed) continue;
            try { step(c); }
            catch (Exception e) { Log.Exception(e, $"{stepName} of {c.GetType().Name} on {c.gameObject.GetPath()}"); }
        }
        list.Compact();
    }

    internal void Invoke(Component c, Action<Component> step, string stepName)
    {
        try { step(c); }
        catch (Exception e) { Log.Exception(e, $"{stepName} of {c.GetType().Name} on {c.gameObject?.GetPath()}"); }
    }

    internal void Register(Component c)
    {
        if (!c.started) pendingStart.Add(c);
        var info = c.TypeInfo;
        if (info.HasUpdate) updaters.Add(c);
        if (info.HasLateUpdate) lateUpdaters.Add(c);
    }

    internal void Unregister(Component c)
    {
        updaters.Remove(c);
        lateUpdaters.Remove(c);
    }

    /// <summary>
    /// Starts the lifecycle of a tree that has just entered a loaded scene: every component is awoken
    /// first, then those that are enabled and active are enabled.
    /// </summary>
    internal void BringAlive(GameObject root)
    {
        var all = new List<GameObject>();
        root.transform.Walk(t => all.Add(t.gameObject));
        foreach (var go in all)
            foreach (var c in go.components.ToArray())
                if (!c.awoken && !c.destroyed)
                {
                    c.awoken = true;
                    Invoke(c, static x => x.Awake(), "Awake");
                }
        foreach (var go in all)
            foreach (var c in go.components.ToArray())
                go.RefreshComponentState(c);
    }

    internal void QueueDestroy(object target, float delay)
    {
        if (delay > 0) destroyLater.Add((Time.GameTime + delay, target));
        else if (target is GameObject go) { if (!go.destroyQueued) { go.destroyQueued = true; destroyNow.Add(go); } }
        else destroyNow.Add(target);
    }

    void ProcessDestroys()
    {
        for (int i = destroyLater.Count - 1; i >= 0; i--)
        {
            if (destroyLater[i].at > Time.GameTime + 1e-9) continue;
            destroyNow.Add(destroyLater[i].target);
            destroyLater.RemoveAt(i);
        }
        // Teardown steps may destroy more objects; those go in the same pass.
        for (int i = 0; i < destroyNow.Count; i++)
        {
            switch (destroyNow[i])
            {
                case GameObject go: go.DestroyNow(); break;
                case Component c when !c.destroyed: c.gameObject.RemoveComponentNow(c); break;
            }
        }
        destroyNow.Clear();
    }

    internal void NotifyDestroyed(object target)
    {
        var handler = Destroyed;
        if (handler == null) return;
        try { handler(target); }
        catch (Exception e) { Log.Exception(e, "destroy notification"); }
    }

    /// <summary>Number of components that get an Update each frame (for tests and benchmarks).</summary>
    public int UpdaterCount => updaters.LiveCount;
}
