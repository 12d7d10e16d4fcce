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
/// Timeouts and intervals in game time. All operations are static over one task list; the pass that
/// fires due tasks runs once per frame after every component's Update (a frame system of the world
/// that carries the hidden "TimerNode"). Tasks scheduled during the pass are seen by the same pass.
/// </summary>
public sealed class Timer : Component
{
    static readonly List<TimerTask> m_activeTaskCls = new();
    static readonly Queue<TimerTask> m_freeTaskCls = new();
    static readonly HashSet<Action> lateChannel = new();
    static int m_tagCount = 1000;
    static bool m_inited;
    static World carrierWorld;

    /// <summary>Game time now; a test or a world without a clock reads 0.</summary>
    static double Now => World.Current?.Time.GameTime ?? 0;

    public static int SetTimeout(float delay, Action func) => SetInterval(delay, func, false, 1);

    public static int SetInterval(float interval, Action func, bool immediate = false, long times = 0)
    {
        var task = m_freeTaskCls.Count > 0 ? m_freeTaskCls.Dequeue() : new TimerTask();
        task.life = interval;
        task.expirationTime = Now + interval;
        task.func = func;
        task.count = times;
        task.tag = ++m_tagCount;
        EnsureCarrier();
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

    public static void CallerLate(Action func)
    {
        if (func == null || !lateChannel.Add(func)) return;
        SetTimeout(0, func);
    }

    public static TimerTask GetTimer(int tag)
    {
        foreach (var t in m_activeTaskCls) if (t.tag == tag) return t.CopyOf();
        return null;
    }

    public static TimerTask GetTimer(Action func)
    {
        if (func == null) return null;
        foreach (var t in m_activeTaskCls) if (func.Equals(t.func)) return t.CopyOf();
        return null;
    }

    public static void ClearTimer(int tag)
    {
        int i = m_activeTaskCls.FindIndex(t => t.tag == tag);
        if (i >= 0) RemoveAt(i);
    }

    public static void ClearTimer(Action func)
    {
        if (func == null) return;
        for (int i = m_activeTaskCls.Count - 1; i >= 0; i--)
            if (func.Equals(m_activeTaskCls[i].func)) RemoveAt(i);
    }

    /// <summary>Clears the timers of every object of <paramref name="target"/>'s class and of the classes nested in it (its closures).</summary>
    public static void ClearTimer(object target)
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

    public static void ClearTimers()
    {
        lateChannel.Clear();
        foreach (var t in m_activeTaskCls) Release(t);
        m_activeTaskCls.Clear();
    }

    public static int ActiveCount => m_activeTaskCls.Count;

    /// <summary>Back to a fresh process: no tasks, tags from 1001 again, no carrier.</summary>
    internal static void ResetForTests()
    {
        ClearTimers();
        m_freeTaskCls.Clear();
        m_tagCount = 1000;
        m_inited = false;
        carrierWorld = null;
    }

    static void RemoveAt(int i)
    {
        var t = m_activeTaskCls[i];
        m_activeTaskCls.RemoveAt(i);
        Release(t);
    }

    static void Release(TimerTask t)
    {
        if (t.func != null) lateChannel.Remove(t.func);
        t.func = null;
        m_freeTaskCls.Enqueue(t);
    }

    static void EnsureCarrier()
    {
        var world = World.Current;
        if (world == null) return;
        if (m_inited && carrierWorld == world) return;
        m_inited = true;
        carrierWorld = world;
        var node = new GameObject("TimerNode");
        node.AddComponent<Timer>();
        GameObject.DontDestroyOnLoad(node);
        if (world.GetSystem<TimerPass>() == null) world.AddSystem(new TimerPass());
    }

    /// <summary>The per-frame pass; public so benchmarks and headless tools can drive it directly.</summary>
    public static void RunPass()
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

    sealed class TimerPass : IFrameSystem
    {
        // After coroutines and tweens of the same phase.
        public FramePhase Phase => FramePhase.AfterUpdate;
        public int Order => 1000;
        public void Tick(World world)
        {
            if (world == carrierWorld) RunPass();
        }
    }
}
