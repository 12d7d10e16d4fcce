using System.Numerics;

namespace Brimvale.Engine;

public enum LoopType
{
    /// <summary>Every pass runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Passes alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// A running animation of some value, or a timed callback. Its value at any moment is computed from
/// its start time, delay and duration (never by adding up frame steps), so a fixed clock gives
/// exact values and a long frame lands exactly on the end.
///
/// Timing: a tween starts counting when it is created; it first takes its start value when its delay
/// has passed (so a tween appended to a sequence starts from wherever the previous step left the
/// value). Game-time tweens stand still at time scale 0; <see cref="TweenSettings.SetUpdate"/> with
/// true runs one on real time. Tweens advance in the frame's AfterUpdate phase.
///
/// Callbacks: OnComplete runs once, when the last pass ends or on <see cref="Complete"/>. OnKill runs
/// once when the tween goes away for any reason (completed, killed, its target destroyed), after
/// OnComplete. A failing callback is logged and the tween goes on.
/// </summary>
public abstract class Tween
{
    const double Epsilon = 1e-9;

    internal TweenSystem system;
    internal Sequence parent;
    internal object target;
    internal GameObject owner;
    internal float delay, duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal bool realTime;
    internal double createdGame, createdReal;
    internal bool started, finished, killed, released;
    internal Action onComplete, onKill;

    public object Target => target;
    /// <summary>True until the tween has completed or was killed.</summary>
    public bool IsActive => !finished && !killed;
    public bool IsComplete => finished;
    /// <summary>Whether the delay is over and the tween has taken its start value.</summary>
    public bool IsStarted => started;
    public Ease EaseType => ease;

    /// <summary>Delay plus all passes, in seconds; infinite with endless loops.</summary>
    public double TotalDuration => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    internal void SetTargetInternal(object t)
    {
        target = t;
        owner = t switch { GameObject go => go, Component c => c.gameObject, _ => null };
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (finished || killed) return;
        if (complete) { Complete(); return; }
        killed = true;
        Release();
    }

    /// <summary>Jumps to the end value (of the last pass), runs OnComplete and ends the tween.</summary>
    public void Complete()
    {
        if (finished || killed) return;
        if (!started) { started = true; Begin(); }
        ApplyEnd();
        Finish();
    }

    /// <summary>Moves the tween to <paramref name="elapsed"/> seconds after its start point; true once it has ended.</summary>
    internal bool Advance(double elapsed)
    {
        if (finished || killed) return true;
        double e = elapsed - delay;
        if (e < -Epsilon) return false;
        if (e < 0) e = 0;
        if (!started) { started = true; Begin(); if (killed) return true; }
        // An endless tween of no length would never end: it ends at once instead.
        if (loops < 0 ? duration <= 0 : e >= (double)duration * loops - Epsilon)
        {
            ApplyEnd();
            if (!killed) Finish();
            return true;
        }
        ApplyAt(e);
        return false;
    }

    /// <summary>The value at <paramref name="e"/> seconds after the delay, before the end.</summary>
    internal abstract void ApplyAt(double e);
    internal abstract void ApplyEnd();
    /// <summary>Called once the delay is over, before the first value is applied.</summary>
    internal virtual void Begin() { }

    /// <summary>Makes a sequence child ready to run its pass again (a looping sequence restarts).</summary>
    internal virtual void Rewind()
    {
        started = false;
        finished = false;
    }

    void Finish()
    {
        finished = true;
        Run(onComplete, "OnComplete");
        // Children are released with their sequence so a restarting sequence can run them again.
        if (parent == null) Release();
    }

    internal virtual void Release()
    {
        if (released) return;
        released = true;
        Run(onKill, "OnKill");
    }

    void Run(Action callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, $"tween {what} ({Describe()})"); }
    }

    internal string Describe() => target switch
    {
        Component c => $"{GetType().Name} of {c}",
        GameObject go => $"{GetType().Name} of {go.GetPath()}",
        null => GetType().Name,
        _ => $"{GetType().Name} of {target}",
    };

    /// <summary>Linear progress in the current pass (0..1, reversed on yoyo's backward passes).</summary>
    internal double PassProgress(double e)
    {
        if (duration <= 0) return 1;
        double passes = e / duration;
        double pass = Math.Floor(passes);
        double local = passes - pass;
        if (loopType == LoopType.Yoyo && ((long)pass & 1) == 1) local = 1 - local;
        return local;
    }

    /// <summary>Progress at the end of the last pass: back at the start after an even number of yoyo passes.</summary>
    internal double EndProgress => loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0 ? 0 : 1;
}

/// <summary>A tween that drives one value through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, double, T> lerp;
    T from, to;
    bool captured;

    internal ValueTween(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, double, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.to = to;
        this.duration = duration;
        this.lerp = lerp;
    }

    public T StartValue => from;
    public T EndValue => to;

    internal override void Begin()
    {
        // A restarting sequence runs its steps again from the values they first started at.
        if (captured) return;
        from = getter();
        captured = true;
    }

    internal override void ApplyAt(double e) => setter(lerp(from, to, Easing.Evaluate(ease, PassProgress(e))));
    internal override void ApplyEnd() => setter(lerp(from, to, EndProgress));
}

/// <summary>A tween with no value of its own: delayed calls, intervals and sequence callbacks.</summary>
public sealed class CallbackTween : Tween
{
    internal CallbackTween(float duration, Action callback)
    {
        this.duration = duration;
        onComplete = callback;
    }

    internal override void ApplyAt(double e) { }
    internal override void ApplyEnd() { }
}

/// <summary>
/// Tweens and callbacks laid out on one timeline. <see cref="Append"/> places a step at the current
/// end, <see cref="Join"/> at the start of the previous step, <see cref="Insert"/> at a given time.
/// Steps at the same time run in the order they were added; a long frame runs every step it passes,
/// in time order, each ending exactly at its end value. A looping sequence restarts (yoyo does not
/// apply to sequences); its steps' callbacks run on every pass, its own OnComplete once.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(double at, Tween step)> steps = new();
    double lastAt;
    int pass;

    internal Sequence() { duration = 0; ease = Ease.Linear; }

    public int StepCount => steps.Count;

    public Sequence Append(Tween step) => Add(duration, step);

    public Sequence Join(Tween step) => Add(lastAt, step);

    public Sequence Insert(float atTime, Tween step) => Add(Math.Max(0, atTime), step);

    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0) duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => Add(duration, new CallbackTween(0, callback) { system = system });

    public Sequence InsertCallback(float atTime, Action callback) => Add(Math.Max(0, atTime), new CallbackTween(0, callback) { system = system });

    Sequence Add(double at, Tween step)
    {
        if (step == null) { Log.Warning("a sequence was given no tween to add"); return this; }
        if (step == this || step.parent != null || step.started || step.finished || step.killed)
        {
            Log.Warning($"{step.Describe()} cannot join a sequence: it is already running, ended or in a sequence");
            return this;
        }
        if (started)
        {
            Log.Warning("a sequence cannot take new steps once it has started");
            return this;
        }
        if (step.loops < 0)
        {
            Log.Warning($"{step.Describe()} loops forever; inside a sequence it runs once");
            step.loops = 1;
        }
        step.parent = this;
        int i = steps.Count;
        while (i > 0 && steps[i - 1].at > at) i--;
        steps.Insert(i, (at, step));
        lastAt = at;
        duration = (float)Math.Max(duration, at + step.TotalDuration);
        return this;
    }

    internal override void ApplyAt(double e)
    {
        if (duration <= 0) { RunSteps(0); return; }
        long current = (long)Math.Floor(e / duration);
        // A huge frame step skips whole passes rather than replaying each of them.
        if (current - pass > 2) { pass = (int)Math.Min(int.MaxValue, current - 1); RewindSteps(); }
        while (pass < current)
        {
            RunSteps(duration);
            if (killed) return;
            RewindSteps();
            pass++;
        }
        RunSteps(e - current * (double)duration);
    }

    internal override void ApplyEnd()
    {
        int last = loops < 0 ? pass : loops - 1;
        while (pass < last)
        {
            RunSteps(duration);
            if (killed) return;
            RewindSteps();
            pass++;
        }
        RunSteps(double.PositiveInfinity);
    }

    void RunSteps(double t)
    {
        for (int i = 0; i < steps.Count && !killed; i++)
        {
            var (at, step) = steps[i];
            if (step.finished || step.killed) continue;
            if (t < at - 1e-9) break;  // steps are in time order: nothing later has begun
            if (step.owner != null && step.owner.destroyed) { step.Kill(); continue; }
            step.Advance(t - at);
        }
    }

    void RewindSteps()
    {
        for (int i = 0; i < steps.Count; i++) if (!steps[i].step.killed) steps[i].step.Rewind();
    }

    internal override void Rewind()
    {
        base.Rewind();
        pass = 0;
        RewindSteps();
    }

    internal override void Release()
    {
        if (released) return;
        base.Release();
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i].step;
            if (!step.finished) step.killed = true;
            step.Release();
        }
    }

    internal bool KillStepsOf(object target, bool complete)
    {
        bool any = false;
        foreach (var (_, step) in steps)
        {
            if (step.killed || step.finished) continue;
            if (step is Sequence inner) any |= inner.KillStepsOf(target, complete);
            if (!TweenSystem.Matches(step, target)) continue;
            if (complete) step.Complete();
            else step.killed = true;
            step.Release();
            any = true;
        }
        return any;
    }
}

/// <summary>Settings shared by every kind of tween; each returns the tween so calls chain.</summary>
public static class TweenSettings
{
    /// <summary>The curve of the progress; without it a tween eases <see cref="Ease.OutQuad"/>.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.ease = ease; return tween; }

    /// <summary>Seconds to wait before the first pass; the value does not change meanwhile.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        return tween;
    }

    /// <summary>Number of passes (-1 for endless).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.loopType = type;
        return tween;
    }

    /// <summary>With true the tween runs on real time and keeps going at time scale 0. Ignored inside a sequence.</summary>
    public static T SetUpdate<T>(this T tween, bool useRealTime) where T : Tween { tween.realTime = useRealTime; return tween; }

    /// <summary>Links the tween to an object: <see cref="Tweens.Kill"/> of it stops the tween, and so does destroying it.</summary>
    public static T SetTarget<T>(this T tween, object target) where T : Tween { tween.SetTargetInternal(target); return tween; }

    /// <summary>Runs once when the tween ends normally or is completed (replaces an earlier one).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween { tween.onComplete = callback; return tween; }

    /// <summary>Runs once when the tween goes away for any reason (replaces an earlier one).</summary>
    public static T OnKill<T>(this T tween, Action callback) where T : Tween { tween.onKill = callback; return tween; }
}
