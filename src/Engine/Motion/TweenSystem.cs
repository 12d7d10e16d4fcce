using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Runs the tweens of one world in the AfterUpdate phase. Tweens whose target object is destroyed
/// are killed without completing. Running tweens cost no allocation per frame.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    readonly World world;
    readonly List<Tween> running = new();

    public FramePhase Phase => FramePhase.AfterUpdate;
    public int Order => FrameOrder.Tweens;

    TweenSystem(World world)
    {
        this.world = world;
        world.Destroyed += OnDestroyed;
    }

    public static TweenSystem Of(World world) => world.GetOrAddSystem(static w => new TweenSystem(w));

    /// <summary>Tweens at the top level (sequences count once) that have not ended yet.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var t in running) if (t.parent == null && t.IsActive) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.system = this;
        tween.createdGame = world.Time.GameTime;
        tween.createdReal = world.Time.RealTime;
        running.Add(tween);
        return tween;
    }

    public void Tick(World w)
    {
        var clock = world.Time;
        int keep = 0;
        // Tweens made by callbacks during this pass are appended and run in the same pass.
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.parent != null || t.released) continue;
            if (t.owner != null && t.owner.destroyed) { t.Kill(); continue; }
            bool done;
            try
            {
                done = t.Advance(t.realTime ? clock.RealTime - t.createdReal : clock.GameTime - t.createdGame);
            }
            catch (Exception e)
            {
                Log.Exception(e, "tween of " + t.Describe());
                t.Kill();
                done = true;
            }
            if (!done) running[keep++] = t;
        }
        running.RemoveRange(keep, running.Count - keep);
    }

    internal static bool Matches(Tween t, object target)
        => ReferenceEquals(t.target, target) || (target is GameObject go && ReferenceEquals(t.owner, go));

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; for an object, those of its components too. Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        // Completing may start new tweens; only those present now are looked at.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (t.parent != null || !t.IsActive) continue;
            if (t is Sequence s && s.KillStepsOf(target, complete)) n++;
            if (!Matches(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        int count = running.Count;
        for (int i = 0; i < count; i++) if (running[i].parent == null) running[i].Kill(complete);
    }

    public bool IsTweening(object target)
    {
        foreach (var t in running) if (t.parent == null && t.IsActive && Matches(t, target)) return true;
        return false;
    }

    void OnDestroyed(object obj)
    {
        if (running.Count == 0) return;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.parent == null && t.IsActive && Matches(t, obj)) t.Kill();
        }
    }
}

/// <summary>
/// The tweening facility for game code. Values: <c>transform.TweenMove</c>, <c>TweenLocalMove</c>,
/// <c>TweenScale</c>, <c>TweenRotate</c>/<c>TweenLocalRotate</c> (with <see cref="RotateMode.Beyond360"/>
/// for turns past a full circle), <c>rectTransform.TweenAnchorPos</c>, <c>image.TweenFill</c>,
/// <c>graphic.TweenColor</c>/<c>TweenFade</c>, and the generic <see cref="To(Func{float}, Action{float}, float, float)"/>.
/// Timelines: <see cref="Sequence"/>. Timed calls: <see cref="DelayedCall"/> (real time by default).
/// Stopping: <see cref="Kill"/> by target, or <see cref="Tween.Kill"/> on the handle.
/// Every tween eases <see cref="Ease.OutQuad"/> unless SetEase says otherwise.
/// </summary>
public static class Tweens
{
    /// <summary>The tween system of the target's world, else of the current world.</summary>
    static TweenSystem SystemFor(object target)
    {
        var world = target switch
        {
            Component c => c.gameObject?.World,
            GameObject go => go.World,
            _ => null,
        } ?? World.Current;
        return world == null ? null : TweenSystem.Of(world);
    }

    static T Register<T>(T tween, object target) where T : Tween
    {
        tween.SetTargetInternal(target);
        var system = SystemFor(target);
        if (system == null)
        {
            Log.Warning($"no world is running, so {tween.Describe()} will not play");
            tween.killed = tween.released = true;
            return tween;
        }
        return system.Add(tween);
    }

    internal static ValueTween<T> Make<T>(object target, Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, double, T> lerp)
        => Register(new ValueTween<T>(getter, setter, to, CleanDuration(duration), lerp), target);

    static float CleanDuration(float d) => float.IsFinite(d) && d > 0 ? d : 0;

    internal static readonly Func<float, float, double, float> LerpFloat = static (a, b, t) => (float)(a + (b - (double)a) * t);
    internal static readonly Func<Vector2, Vector2, double, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * (float)t;
    internal static readonly Func<Vector3, Vector3, double, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * (float)t;
    // Per axis in double precision: Euler turns can run to millions of degrees.
    internal static readonly Func<Vector3, Vector3, double, Vector3> LerpEuler = static (a, b, t) => new Vector3(
        (float)(a.X + (b.X - (double)a.X) * t), (float)(a.Y + (b.Y - (double)a.Y) * t), (float)(a.Z + (b.Z - (double)a.Z) * t));
    internal static readonly Func<Quaternion, Quaternion, double, Quaternion> LerpRotation = static (a, b, t) =>
        t is >= 0 and <= 1 ? Quaternion.Slerp(a, b, (float)t) : Quaternion.Normalize(Quaternion.Lerp(a, b, (float)t));
    internal static readonly Func<Color, Color, double, Color> LerpColor = static (a, b, t) => new Color(
        (float)(a.r + (b.r - a.r) * t), (float)(a.g + (b.g - a.g) * t), (float)(a.b + (b.b - a.b) * t), (float)(a.a + (b.a - a.a) * t));

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Make(null, getter, setter, end, duration, LerpFloat);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Make(null, getter, setter, end, duration, LerpVector2);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Make(null, getter, setter, end, duration, LerpVector3);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Make(null, getter, setter, end, duration, LerpColor);

    /// <summary>An empty timeline to fill with Append, Join, Insert, AppendInterval and AppendCallback.</summary>
    public static Sequence Sequence() => Register(new Sequence(), null);

    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="seconds"/>. By default on real time, so
    /// it fires even while the time scale is 0. Link it to an owner with SetTarget to cancel it with the owner.
    /// </summary>
    public static Tween DelayedCall(float seconds, Action callback, bool ignoreTimeScale = true)
    {
        var t = Register(new CallbackTween(CleanDuration(seconds), callback), null);
        t.realTime = ignoreTimeScale;
        return t;
    }

    /// <summary>Kills the tweens of <paramref name="target"/> (for an object, also those of its components); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var system = SystemFor(target);
        return system?.Kill(target, complete) ?? 0;
    }

    public static bool IsTweening(object target) => SystemFor(target)?.IsTweening(target) ?? false;

    public static void KillAll(bool complete = false) => SystemFor(null)?.KillAll(complete);
}
