using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The battle's short-lived objects: projectiles, floating gold labels and skill explosions, all
/// copied from the cached templates and reused, and the hit flashes that switch themselves off.
/// Runs as a frame system of the world (after the frame steps), so labels keep rising, explosions
/// expire and flashes end after the battle itself has stopped. Nothing here allocates once the pools
/// have grown to the battle's size.
/// </summary>
public sealed class BattleEffects : IFrameSystem
{
    public const float FlashSeconds = 0.3f;
    public const float ExplosionSeconds = 1.5f;

    public FramePhase Phase => FramePhase.AfterUpdate;
    // After the animators (200), so a label started by a hit event this frame gets its first pose now.
    public int Order => 250;

    readonly World world;
    readonly Dictionary<GameObject, Stack<GameObject>> free = new();
    GameObject parking;

    struct Label { public GameObject go; public GameObject template; public double start; }
    struct Timed { public GameObject go; public GameObject template; public double until; }
    struct Flash { public Material[] materials; public double until; }

    readonly List<Label> labels = new(64);
    readonly List<Timed> explosions = new(32);
    // Every flash ends on its own timer, 0.3 s after it began; they all last the same, so the queue stays in order.
    readonly Queue<Flash> flashes = new(64);
    readonly Dictionary<double, string> labelTexts = new(64);

    BattleEffects(World world) => this.world = world;

    public static BattleEffects Of(World world) => world.GetOrAddSystem(static w => new BattleEffects(w));

    public int ActiveLabels => labels.Count;
    public int ActiveExplosions => explosions.Count;
    public int PendingFlashes => flashes.Count;

    /// <summary>
    /// A copy of <paramref name="template"/> placed as a fresh copy made under <paramref name="parent"/>
    /// would be (the template's own local placement), active. Reuses a parked copy when there is one.
    /// </summary>
    public GameObject Take(GameObject template, Transform parent)
    {
        if (template == null) return null;
        if (free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (!GameObject.IsAlive(go)) continue;
                var t = go.transform;
                t.SetParent(parent, false);
                var tt = template.transform;
                t.localPosition = tt.localPosition;
                t.localRotation = tt.localRotation;
                t.localScale = tt.localScale;
                go.SetActive(true);
                return go;
            }
        }
        var made = GameObject.Instantiate(template, parent);
        made.SetActive(true);
        return made;
    }

    /// <summary>Parks a copy for reuse: hidden, under the pool's own object.</summary>
    public void Give(GameObject template, GameObject go)
    {
        if (!GameObject.IsAlive(go)) return;
        if (template == null) { GameObject.Destroy(go); return; }
        go.SetActive(false);
        go.transform.SetParent(Parking(), false);
        if (!free.TryGetValue(template, out var stack)) free[template] = stack = new Stack<GameObject>();
        stack.Push(go);
    }

    Transform Parking()
    {
        if (!GameObject.IsAlive(parking))
        {
            world.MakeCurrent();
            parking = new GameObject("battlePool");
            parking.SetActive(false);
            GameObject.DontDestroyOnLoad(parking);
        }
        return parking.transform;
    }

    /// <summary>Starts the rise of a gold label "*value" under <paramref name="canvas"/>.</summary>
    public void ShowLabel(GameObject template, Transform canvas, double value)
    {
        if (template == null || canvas == null) return;
        var go = Take(template, canvas);
        var t = go.transform;
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.Zero;
        var text = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(true);
        if (text != null) text.text = LabelText(value);
        labels.Add(new Label { go = go, template = template, start = world.Time.GameTime });
    }

    /// <summary>"*" and the short number; the few distinct gains of a battle are made into text once.</summary>
    public string LabelText(double value)
    {
        if (labelTexts.TryGetValue(value, out var s)) return s;
        if (labelTexts.Count >= 512) labelTexts.Clear();
        s = "*" + GameCommon.GetShowStr(value);
        labelTexts[value] = s;
        return s;
    }

    /// <summary>A skill explosion at a world point, without rotation, gone after 1.5 s.</summary>
    public void ShowExplosion(GameObject template, Transform under, Vector3 worldPosition)
    {
        if (template == null) return;
        var go = Take(template, under);
        var t = go.transform;
        t.position = worldPosition;
        t.rotation = Quaternion.Identity;
        RestartParticles(go);
        explosions.Add(new Timed { go = go, template = template, until = world.Time.GameTime + ExplosionSeconds });
    }

    static void RestartParticles(GameObject go)
    {
        var ps = go.GetComponent<ParticleSystem>();
        ps?.Play();
    }

    /// <summary>Lights "_hit" on the materials and switches it off 0.3 s of real time later.</summary>
    public void StartFlash(Material[] materials)
    {
        if (materials == null || materials.Length == 0) return;
        for (int i = 0; i < materials.Length; i++) materials[i]?.SetFloat("_hit", 1);
        flashes.Enqueue(new Flash { materials = materials, until = world.Time.RealTime + FlashSeconds });
    }

    public void Tick(World w)
    {
        double now = world.Time.GameTime;
        double real = world.Time.RealTime;
        while (flashes.Count > 0 && flashes.Peek().until <= real + 1e-9)
        {
            var f = flashes.Dequeue();
            for (int i = 0; i < f.materials.Length; i++) f.materials[i]?.SetFloat("_hit", 0);
        }
        for (int i = explosions.Count - 1; i >= 0; i--)
        {
            var e = explosions[i];
            if (GameObject.IsAlive(e.go) && e.until > now + 1e-9) continue;
            explosions.RemoveAt(i);
            Give(e.template, e.go);
        }
        for (int i = labels.Count - 1; i >= 0; i--)
        {
            var l = labels[i];
            // A unit taken off the board takes its labels with it.
            if (!GameObject.IsAlive(l.go)) { labels.RemoveAt(i); continue; }
            if (LabelRise.Apply(l.go.transform, now - l.start)) { KeepUnderHud(l.go.transform); continue; }
            labels.RemoveAt(i);
            Give(l.template, l.go);
        }
    }

    /// <summary>
    /// Highest a gold label may rise on screen, as a share of the screen's height from its top: under
    /// the gold and diamond counters, the stage banner and its progress strip.
    /// </summary>
    public const float LabelCeiling = 0.23f;

    Camera labelCamera;

    /// <summary>A label that would rise into the counters or the stage banner stops under them.</summary>
    void KeepUnderHud(Transform label)
    {
        if (label is not RectTransform rt || rt.parent == null) return;
        if (labelCamera == null || labelCamera.IsDestroyed || !labelCamera.enabled) labelCamera = Camera.main;
        var cam = labelCamera;
        if (cam == null) return;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // The corner highest on screen, however the unit's canvas is turned.
        var topWorld = c[0];
        float top = cam.WorldToScreenPoint(c[0]).Y;
        for (int i = 1; i < 4; i++)
        {
            float y = cam.WorldToScreenPoint(c[i]).Y;
            if (y > top) { top = y; topWorld = c[i]; }
        }
        float limit = world.ScreenSize.Y * (1 - LabelCeiling);
        if (top <= limit) return;
        // Screen pixels per unit of the label's own height over its unit.
        var p = rt.localPosition;
        var parent = rt.parent;
        var up = parent.TransformPoint(p + Vector3.UnitY) - parent.TransformPoint(p);
        float perUnit = cam.WorldToScreenPoint(topWorld + up).Y - top;
        if (!(perUnit > 1e-4f)) return;
        rt.localPosition = new Vector3(p.X, p.Y - (top - limit) / perUnit, p.Z);
    }

    /// <summary>Ends every label, explosion and flash at once (a new world or a test's clean slate).</summary>
    public void Clear()
    {
        while (flashes.Count > 0)
        {
            var f = flashes.Dequeue();
            foreach (var m in f.materials) m?.SetFloat("_hit", 0);
        }
        foreach (var e in explosions) Give(e.template, e.go);
        explosions.Clear();
        foreach (var l in labels) Give(l.template, l.go);
        labels.Clear();
    }
}

/// <summary>
/// The rise of a gold label, as one timeline from its start: up to height 3 over 1 s while growing to
/// (0.1, 0.11, 0.1) over 0.5 s; a pause until 1.3 s; then shrinking to nothing while sinking back to 0
/// until 1.8 s. Each step eases out (quadratic), like the engine's tweens.
/// </summary>
public static class LabelRise
{
    public const float Duration = 1.8f;
    static readonly Vector3 Grown = new(0.1f, 0.11f, 0.1f);

    /// <summary>Poses the label <paramref name="t"/> seconds in; false once the timeline is over.</summary>
    public static bool Apply(Transform label, double t)
    {
        var p = label.localPosition;
        if (t >= Duration)
        {
            label.localScale = Vector3.Zero;
            label.localPosition = new Vector3(p.X, 0, p.Z);
            return false;
        }
        float y, s;
        Vector3 scale;
        if (t < 1.3)
        {
            y = 3 * OutQuad(t / 1.0);
            s = OutQuad(t / 0.5);
            scale = Grown * s;
        }
        else
        {
            float k = OutQuad((t - 1.3) / 0.5);
            y = 3 * (1 - k);
            scale = Grown * (1 - k);
        }
        label.localPosition = new Vector3(p.X, y, p.Z);
        label.localScale = scale;
        return true;
    }

    static float OutQuad(double x)
    {
        if (x >= 1) return 1;
        if (x <= 0) return 0;
        return (float)(1 - (1 - x) * (1 - x));
    }
}
