using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Brimvale.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's tree. Each frame, in the AfterUpdate phase:
/// 1. the first transition (in the controller's order) whose trigger is set and that leaves the current
///    state fires and uses up its trigger; a set trigger that no transition can take yet stays set;
/// 2. the state's time advances by the scaled frame time × <see cref="speed"/> × the state's speed,
///    raising the clip's events it passes, each once per pass (an event at 0 when a pass begins, one
///    at the clip's end when it ends), however long the frame; when a state with an exit reaches its
///    exit point, the rest of the frame goes to the next state;
/// 3. the pose is written to the animated transforms (blended over a crossfade).
/// Events call a method of that name (no parameter or one string) on each component of this object.
/// Triggers that no transition uses are ignored, with one log line per name.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController controller;
    public float speed = 1;
    /// <summary>Runs on real time, through pauses.</summary>
    public bool unscaledTime;
    /// <summary>Without it, deactivating the object sends the animator back to the default state.</summary>
    public bool keepStateOnDisable;

    AnimatorState current, fadingFrom;
    double time, fromTime;
    float fadeDuration, fadeElapsed;
    bool freshPass;        // events exactly at the state's entry time are still due
    int stateVersion;      // bumps on every state change, so an event that changes state stops the rest of the frame
    bool wasDisabled;
    List<string> triggers = new();
    Dictionary<string, Transform> targets = new();
    HashSet<string> reported = new();
    Dictionary<string, long> misses = new();
    List<(Transform target, AnimatedProperty property, Vector3 value)> fadeBase = new();

    public AnimatorState CurrentState { get { EnsureState(); return current; } }

    public string GetCurrentStateName() => CurrentState?.name;

    public bool IsInState(string stateName) => CurrentState?.name == stateName;

    public float normalizedTime
    {
        get
        {
            float length = CurrentState?.clip?.Length ?? 0;
            return length > 0 ? (float)(time / length) : 0;
        }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo()
    {
        var s = CurrentState;
        return new AnimatorStateInfo(s?.name, normalizedTime, s?.clip?.Length ?? 0, s?.clip?.loop ?? false);
    }

    public bool IsInTransition => fadingFrom != null;

    public void SetTrigger(string trigger)
    {
        if (string.IsNullOrEmpty(trigger) || triggers.Contains(trigger)) return;
        if (controller == null || !controller.UsesTrigger(trigger))
        {
            if (reported.Add("trigger:" + trigger))
                Log.Warning($"animator on {gameObject.GetPath()} has no transition for trigger \"{trigger}\"");
            return;
        }
        triggers.Add(trigger);
    }

    public void ResetTrigger(string trigger) => triggers.Remove(trigger);

    public bool IsTriggerSet(string trigger) => triggers.Contains(trigger);

    /// <summary>Enters a state at once, without crossfade, at a fraction of its clip.</summary>
    public void Play(string stateName, float normalizedStart = 0)
    {
        if (!Enter(stateName, 0)) return;
        time = normalizedStart * (current.clip?.Length ?? 0);
    }

    /// <summary>Enters a state, blending into it over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds) => Enter(stateName, seconds);

    protected internal override void OnEnable()
    {
        if (wasDisabled && !keepStateOnDisable)
        {
            current = fadingFrom = null;
            triggers.Clear();
        }
        AnimatorSystem.Of(World).Add(this);
    }

    protected internal override void OnDisable()
    {
        wasDisabled = true;
        World?.GetSystem<AnimatorSystem>()?.Remove(this);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        triggers = new List<string>(triggers);
        targets = new Dictionary<string, Transform>();
        reported = new HashSet<string>();
        misses = new Dictionary<string, long>();
        fadeBase = new();
        fadingFrom = null;
    }

    void EnsureState()
    {
        if (current != null || controller == null) return;
        var s = controller.DefaultState;
        if (s != null) SetState(s, 0);
    }

    bool Enter(string stateName, float fade)
    {
        var s = controller?.FindState(stateName);
        if (s == null)
        {
            if (reported.Add("state:" + stateName))
                Log.Warning($"animator on {gameObject.GetPath()} has no state \"{stateName}\"");
            return false;
        }
        SetState(s, fade);
        return true;
    }

    void SetState(AnimatorState s, float fade)
    {
        if (fade > 0 && current != null)
        {
            fadingFrom = current;
            fromTime = time;
            fadeDuration = fade;
            fadeElapsed = 0;
            TakeFadeBase(s);
        }
        else fadingFrom = null;
        current = s;
        time = 0;
        freshPass = true;
        stateVersion++;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of frame time; the animator system calls this each frame.</summary>
    public void Evaluate(float dt)
    {
        if (controller == null) return;
        EnsureState();
        if (current == null) return;
        TakeTrigger();

        double step = Math.Max(0, dt * speed);
        if (fadingFrom != null)
        {
            fadeElapsed += (float)step;
            fromTime += step * fadingFrom.speed;
            if (fadeElapsed >= fadeDuration) fadingFrom = null;
        }

        double remaining = step * current.speed;
        // A chain of exits (a → b → c) in one long frame; the cap guards against clips of no length exiting in a loop.
        for (int hop = 0; hop < 8; hop++)
        {
            var state = current;
            int version = stateVersion;
            float length = state.clip?.Length ?? 0;
            double next = time + remaining;
            if (!string.IsNullOrEmpty(state.exitTo) && next >= state.exitTime * length - 1e-9)
            {
                double exitAt = state.exitTime * length;
                RaiseEvents(state, time, exitAt);
                if (version != stateVersion || IsDestroyed) return;
                remaining = Math.Max(0, next - exitAt);
                if (!Enter(state.exitTo, state.exitFade)) { time = exitAt; break; }
                fromTime = exitAt;
                continue;
            }
            RaiseEvents(state, time, next);
            if (version != stateVersion || IsDestroyed) return;
            time = next;
            break;
        }
        ApplyPose();
    }

    void TakeTrigger()
    {
        if (triggers.Count == 0) return;
        foreach (var t in controller.transitions)
        {
            if (t == null || !triggers.Contains(t.trigger)) continue;
            if (!string.IsNullOrEmpty(t.from) && t.from != current.name) continue;
            if (!t.canTransitionToSelf && t.to == current.name) continue;
            triggers.Remove(t.trigger);
            Enter(t.to, t.fade);
            return;
        }
    }

    /// <summary>Raises the events of <paramref name="state"/> between two times in it (each occurrence once).</summary>
    void RaiseEvents(AnimatorState state, double from, double to)
    {
        var clip = state.clip;
        bool includeFrom = freshPass;
        freshPass = false;
        if (clip == null || clip.events.Count == 0) return;
        var events = clip.SortedEvents();
        int version = stateVersion;
        float length = clip.Length;
        if (!clip.loop || length <= 0)
        {
            foreach (var e in events)
            {
                if (!Due(e.time, from, to, includeFrom)) continue;
                Send(e);
                if (version != stateVersion || IsDestroyed) return;
            }
            return;
        }
        // A pass k covers events at k·length + time; start a pass early for the end events of the previous one.
        long first = Math.Max(0, (long)Math.Floor(from / length) - 1);
        long last = (long)Math.Floor(to / length);
        if (last - first > 64) first = last - 64;
        for (long k = first; k <= last; k++)
        {
            foreach (var e in events)
            {
                if (!Due(k * (double)length + e.time, from, to, includeFrom)) continue;
                Send(e);
                if (version != stateVersion || IsDestroyed) return;
            }
        }
    }

    static bool Due(double at, double from, double to, bool includeFrom)
        => (at > from || (includeFrom && at >= from)) && at <= to;

    void Send(AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.functionName)) return;
        bool received = false;
        var list = gameObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            var receiver = Receivers.GetOrAdd((c.GetType(), e.functionName), static k => FindReceiver(k.type, k.name));
            if (receiver == null) continue;
            received = true;
            try { receiver(c, e.stringParameter); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"animation event {e.functionName} on {c}"); }
            catch (Exception ex) { Log.Exception(ex, $"animation event {e.functionName} on {c}"); }
        }
        if (!received && reported.Add(e.functionName))
            Log.Warning($"animation event {e.functionName} on {gameObject.GetPath()} has no receiver");
    }

    // A compiled call per receiving method: events fire every attack, and a reflection call allocates.
    static readonly ConcurrentDictionary<(Type type, string name), Action<Component, string>> Receivers = new();

    static Action<Component, string> FindReceiver(Type type, string name)
    {
        var m = FindReceiverMethod(type, name);
        if (m == null) return null;
        var c = System.Linq.Expressions.Expression.Parameter(typeof(Component), "c");
        var arg = System.Linq.Expressions.Expression.Parameter(typeof(string), "arg");
        var target = System.Linq.Expressions.Expression.Convert(c, m.DeclaringType!);
        var call = m.GetParameters().Length == 0
            ? System.Linq.Expressions.Expression.Call(target, m)
            : System.Linq.Expressions.Expression.Call(target, m, arg);
        return System.Linq.Expressions.Expression.Lambda<Action<Component, string>>(call, c, arg).Compile();
    }

    static MethodInfo FindReceiverMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo withString = null;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) withString = m;
            }
            if (withString != null) return withString;
        }
        return null;
    }

    // What the new state fades in from where the old state animates nothing: the placement at the fade's start.
    void TakeFadeBase(AnimatorState next)
    {
        fadeBase.Clear();
        if (next.clip == null) return;
        foreach (var curve in next.clip.curves)
        {
            if (curve == null || curve.keys.Count == 0) continue;
            var target = Resolve(curve.path);
            if (target != null) fadeBase.Add((target, curve.property, Read(target, curve.property)));
        }
    }

    static Vector3 Read(Transform t, AnimatedProperty p) => p switch
    {
        AnimatedProperty.LocalPosition => t.localPosition,
        AnimatedProperty.LocalEulerAngles => t.localEulerAngles,
        _ => t.localScale,
    };

    static void Write(Transform t, AnimatedProperty p, Vector3 v)
    {
        switch (p)
        {
            case AnimatedProperty.LocalPosition: t.localPosition = v; break;
            case AnimatedProperty.LocalEulerAngles: t.localEulerAngles = v; break;
            case AnimatedProperty.LocalScale: t.localScale = v; break;
        }
    }

    void ApplyPose()
    {
        if (fadingFrom != null)
        {
            foreach (var (t, p, v) in fadeBase) if (!t.IsDestroyed) Write(t, p, v);
            Pose(fadingFrom, fromTime, 1);
            Pose(current, time, fadeDuration > 0 ? fadeElapsed / fadeDuration : 1);
        }
        else Pose(current, time, 1);
    }

    void Pose(AnimatorState state, double t, float weight)
    {
        var clip = state.clip;
        if (clip == null || clip.curves.Count == 0) return;
        float length = clip.Length;
        float at = length <= 0 ? 0 : clip.loop ? (float)(t % length) : (float)Math.Min(t, length);
        foreach (var curve in clip.curves)
        {
            if (curve == null || curve.keys.Count == 0) continue;
            var target = Resolve(curve.path);
            if (target == null) continue;
            var v = curve.Evaluate(at);
            Write(target, curve.property, weight >= 1 ? v : Vector3.Lerp(Read(target, curve.property), v, weight));
        }
    }

    Transform Resolve(string path)
    {
        if (string.IsNullOrEmpty(path)) return transform;
        if (targets.TryGetValue(path, out var t) && t != null && !t.IsDestroyed && t.IsChildOf(transform)) return t;
        // A path found missing is looked for again only once the hierarchy has changed.
        long version = World?.Scenes.HierarchyVersion ?? -1;
        if (misses.TryGetValue(path, out long missedAt) && missedAt == version) return null;
        t = transform.Find(path);
        if (t == null) misses[path] = version; else misses.Remove(path);
        if (t == null && reported.Add("path:" + path))
            Log.Warning($"animator on {gameObject.GetPath()} finds no child \"{path}\" to animate");
        targets[path] = t;
        return t;
    }
}

/// <summary>Advances the enabled animators of a world in the AfterUpdate phase, after the tweens.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    readonly SlotList<Animator> animators = new();

    public FramePhase Phase => FramePhase.AfterUpdate;
    public int Order => FrameOrder.Animators;
    public int Count => animators.LiveCount;

    public static AnimatorSystem Of(World world) => world.GetOrAddSystem(static _ => new AnimatorSystem());

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);

    public void Tick(World world)
    {
        var clock = world.Time;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a == null || !a.isActiveAndEnabled) continue;
            try { a.Evaluate(a.unscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime); }
            catch (Exception e) { Log.Exception(e, "animator on " + a.gameObject.GetPath()); }
        }
        animators.Compact();
    }
}
