using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Keys that press interface controls. A control lists its keys in <see cref="Selectable.shortcuts"/>;
/// each frame, after the pointer's events, a key that went down presses the control it belongs to
/// exactly as a click would (pointer down, up and click on the control, so every guard and every
/// handler of a click runs), but only while a click could reach it: the control is enabled and
/// interactable and the topmost thing under its centre is the control itself (a page over it, a
/// full-screen card or a hidden parent keep the key from it). Nothing happens while a text field
/// has the keyboard. With <see cref="showHints"/> (desktop hosts) each control shows its key in a
/// small badge at its top right corner.
/// </summary>
public sealed class KeyShortcuts : IFrameSystem
{
    public FramePhase Phase => FramePhase.BeforeUpdate;
    public int Order => FrameOrder.KeyShortcuts;

    /// <summary>How long the pressed look stays on a control pressed by its key (real seconds).</summary>
    public const float PressLookSeconds = 0.12f;
    /// <summary>Name of the key badge made under a control.</summary>
    public const string HintName = "keyHint";

    /// <summary>Show each control's key on it (for a keyboard).</summary>
    public bool showHints;

    readonly World world;
    readonly List<Selectable> controls = new();
    readonly PointerEventData press = new();
    readonly Vector3[] corners = new Vector3[4];
    Selectable lookHeld;
    double lookUntil;

    KeyShortcuts(World world) => this.world = world;

    public static KeyShortcuts Of(World world)
    {
        var s = world.GetSystem<KeyShortcuts>();
        if (s != null) return s;
        s = new KeyShortcuts(world);
        world.AddSystem(s);
        return s;
    }

    internal void Register(Selectable s)
    {
        if (!controls.Contains(s)) controls.Add(s);
    }

    internal void Unregister(Selectable s) => controls.Remove(s);

    /// <summary>The controls with keys that are enabled now.</summary>
    public IReadOnlyList<Selectable> Controls => controls;

    public void Tick(World w)
    {
        if (lookHeld != null && w.Time.RealTime >= lookUntil)
        {
            if (GameObject.IsAlive(lookHeld)) lookHeld.OnPointerUp(press);
            lookHeld = null;
        }
        if (showHints)
            for (int i = 0; i < controls.Count; i++)
                if (!GameObject.IsAlive(controls[i].keyHint)) MakeHint(controls[i]);

        var input = w.GetSystem<InputSystem>();
        if (input == null || !input.AnyKeyDown || controls.Count == 0) return;
        var es = w.GetSystem<EventSystem>();
        if (es == null) return;
        // Keys typed into a text field are text.
        if (es.currentSelectedGameObject?.GetComponent<InputField>() is { } field && field.isFocused) return;

        Selectable best = null;
        KeyCode bestKey = KeyCode.None;
        RaycastResult bestHit = default;
        for (int i = 0; i < controls.Count; i++)
        {
            var s = controls[i];
            var keys = s.shortcuts;
            if (keys == null || !GameObject.IsAlive(s) || !s.IsInteractable()) continue;
            KeyCode key = KeyCode.None;
            for (int k = 0; k < keys.Length; k++) if (input.KeyDown(keys[k])) { key = keys[k]; break; }
            if (key == KeyCode.None || !Reachable(es, s, out var hit)) continue;
            if (best == null || hit.depth > bestHit.depth) { best = s; bestKey = key; bestHit = hit; }
        }
        if (best != null) Press(best, bestKey, bestHit, w.Time.RealTime);
    }

    // A click at the control's centre would land on it.
    bool Reachable(EventSystem es, Selectable s, out RaycastResult hit)
    {
        hit = default;
        if (s.transform is not RectTransform rt) return false;
        var canvas = s.gameObject.GetComponentInParent<Canvas>();
        if (canvas == null || canvas.renderMode != RenderMode.ScreenSpaceOverlay) return false;
        rt.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        hit = es.RaycastPointer(new Vector2(centre.X, centre.Y));
        return hit.isUI && ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.gameObject) == s.gameObject;
    }

    void Press(Selectable s, KeyCode key, RaycastResult hit, double now)
    {
        var go = s.gameObject;
        var p = press;
        p.position = p.pressPosition = hit.screenPosition;
        p.delta = Vector2.Zero;
        p.scrollDelta = Vector2.Zero;
        p.pointerCurrentRaycast = p.pointerPressRaycast = hit;
        p.pointerPress = p.rawPointerPress = go;
        p.pointerDrag = null;
        p.dragging = false;
        p.eligibleForClick = true;
        p.button = InputButton.Left;
        p.clickCount = 1;
        p.clickTime = now;
        p.used = false;
        Log.Info($"key {key} pressed {go.GetPath()}");
        ExecuteEvents.Execute<IPointerDownHandler, PointerEventData>(go, p, static (h, d) => h.OnPointerDown(d));
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(go, p, static (h, d) => h.OnPointerUp(d));
        ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(go, p, static (h, d) => h.OnPointerClick(d));
        p.eligibleForClick = false;
        // The press shows for a moment, as a click's would.
        if (GameObject.IsAlive(lookHeld) && lookHeld != s) lookHeld.OnPointerUp(p);
        lookHeld = null;
        if (GameObject.IsAlive(s) && s.IsInteractable())
        {
            s.OnPointerDown(p);
            lookHeld = s;
            lookUntil = now + PressLookSeconds;
        }
    }

    /// <summary>The text a key badge shows.</summary>
    public static string Label(KeyCode key) => key switch
    {
        KeyCode.Alpha1 => "1",
        KeyCode.Alpha2 => "2",
        KeyCode.Escape => "Esc",
        _ => key.ToString(),
    };

    void MakeHint(Selectable s)
    {
        if (s.shortcuts is not { Length: > 0 } keys || s.transform is not RectTransform) return;
        var existing = s.transform.Find(HintName);
        if (existing != null) { s.keyHint = existing.gameObject; return; }
        string label = Label(keys[0]);
        var go = new GameObject(HintName, true);
        go.transform.SetParent(s.transform, false);
        var rt = (RectTransform)go.transform;
        const float height = 40, fontSize = 28;
        float width = MathF.Max(height, TextMetrics.For(world).MeasureWidth(label, fontSize) + 18);
        // On a top corner (the right one unless the control says otherwise), mostly above the control, clear of its caption.
        var corner = s.keyHintCorner;
        bool right = corner.X >= 0.5f;
        rt.anchorMin = rt.anchorMax = corner;
        rt.pivot = new Vector2(right ? 1 : 0, 0);
        rt.sizeDelta = new Vector2(width, height);
        rt.anchoredPosition = new Vector2(right ? 6 : -6, -12);
        var bg = go.AddComponent<Image>();
        bg.color = new Color(0.08f, 0.09f, 0.14f, 0.72f);
        bg.cornerRadius = 10;
        bg.raycastTarget = false;
        var textGo = new GameObject("label", true);
        textGo.transform.SetParent(go.transform, false);
        ((RectTransform)textGo.transform).Stretch();
        var text = textGo.AddComponent<Text>();
        text.text = label;
        text.fontSize = fontSize;
        text.color = Color.white;
        text.bold = true;
        text.wrap = false;
        text.richText = false;
        text.raycastTarget = false;
        s.keyHint = go;
    }
}
