using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>One scheduled callback. Tasks are pooled: a finished task is overwritten when taken again.</summary>
public sealed class TimerTask
{
    public int tag;
    public float life;
    /// <summary>Game time of the next firing; double so a long session keeps millisecond steps.</summary>
    public double expirationTime;
    public long count;
    public Action func;

    internal TimerTask CopyOf() => new() { tag = tag, life = life, expirationTime = expirationTime, count = count, func = func };
}

/// <summary>
/// Timeouts and intervals in game time. The operations are static doors to the current world's task
/// list (<see cref="TimerSystem"/>), whose pass fires due tasks once per frame after every
/// component's Update. Tasks scheduled during the pass are seen by the same pass. The component
/// itself only marks the hidden persistent "TimerNode" that carries the timer in the scene.
/// </summary>
public sealed class Timer : Component
{
    static TimerSystem Tasks => TimerSystem.Of(World.Current);

    public static int SetTimeout(float delay, Action func) => SetInterval(delay, func, false, 1);

    public static int SetInterval(float interval, Action func, bool immediate = false, long times = 0)
        => Tasks.SetInterval(interval, func, immediate, times);

    public static void CallerLate(Action func) => Tasks.CallerLate(func);

    public static TimerTask GetTimer(int tag) => Tasks.GetTimer(tag);

    public static TimerTask GetTimer(Action func) => Tasks.GetTimer(func);

    public static void ClearTimer(int tag) => Tasks.ClearTimer(tag);

    public static void ClearTimer(Action func) => Tasks.ClearTimer(func);

    /// <summary>Clears the timers of every object of <paramref name="target"/>'s class and of the classes nested in it (its closures).</summary>
    public static void ClearTimer(object target) => Tasks.ClearTimer(target);

    public static void ClearTimers() => Tasks.ClearTimers();

    public static int ActiveCount => Tasks.ActiveCount;

    /// <summary>The current world's pass; public so benchmarks and headless tools can drive it directly.</summary>
    public static void RunPass() => Tasks.RunPass();
}

/// <summary>
/// One world's timeouts and intervals: pooled tasks, tags from 1001, and the pass that fires the due
/// ones (a frame system after the tweens, see <see cref="FrameOrder"/>).
/// </summary>
public sealed class TimerSystem : IFrameSystem
{
    readonly List<TimerTask> m_activeTaskCls = new();
    readonly Queue<TimerTask> m_freeTaskCls = new();
    readonly HashSet<Action> lateChannel = new();
    int m_tagCount = 1000;
    readonly World world;

    TimerSystem(World world) => this.world = world;

    public FramePhase Phase => FrameOrder.TimerPhase;
    public int Order => FrameOrder.Timer;

    /// <summary>Installs the timer of <paramref name="world"/> with its carrier object "TimerNode" (once).</summary>
    public static TimerSystem Install(World world)
    {
        var held = world.GetLocal<TimerSystem>();
        if (held != null) return held;
        var system = new TimerSystem(world);
        world.SetLocal(system);
        world.AddSystem(system);
        var outer = World.Current;
        world.MakeCurrent();
        var node = new GameObject("TimerNode");
        node.AddComponent<Timer>();
        GameObject.DontDestroyOnLoad(node);
        outer?.MakeCurrent();
        return system;
    }

    /// <summary>The world's timer; a bare world (an engine script) gets it installed on first use.</summary>
    public static TimerSystem Of(World world)
    {
        if (world == null) return WorldLocal<TimerSystem>.GetOrCreate(static () => new TimerSystem(null));
        return world.GetLocal<TimerSystem>() ?? Install(world);
    }

    /// <summary>Game time now; a timer without a world reads 0.</summary>
    double Now => world?.Time.GameTime ?? 0;

    public int SetInterval(float interval, Action func, bool immediate, long times)
    {
        var task = m_freeTaskCls.Count > 0 ? m_freeTaskCls.Dequeue() : new TimerTask();
        task.life = interval;
        task.expirationTime = Now + interval;
        task.func = func;
        task.count = times;
        task.tag = ++m_tagCount;
        if (immediate)
        {
            task.count--;
            func?.Invoke();
            if (task.count == 0)
            {
                Release(task);
                return task.tag;
            }
        }
        m_activeTaskCls.Add(task);
        return task.tag;
    }

    public void CallerLate(Action func)
    {
        if (func == null || !lateChannel.Add(func)) return;
        SetInterval(0, func, false, 1);
    }

    public TimerTask GetTimer(int tag)
    {
        foreach (var t in m_activeTaskCls) if (t.tag == tag) return t.CopyOf();
        return null;
    }

    public TimerTask GetTimer(Action func)
    {
        if (func == null) return null;
        foreach (var t in m_activeTaskCls) if (func.Equals(t.func)) return t.CopyOf();
        return null;
    }

    public void ClearTimer(int tag)
    {
        int i = m_activeTaskCls.FindIndex(t => t.tag == tag);
        if (i >= 0) RemoveAt(i);
    }

    public void ClearTimer(Action func)
    {
        if (func == null) return;
        for (int i = m_activeTaskCls.Count - 1; i >= 0; i--)
            if (func.Equals(m_activeTaskCls[i].func)) RemoveAt(i);
    }

    public void ClearTimer(object target)
    {
        if (target == null) return;
        if (target is Action a) { ClearTimer(a); return; }
        string cls = target.GetType().FullName;
        for (int i = m_activeTaskCls.Count - 1; i >= 0; i--)
        {
            var receiver = m_activeTaskCls[i].func?.Target;
            if (receiver == null) continue;
            string name = receiver.GetType().FullName ?? "";
            int plus = name.IndexOf('+');
            if (plus >= 0) name = name.Substring(0, plus);
            if (name == cls) RemoveAt(i);
        }
    }

    public void ClearTimers()
    {
        lateChannel.Clear();
        foreach (var t in m_activeTaskCls) Release(t);
        m_activeTaskCls.Clear();
    }

    public int ActiveCount => m_activeTaskCls.Count;

    void RemoveAt(int i)
    {
        var t = m_activeTaskCls[i];
        m_activeTaskCls.RemoveAt(i);
        Release(t);
    }

    void Release(TimerTask t)
    {
        if (t.func != null) lateChannel.Remove(t.func);
        t.func = null;
        m_freeTaskCls.Enqueue(t);
    }

    public void Tick(World w) => RunPass();

    public void RunPass()
    {
        if (m_activeTaskCls.Count == 0) return;
        double now = Now;
        for (int i = 0; i < m_activeTaskCls.Count; i++)
        {
            var task = m_activeTaskCls[i];
            if (task.expirationTime > now) continue;
            var func = task.func;
            if (task.count == 1)
            {
                m_activeTaskCls.RemoveAt(i);
                i--;
                lateChannel.Remove(func);
                task.func = null;
                m_freeTaskCls.Enqueue(task);
            }
            task.expirationTime = now + task.life;
            task.count--;
            // One failing callback must not hold up the others due in this pass.
            try { func?.Invoke(); }
            catch (Exception e) { Log.Exception(e, "timer " + task.tag); }
        }
    }
}
