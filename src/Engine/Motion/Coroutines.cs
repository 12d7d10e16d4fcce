using System.Collections;

namespace Brimvale.Engine;

/// <summary>Yield from a step sequence to wait this many seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Yield to wait this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Yield to wait until the condition holds; it is checked once per frame.</summary>
public sealed class WaitUntil
{
    internal readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}

/// <summary>Yield to wait while the condition holds; it is checked once per frame.</summary>
public sealed class WaitWhile
{
    internal readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
}

/// <summary>Handle of a running step sequence; yield it from another one to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object waitingFor;
    internal double waitUntilTime;
    internal int yieldFrame;
    public bool IsRunning { get; internal set; } = true;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }
}

/// <summary>
/// Runs the step sequences of one world in the AfterUpdate phase, before the tweens.
/// A sequence runs up to its first yield inside StartCoroutine; after that it resumes at the earliest
/// in the next frame, once what it waits for is over:
/// null or anything unknown → the next frame; <see cref="WaitForSeconds"/> → game time;
/// <see cref="WaitForSecondsRealtime"/> → real time; <see cref="WaitUntil"/>/<see cref="WaitWhile"/>;
/// an <see cref="AsyncOperation"/> that is done; another <see cref="Coroutine"/> or a <see cref="Tween"/>
/// that has ended; a nested IEnumerator runs at once, inside this one.
/// A sequence ends with its owner's object being destroyed or deactivated (not with the component
/// being disabled). An exception ends that one sequence and is logged.
/// </summary>
public sealed class CoroutineSystem : IFrameSystem
{
    readonly World world;
    readonly List<Coroutine> running = new();

    public FramePhase Phase => FramePhase.AfterUpdate;
    public int Order => FrameOrder.Coroutines;
    public int RunningCount => running.Count(c => c.IsRunning);

    CoroutineSystem(World world)
    {
        this.world = world;
        world.Destroyed += OnDestroyed;
    }

    public static CoroutineSystem Of(World world) => world.GetOrAddSystem(static w => new CoroutineSystem(w));

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        if (routine == null) { Log.Warning($"StartCoroutine on {owner} was given no routine"); return null; }
        if (!owner.gameObject.activeInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"cannot start a step sequence on {owner}: its object is inactive or destroyed");
            return null;
        }
        var co = new Coroutine(owner, routine);
        running.Add(co);
        Step(co);
        return co;
    }

    public void Tick(World w)
    {
        var clock = world.Time;
        int keep = 0;
        // Sequences started during this pass run their first step inside StartCoroutine and are kept as they are.
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co.IsRunning && !OwnerAlive(co)) co.IsRunning = false;
            if (co.IsRunning && co.yieldFrame < clock.FrameCount && Ready(co, clock)) Step(co);
            if (co.IsRunning) running[keep++] = co;
        }
        running.RemoveRange(keep, running.Count - keep);
    }

    static bool OwnerAlive(Coroutine co) => !co.owner.IsDestroyed && co.owner.gameObject is { destroyed: false, activeInHierarchy: true };

    bool Ready(Coroutine co, GameClock clock)
    {
        try
        {
            switch (co.waitingFor)
            {
                case null: return true;
                case WaitForSeconds: return clock.GameTime >= co.waitUntilTime - 1e-9;
                case WaitForSecondsRealtime: return clock.RealTime >= co.waitUntilTime - 1e-9;
                case WaitUntil u: return u.condition == null || u.condition();
                case WaitWhile u: return u.condition == null || !u.condition();
                case AsyncOperation op: return op.isDone;
                case Coroutine other: return !other.IsRunning;
                case Tween t: return !t.IsActive;
                default: return true;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "wait condition of a step sequence on " + co.owner);
            co.IsRunning = false;
            return false;
        }
    }

    /// <summary>Runs the sequence until its next real wait (or its end).</summary>
    void Step(Coroutine co)
    {
        var clock = world.Time;
        co.waitingFor = null;
        while (co.IsRunning)
        {
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "step sequence on " + co.owner);
                co.IsRunning = false;
                return;
            }
            if (!co.IsRunning) return;  // stopped from inside its own step
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.IsRunning = false; return; }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested) { co.stack.Push(nested); continue; }
            co.waitingFor = yielded;
            co.yieldFrame = clock.FrameCount;
            co.waitUntilTime = yielded switch
            {
                WaitForSeconds s => clock.GameTime + s.seconds,
                WaitForSecondsRealtime s => clock.RealTime + s.seconds,
                _ => 0,
            };
            return;
        }
    }

    internal void Stop(Coroutine co)
    {
        if (co != null) co.IsRunning = false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in running) if (co.owner == owner) co.IsRunning = false;
    }

    void OnDestroyed(object obj)
    {
        foreach (var co in running)
            if (co.IsRunning && (ReferenceEquals(co.owner, obj) || ReferenceEquals(co.owner.gameObject, obj)))
                co.IsRunning = false;
    }
}
