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
/// same element, above it (below when there is no room), kept inside the screen. It goes when the
/// pointer leaves, presses or leaves the window, and when the element goes away. The hint lives on
/// an overlay canvas of its own above every page.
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
        if (over == null || pressedSince) return;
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
        // The element's box on the screen, in the tooltip canvas's units.
        target.GetWorldCorners(corners);
        var elementCanvas = tip.gameObject.GetComponentInParent<Canvas>();
        Vector2 lo = new(corners[0].X, corners[0].Y), hi = new(corners[2].X, corners[2].Y);
        if (elementCanvas != null && elementCanvas.renderMode == RenderMode.WorldSpace && Camera.main is { } cam)
        {
            var a = cam.WorldToScreenPoint(corners[0]);
            var b = cam.WorldToScreenPoint(corners[2]);
            lo = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
            hi = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
        lo /= scale; hi /= scale;
        float x = Math.Clamp((lo.X + hi.X) / 2, width / 2 + Gap, MathF.Max(width / 2 + Gap, screen.X - width / 2 - Gap));
        float y = hi.Y + Gap + height / 2;
        if (y + height / 2 > screen.Y - Gap) y = lo.Y - Gap - height / 2;
        y = Math.Clamp(y, height / 2 + Gap, MathF.Max(height / 2 + Gap, screen.Y - height / 2 - Gap));
        panel.anchoredPosition = new Vector2(x, y);
        view.SetActive(true);
        Log.Info($"tooltip \"{text}\" over {tip.gameObject.GetPath()}");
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
