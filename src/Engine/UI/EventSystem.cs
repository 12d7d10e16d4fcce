using System.Numerics;

namespace Brimvale.Engine;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData eventData); }

/// <summary>One thing under a screen point: an interface graphic or a 3D collider.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    /// <summary>The interface graphic that was hit; null for a 3D hit.</summary>
    public Graphic graphic;
    public Canvas canvas;
    /// <summary>The collider for a 3D hit.</summary>
    public Collider collider;
    public float distance;
    public int sortingOrder;
    /// <summary>Draw position among all interface elements; higher is drawn later, on top.</summary>
    public int depth;
    public Vector2 screenPosition;
    public Vector3 worldPosition;
    public Vector3 worldNormal;

    public bool isValid => gameObject != null;
    public bool isUI => graphic != null;
    public override string ToString() => isValid ? gameObject.GetPath() : "(nothing)";
}

public enum InputButton { Left, Right, Middle }

/// <summary>The pointer's state as handed to every handler. One instance lives as long as the event system.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    /// <summary>The object that took the press (it gets the release and maybe the click).</summary>
    public GameObject pointerPress;
    /// <summary>The object actually under the pointer at the press, handler or not.</summary>
    public GameObject rawPointerPress;
    public GameObject pointerDrag;
    public GameObject pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public readonly List<GameObject> hovered = new();
    public InputButton button = InputButton.Left;
    public int clickCount;
    public double clickTime;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    /// <summary>Set by a handler to say it dealt with the event.</summary>
    public bool used;
    public void Use() => used = true;

    public PointerEventData() { }
    /// <summary>A probe for <see cref="EventSystem.RaycastAll(PointerEventData, List{RaycastResult})"/> at a point.</summary>
    public PointerEventData(Vector2 position) => this.position = position;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}

/// <summary>Sends an event to the handlers of an object, or of its nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    static bool Handles<T>(Component c) where T : class => c is T && c.isActiveAndEnabled;

    /// <summary>Calls every active handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when one ran.</summary>
    public static bool Execute<T>(GameObject target, Action<T> call) where T : class, IEventSystemHandler
        => Execute<T, Action<T>>(target, call, static (h, c) => c(h));

    /// <summary>
    /// The same with the event data handed through, so the per-frame events of the event system
    /// go out through static callbacks and allocate nothing.
    /// </summary>
    public static bool Execute<T, TData>(GameObject target, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        if (!GameObject.IsAlive(target)) return false;
        // A handler may add or remove components: the handlers are picked first, then called.
        var list = target.components;
        var picked = new Picked();
        int n = 0;
        Component[] overflow = null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Handles<T>(c)) continue;
            if (n < Picked.Size) picked[n] = c;
            else overflow ??= list.ToArray(); // rare: many handlers on one object
            n++;
        }
        if (n == 0) return false;
        if (overflow != null)
        {
            foreach (var c in overflow) if (Handles<T>(c)) Call(target, c, data, call);
            return true;
        }
        // One handler may switch off another before its turn.
        for (int i = 0; i < n; i++) if (Handles<T>(picked[i])) Call(target, picked[i], data, call);
        return true;
    }

    static void Call<T, TData>(GameObject target, Component c, TData data, Action<T, TData> call) where T : class
    {
        try { call((T)(object)c, data); }
        catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} of {c.GetType().Name} on {target.GetPath()}"); }
    }

    [System.Runtime.CompilerServices.InlineArray(Size)]
    struct Picked
    {
        public const int Size = 8;
        Component first;
    }

    /// <summary>The object itself or its nearest ancestor with an active handler of <typeparamref name="T"/>.</summary>
    public static GameObject GetEventHandler<T>(GameObject start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            if (t.gameObject.IsDestroyed) return null;
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (Handles<T>(list[i])) return t.gameObject;
        }
        return null;
    }

    /// <summary>Sends the event to the nearest handler up the tree; returns the object that took it.</summary>
    public static GameObject ExecuteHierarchy<T>(GameObject start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, call);
        return target;
    }

    public static GameObject ExecuteHierarchy<T, TData>(GameObject start, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }
}

/// <summary>
/// Turns the one pointer into events on the objects under it. Each frame, after input is read and
/// canvases are laid out, before any Update:
/// 1. the pointer is ray cast: overlay interface first (topmost drawn wins), else the 3D scene from
///    the main camera;
/// 2. exit/enter go to the objects the pointer left and reached (also while pressed);
/// 3. on a press, PointerDown goes to the nearest handler up from the hit;
/// 4. while held, a movement past <see cref="dragThreshold"/> begins a drag on the nearest drag
///    handler; if that is not the pressed object, the pressed object gets its release at once and no click;
/// 5. on release, PointerUp goes to the object that took the press wherever the pointer is now, and
///    a click follows only if the pointer is over that same object; then the drag ends;
/// 6. the wheel scrolls the nearest scroll handler under the pointer.
///
/// An interface element under the pointer always wins over the 3D world, and while any
/// <see cref="WorldInputBlocker"/> is active (a page or panel over the main screen) the world gets
/// no pointer events at all: the pointer reaches the interface or nothing. Game code that casts its
/// own rays for taps goes through <see cref="RaycastWorld"/>, which keeps the same rule.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.BeforeUpdate;
    public int Order => FrameOrder.PointerEvents;

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float dragThreshold = 8f;
    /// <summary>Layers the 3D part of the pointer ray cast considers.</summary>
    public int physicsEventMask = Physics.AllLayers;
    /// <summary>Two presses on the same object closer than this (real seconds) count as a double click.</summary>
    public float multiClickTime = 0.3f;

    readonly World world;
    readonly PointerEventData pointer = new();
    readonly List<RaycastResult> scratch = new();
    readonly List<GameObject> exitScratch = new();
    // Root overlay canvases as found in the hierarchy, kept until it changes; the draw order is
    // sorted again each frame since a sorting order may change at any time.
    readonly List<Canvas> overlayFound = new(), overlaySorted = new();
    long overlayVersion = -1;
    GameObject selected, lastPress;
    readonly List<WorldInputBlocker> blockers = new();

    EventSystem(World world) => this.world = world;

    public static EventSystem Of(World world)
    {
        var s = world.GetSystem<EventSystem>();
        if (s != null) return s;
        s = new EventSystem(world);
        world.AddSystem(s);
        LayoutSystem.Of(world);
        return s;
    }

    /// <summary>The current world's event system.</summary>
    public static EventSystem current => World.Current is { } w ? Of(w) : null;

    /// <summary>The pointer as of this frame's dispatch.</summary>
    public PointerEventData Pointer => pointer;
    public GameObject currentSelectedGameObject => GameObject.IsAlive(selected) ? selected : null;

    /// <summary>True when an interface element that takes pointer events is under the pointer now.</summary>
    public static bool IsPointerOverUI()
    {
        var es = current;
        if (es == null) return false;
        var input = es.world.GetSystem<InputSystem>();
        if (input == null || !input.PointerInside) return false;
        es.RaycastAll(input.PointerPosition, es.scratch);
        return es.scratch.Count > 0;
    }

    /// <summary>True while a page or panel over the main screen keeps pointer events from the 3D world.</summary>
    public bool WorldInputBlocked
    {
        get
        {
            for (int i = blockers.Count - 1; i >= 0; i--)
            {
                var b = blockers[i];
                if (!GameObject.IsAlive(b)) { blockers.RemoveAt(i); continue; }
                if (b.isActiveAndEnabled) return true;
            }
            return false;
        }
    }

    internal void AddBlocker(WorldInputBlocker b) { if (!blockers.Contains(b)) blockers.Add(b); }
    internal void RemoveBlocker(WorldInputBlocker b) => blockers.Remove(b);

    /// <summary>
    /// A tap's ray into the 3D world from the main camera, on <paramref name="layerMask"/>: false when an
    /// interface element is under <paramref name="screen"/> or the world is blocked by a page or panel.
    /// </summary>
    public bool RaycastWorld(Vector2 screen, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (WorldInputBlocked) return false;
        RaycastAll(screen, scratch);
        if (scratch.Count > 0) return false;
        var cam = Camera.main;
        if (cam == null) return false;
        return Physics.Raycast(cam.ScreenPointToRay(screen), out hit, float.PositiveInfinity, layerMask);
    }

    public void SetSelectedGameObject(GameObject go)
    {
        if (go == selected) return;
        var old = selected;
        selected = go;
        if (GameObject.IsAlive(old)) ExecuteEvents.Execute<IDeselectHandler, PointerEventData>(old, pointer, static (h, d) => h.OnDeselect(d));
        if (GameObject.IsAlive(go)) ExecuteEvents.Execute<ISelectHandler, PointerEventData>(go, pointer, static (h, d) => h.OnSelect(d));
    }

    public void Tick(World w)
    {
        var input = world.GetSystem<InputSystem>();
        if (input == null) return;
        var p = pointer;
        var pos = input.PointerPosition;
        p.delta = pos - p.position;
        p.position = pos;
        p.scrollDelta = new Vector2(0, input.Wheel);
        p.used = false;

        var hit = input.PointerInside ? RaycastPointer(pos) : default;
        p.pointerCurrentRaycast = hit;
        var over = hit.gameObject;

        HandleEnterExit(over);
        if (input.PointerWentDown) Press(over, w.Time.RealTime);
        if (input.PointerHeld || input.PointerWentUp) ProcessDrag();
        if (input.PointerWentUp) Release(over);
        if (p.scrollDelta != Vector2.Zero && over != null)
            ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(over, p, static (h, d) => h.OnScroll(d));
    }

    void Press(GameObject over, double now)
    {
        var p = pointer;
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != currentSelectedGameObject) SetSelectedGameObject(null);

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(over, p, static (h, d) => h.OnPointerDown(d))
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        p.clickCount = pressed != null && pressed == lastPress && now - p.clickTime < multiClickTime ? p.clickCount + 1 : 1;
        p.clickTime = now;
        p.pointerPress = pressed;
        p.rawPointerPress = over;
        lastPress = pressed;

        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag != null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(p.pointerDrag, p, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    void ProcessDrag()
    {
        var p = pointer;
        if (p.pointerDrag == null) return;
        if (!GameObject.IsAlive(p.pointerDrag) || !p.pointerDrag.activeInHierarchy)
        {
            p.pointerDrag = null;
            p.dragging = false;
            return;
        }
        if (!p.dragging && p.IsPointerMoving() &&
            (!p.useDragThreshold || (p.position - p.pressPosition).Length() >= dragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(p.pointerDrag, p, static (h, d) => h.OnBeginDrag(d));
            p.dragging = true;
        }
        if (!p.dragging) return;
        if (p.pointerPress != null && p.pointerPress != p.pointerDrag)
        {
            // The drag (a scroll view, a moved panel) takes the gesture over from the pressed button.
            ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(p.pointerPress, p, static (h, d) => h.OnPointerUp(d));
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        if (p.IsPointerMoving())
            ExecuteEvents.Execute<IDragHandler, PointerEventData>(p.pointerDrag, p, static (h, d) => h.OnDrag(d));
    }

    void Release(GameObject over)
    {
        var p = pointer;
        if (p.pointerPress != null && !GameObject.IsAlive(p.pointerPress))
            Log.Info("pointer released after the pressed object was destroyed; no release sent");
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(p.pointerPress, p, static (h, d) => h.OnPointerUp(d));

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.pointerPress != null && p.pointerPress == clickHandler && p.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(p.pointerPress, p, static (h, d) => h.OnPointerClick(d));
        else if (p.pointerDrag != null && p.dragging)
            ExecuteEvents.ExecuteHierarchy<IDropHandler, PointerEventData>(over, p, static (h, d) => h.OnDrop(d));

        if (p.pointerDrag != null && p.dragging)
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(p.pointerDrag, p, static (h, d) => h.OnEndDrag(d));

        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.dragging = false;
        p.pointerDrag = null;
    }

    void HandleEnterExit(GameObject target)
    {
        var p = pointer;
        if (p.pointerEnter != null && !GameObject.IsAlive(p.pointerEnter)) p.pointerEnter = null;
        p.hovered.RemoveAll(h => !GameObject.IsAlive(h));

        if (target == null || p.pointerEnter == null)
        {
            if (p.hovered.Count > 0)
            {
                // An exit handler may change the hover list; walk a copy kept for the purpose.
                exitScratch.Clear();
                exitScratch.AddRange(p.hovered);
                foreach (var h in exitScratch) ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(h, p, static (h, d) => h.OnPointerExit(d));
                exitScratch.Clear();
                p.hovered.Clear();
            }
            if (target == null) { p.pointerEnter = null; return; }
        }
        if (p.pointerEnter == target) return;

        var common = CommonRoot(p.pointerEnter, target);
        if (p.pointerEnter != null)
        {
            for (var t = p.pointerEnter.transform; t != null && t != common; t = t.parent)
            {
                var go = t.gameObject;
                ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(go, p, static (h, d) => h.OnPointerExit(d));
                p.hovered.Remove(go);
            }
        }
        p.pointerEnter = target;
        for (var t = target.transform; t != null && t != common; t = t.parent)
        {
            var go = t.gameObject;
            ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(go, p, static (h, d) => h.OnPointerEnter(d));
            if (!p.hovered.Contains(go)) p.hovered.Add(go);
        }
    }

    static Transform CommonRoot(GameObject a, GameObject b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t;
        return null;
    }

    /// <summary>What the pointer at <paramref name="screen"/> points at: the topmost interface element, else the nearest 3D collider.</summary>
    public RaycastResult RaycastPointer(Vector2 screen)
    {
        RaycastAll(screen, scratch);
        if (scratch.Count > 0) return scratch[0];
        if (WorldInputBlocked) return default;
        var cam = Camera.main;
        if (cam == null) return default;
        var ray = cam.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, physicsEventMask)) return default;
        return new RaycastResult
        {
            gameObject = hit.collider.gameObject, collider = hit.collider, distance = hit.distance,
            screenPosition = screen, worldPosition = hit.point, worldNormal = hit.normal,
        };
    }

    /// <summary>
    /// The interface elements under <paramref name="eventData"/>'s position on every overlay canvas,
    /// topmost first (higher sorting order, then later in the hierarchy). World-space canvases are not included.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAll(eventData.position, results);

    void RaycastAll(Vector2 position, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = OverlayCanvases();
        int depth = 0;
        for (int i = 0; i < canvases.Count; i++) UIRaycaster.Collect(canvases[i], position, results, ref depth);
        UIRaycaster.SortTopmostFirst(results);
    }

    /// <summary>Active root overlay canvases, ordered as drawn: sorting order, then scene and hierarchy order.</summary>
    internal List<Canvas> OverlayCanvases()
    {
        var scenes = world.Scenes;
        if (overlayVersion != scenes.HierarchyVersion)
        {
            UIRaycaster.FindOverlayCanvases(world, overlayFound);
            overlayVersion = scenes.HierarchyVersion;
        }
        overlaySorted.Clear();
        for (int i = 0; i < overlayFound.Count; i++)
        {
            var c = overlayFound[i];
            // Switching a canvas's mode leaves the hierarchy as it was.
            if (c.renderMode == RenderMode.ScreenSpaceOverlay && GameObject.IsAlive(c)) overlaySorted.Add(c);
        }
        UIRaycaster.SortBySortingOrder(overlaySorted);
        return overlaySorted;
    }

    /// <summary>The same, restricted to the canvas on <paramref name="canvasObject"/> (or the canvas above it).</summary>
    public void RaycastAll(GameObject canvasObject, PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var canvas = canvasObject?.GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            Log.Warning($"interface ray cast: {canvasObject?.GetPath() ?? "(no object)"} has no canvas");
            return;
        }
        int depth = 0;
        UIRaycaster.Collect(canvas, eventData.position, results, ref depth);
        UIRaycaster.SortTopmostFirst(results);
    }
}

/// <summary>
/// Put on a page or panel that stands over the main screen: while it is active and enabled, taps do
/// not reach the 3D world below (board cells, boxes, the plane), wherever the pointer is.
/// </summary>
public sealed class WorldInputBlocker : Component
{
    protected internal override void OnEnable() { if (World is { } w) EventSystem.Of(w).AddBlocker(this); }
    protected internal override void OnDisable() { if (World is { } w) EventSystem.Of(w).RemoveBlocker(this); }
}

/// <summary>Finds interface graphics under a screen point.</summary>
internal static class UIRaycaster
{
    /// <summary>Active, enabled root canvases of either mode (a mode may change any time), in scene and hierarchy order.</summary>
    public static void FindOverlayCanvases(World world, List<Canvas> list)
    {
        list.Clear();
        var loaded = world.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) Gather(loaded[i], list);
        Gather(world.Scenes.Persistent, list);
    }

    static void Gather(Scene scene, List<Canvas> list)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Find(roots[i].transform, list);
    }

    static void Find(Transform t, List<Canvas> list)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && canvas.enabled)
        {
            list.Add(canvas);
            return; // nested canvases draw with their root
        }
        for (int i = 0; i < t.childCount; i++) Find(t.GetChild(i), list);
    }

    /// <summary>By sorting order, keeping the given order among equals (an insertion sort: stable, and the lists are short).</summary>
    public static void SortBySortingOrder(List<Canvas> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].sortingOrder > c.sortingOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    public static void Collect(Canvas canvas, Vector2 screen, List<RaycastResult> results, ref int depth)
    {
        if (!canvas.isActiveAndEnabled) return;
        Walk(canvas.transform, canvas, screen, results, ref depth);
    }

    static void Walk(Transform t, Canvas canvas, Vector2 screen, List<RaycastResult> results, ref int depth)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        bool inside = false, known = false;
        if (t is RectTransform rt)
        {
            var mask = go.GetComponent<RectMask>();
            if (mask != null && mask.enabled)
            {
                inside = Contains(rt, screen);
                known = true;
                // Everything under a mask is clipped to it.
                if (!inside) { depth += CountGraphics(t); return; }
            }
            var comps = go.components;
            for (int ci = 0; ci < comps.Count; ci++)
            {
                if (comps[ci] is not Graphic g) continue;
                depth++;
                if (!g.raycastTarget || !g.enabled) continue;
                if (!known) { inside = Contains(rt, screen); known = true; }
                if (inside)
                    results.Add(new RaycastResult
                    {
                        gameObject = go, graphic = g, canvas = canvas, depth = depth, sortingOrder = canvas.sortingOrder,
                        screenPosition = screen, worldPosition = new Vector3(screen, 0), worldNormal = -Vector3.UnitZ,
                    });
            }
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), canvas, screen, results, ref depth);
    }

    static int CountGraphics(Transform t)
    {
        int n = 0;
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Graphic) n++;
        for (int i = 0; i < t.childCount; i++) n += CountGraphics(t.GetChild(i));
        return n;
    }

    /// <summary>True when the screen point falls inside the element's rectangle.</summary>
    public static bool Contains(RectTransform rt, Vector2 screen)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local) && rt.rect.Contains(local);

    public static void SortTopmostFirst(List<RaycastResult> results)
    {
        // Depth is unique per graphic and canvases are walked in draw order, so depth alone decides.
        results.Sort((a, b) => b.depth.CompareTo(a.depth));
    }
}

/// <summary>Conversions between screen pixels and interface rectangles of overlay canvases.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in <paramref name="rect"/>'s local space (origin at its pivot). False when the element is squashed flat.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        local = default;
        if (rect == null || !Matrix4x4.Invert(rect.localToWorldMatrix, out var toLocal)) return false;
        // An overlay canvas's world space is screen pixels; cast along z so a tilted element still maps right.
        var o = Vector3.Transform(new Vector3(screen, -1000), toLocal);
        var d = Vector3.TransformNormal(Vector3.UnitZ, toLocal);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        var p = o + d * (-o.Z / d.Z);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) => UIRaycaster.Contains(rect, screen);

    /// <summary>Screen position of a world point of an overlay element (the identity, kept for intent).</summary>
    public static Vector2 WorldToScreenPoint(Vector3 world) => new(world.X, world.Y);
}
