using System.Numerics;

namespace Brimvale.Engine;

/// <summary>The game's texts by id, for engine parts that show a text named in a template (tooltips).</summary>
public interface ITextTable
{
    /// <summary>The text of <paramref name="id"/> in the player's language; null or "" when there is none.</summary>
    string Text(int id);
}

/// <summary>
/// A one-line hint shown near an interface element after the pointer rests on it for
/// <see cref="Tooltips.Delay"/> seconds: the text table's <see cref="textId"/> (through the world's
/// <see cref="ITextTable"/>), else <see cref="text"/>. The element (or a child of it) must take
/// pointer events; the nearest tooltip up from what the pointer is over wins.
/// </summary>
public sealed class Tooltip : Component
{
    public int textId;
    public string text;

    protected internal override void OnEnable()
    {
        if (World is { } w) Tooltips.Of(w);
    }

    /// <summary>What the hint says now ("" for nothing).</summary>
    public string Resolve()
    {
        if (textId != 0 && World?.GetService<ITextTable>()?.Text(textId) is { Length: > 0 } t) return t;
        return text ?? "";
    }
}

/// <summary>
/// Shows the hint of the element the pointer rests on: after <see cref="Delay"/> real seconds over the
/// same element, above it and clear of the other controls and key badges around it (below when
/// there is no room; see <see cref="Place"/>), kept inside the screen. It goes when the pointer
/// leaves, presses or leaves the window, when the element goes away and while
/// <see cref="Suppressed"/>. The hint lives on an overlay canvas of its own above every page.
/// </summary>
public sealed class Tooltips : IFrameSystem
{
    public FramePhase Phase => FramePhase.BeforeUpdate;
    public int Order => FrameOrder.Tooltips;

    public const float Delay = 0.5f;
    public const int SortingOrder = 32000;
    public const float FontSize = 34, Padding = 18, Gap = 10;

    readonly World world;
    Tooltip over;
    double since;
    bool pressedSince;
    GameObject view;
    Canvas canvas;
    RectTransform panel;
    Text label;
    Tooltip showing;
    readonly Vector3[] corners = new Vector3[4];

    Tooltips(World world) => this.world = world;

    public static Tooltips Of(World world)
    {
        var s = world.GetSystem<Tooltips>();
        if (s != null) return s;
        s = new Tooltips(world);
        world.AddSystem(s);
        EventSystem.Of(world);
        return s;
    }

    /// <summary>No hint shows while this is set (the game sets it while one of its own hints is up).</summary>
    public bool Suppressed
    {
        get => suppressed;
        set { suppressed = value; if (value) Hide(); }
    }
    bool suppressed;

    readonly List<(Vector2 lo, Vector2 hi)> avoid = new();

    /// <summary>True while the pointer is over a control that a click would press (hosts show a hand pointer).</summary>
    public bool OverControl { get; private set; }

    /// <summary>The tooltip on screen now, if any.</summary>
    public Tooltip Showing => GameObject.IsAlive(showing) && GameObject.IsAlive(view) && view.activeSelf ? showing : null;
    /// <summary>The text on screen now ("" when none).</summary>
    public string ShownText => Showing != null ? label.text : "";

    public void Tick(World w)
    {
        var input = w.GetSystem<InputSystem>();
        var es = w.GetSystem<EventSystem>();
        if (input == null || es == null) return;
        var target = input.PointerInside ? es.Pointer.pointerEnter : null;
        OverControl = GameObject.IsAlive(target) && ExecuteEvents.GetEventHandler<IPointerClickHandler>(target) is { } handler
            && handler.GetComponent<Selectable>() is { } control && control.IsInteractable();
        var tip = GameObject.IsAlive(target) ? target.GetComponentInParent<Tooltip>() : null;
        if (tip != null && !tip.isActiveAndEnabled) tip = null;
        double now = w.Time.RealTime;
        if (tip != over)
        {
            over = tip;
            since = now;
            pressedSince = false;
            Hide();
        }
        if (input.PointerHeld || input.PointerWentDown) { pressedSince = true; Hide(); }
        if (over == null || pressedSince || suppressed) return;
        if (showing == over && Showing != null) return;
        if (now - since >= Delay) Show(over);
    }

    void Hide()
    {
        showing = null;
        if (GameObject.IsAlive(view) && view.activeSelf) view.SetActive(false);
    }

    void Show(Tooltip tip)
    {
        string text = tip.Resolve();
        if (string.IsNullOrEmpty(text) || tip.transform is not RectTransform target) return;
        EnsureView();
        showing = tip;
        label.text = text;
        canvas.Layout(world.ScreenSize);
        float scale = MathF.Max(canvas.scaleFactor, 1e-4f);
        var screen = world.ScreenSize / scale; // the canvas in its own units
        float width = MathF.Min(TextMetrics.For(world).MeasureWidth(text, FontSize) + 2 * Padding, screen.X - 2 * Gap);
        float height = TextMetrics.For(world).LineHeight(FontSize) + Padding;
        panel.sizeDelta = new Vector2(width, height);
        // The element's box and the other controls' boxes and key badges, in the tooltip canvas's units.
        var (lo, hi) = Box(target, scale);
        avoid.Clear();
        Canvas root = null;
        for (var t = tip.transform; t != null; t = t.parent)
            if (t.GetComponent<Canvas>() is { } c) root = c;
        if (root != null)
            foreach (var control in root.gameObject.GetComponentsInChildren<Selectable>())
            {
                if (!control.IsInteractable() || control.transform is not RectTransform rt) continue;
                var box = Box(rt, scale);
                // The element itself and whatever it lies on (its parents, a backdrop) are not neighbours.
                if (!Overlap(box, (lo, hi))) avoid.Add(box);
                var badge = control.keyHint;
                if (GameObject.IsAlive(badge) && badge.activeInHierarchy && badge.transform is RectTransform badgeRect)
                    avoid.Add(Box(badgeRect, scale));
            }
        var at = Place(lo, hi, new Vector2(width, height), screen, avoid);
        panel.anchoredPosition = at;
        view.SetActive(true);
        Log.Info($"tooltip \"{text}\" over {tip.gameObject.GetPath()}");
    }

    /// <summary>A rectangle's box on the screen (y up) divided by <paramref name="scale"/>; world-space canvases through the main camera.</summary>
    (Vector2 lo, Vector2 hi) Box(RectTransform rt, float scale)
    {
        rt.GetWorldCorners(corners);
        Vector2 lo = new(corners[0].X, corners[0].Y), hi = new(corners[2].X, corners[2].Y);
        var c = rt.gameObject.GetComponentInParent<Canvas>();
        if (c != null && c.renderMode == RenderMode.WorldSpace && Camera.main is { } cam)
        {
            var a = cam.WorldToScreenPoint(corners[0]);
            var b = cam.WorldToScreenPoint(corners[2]);
            lo = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
            hi = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
        return (lo / scale, hi / scale);
    }

    static bool Overlap((Vector2 lo, Vector2 hi) a, (Vector2 lo, Vector2 hi) b)
        => a.lo.X < b.hi.X && b.lo.X < a.hi.X && a.lo.Y < b.hi.Y && b.lo.Y < a.hi.Y;

    /// <summary>
    /// The centre of a hint of <paramref name="size"/> for an element boxed by <paramref name="lo"/>
    /// and <paramref name="hi"/> (y up, all in one unit): centred on the element across, kept
    /// <see cref="Gap"/> inside the screen; above the element, raised past any box of
    /// <paramref name="avoid"/> it would cover, else below it, lowered past them in the same way; when
    /// neither fits on the screen, just above the element, kept on the screen.
    /// </summary>
    public static Vector2 Place(Vector2 lo, Vector2 hi, Vector2 size, Vector2 screen, IReadOnlyList<(Vector2 lo, Vector2 hi)> avoid)
    {
        float half = size.X / 2;
        float x = Math.Clamp((lo.X + hi.X) / 2, half + Gap, MathF.Max(half + Gap, screen.X - half - Gap));
        // Above: the hint's bottom edge climbs past what it would cover.
        float bottom = hi.Y + Gap;
        if (Clear(ref bottom, +1) && bottom + size.Y <= screen.Y - Gap) return new Vector2(x, bottom + size.Y / 2);
        // Below: its top edge goes down past what it would cover.
        float top = lo.Y - Gap;
        if (Clear(ref top, -1) && top - size.Y >= Gap) return new Vector2(x, top - size.Y / 2);
        float y = Math.Clamp(hi.Y + Gap + size.Y / 2, size.Y / 2 + Gap, MathF.Max(size.Y / 2 + Gap, screen.Y - size.Y / 2 - Gap));
        return new Vector2(x, y);

        // Moves the edge (upwards for +1, downwards for -1) until the hint covers none of the boxes.
        bool Clear(ref float edge, int way)
        {
            for (int pass = 0; pass <= avoid.Count; pass++)
            {
                float yLo = way > 0 ? edge : edge - size.Y, yHi = yLo + size.Y;
                bool moved = false;
                foreach (var (bLo, bHi) in avoid)
                {
                    if (!(x - half < bHi.X && bLo.X < x + half && yLo < bHi.Y && bLo.Y < yHi)) continue;
                    edge = way > 0 ? bHi.Y + Gap : bLo.Y - Gap;
                    moved = true;
                    break;
                }
                if (!moved) return true;
            }
            return false;
        }
    }

    void EnsureView()
    {
        if (GameObject.IsAlive(view)) return;
        view = new GameObject("Tooltip", true);
        GameObject.DontDestroyOnLoad(view);
        canvas = view.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var panelGo = new GameObject("panel", true);
        panelGo.transform.SetParent(view.transform, false);
        panel = (RectTransform)panelGo.transform;
        panel.anchorMin = panel.anchorMax = Vector2.Zero;
        panel.pivot = new Vector2(0.5f, 0.5f);
        var bg = panelGo.AddComponent<Image>();
        bg.color = new Color(0.07f, 0.08f, 0.13f, 0.92f);
        bg.cornerRadius = 14;
        bg.borderWidth = 2;
        bg.borderColor = new Color(1f, 0.84f, 0.35f, 0.9f);
        bg.raycastTarget = false;
        var textGo = new GameObject("text", true);
        textGo.transform.SetParent(panelGo.transform, false);
        ((RectTransform)textGo.transform).Stretch();
        label = textGo.AddComponent<Text>();
        label.fontSize = FontSize;
        label.color = Color.white;
        label.wrap = false;
        label.bestFit = true;
        label.richText = false;
        label.raycastTarget = false;
        view.SetActive(false);
    }
}
