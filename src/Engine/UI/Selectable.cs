using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Tints a widget's target graphic takes in each state (multiplied with the graphic's own colour).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;

    public static ColorBlock Default => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Base of the widgets a pointer works: tracks hover and press, and shows the state by tinting
/// <see cref="targetGraphic"/>, lighting it up while the pointer is over it (<see cref="hoverLift"/>)
/// and shrinking slightly while pressed. The graphic's own colour is kept: when game code changes
/// it, the new colour becomes the base of the tint. Keys in <see cref="shortcuts"/> press the widget
/// as a click would while it can be clicked (<see cref="KeyShortcuts"/>).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Graphic targetGraphic;
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>Scale while pressed, relative to the scale at the press (1 = no change).</summary>
    public float pressScale = 0.95f;
    /// <summary>Light added to the target graphic while the pointer is over the widget (0 = none, 1 = its colour doubled).</summary>
    public float hoverLift = 0.28f;
    KeyCode[] shortcutKeys;

    /// <summary>Keys that press the widget as a click would (the first is the one shown on it).</summary>
    public KeyCode[] shortcuts
    {
        get => shortcutKeys;
        set
        {
            shortcutKeys = value;
            if (!isActiveAndEnabled || World is not { } w) return;
            if (value is { Length: > 0 }) KeyShortcuts.Of(w).Register(this);
            else KeyShortcuts.Of(w).Unregister(this);
        }
    }
    /// <summary>The corner of the widget its key badge sits on ((1, 1) top right, (0, 1) top left).</summary>
    public Vector2 keyHintCorner = Vector2.One;
    /// <summary>The key badge made under the widget when keys are shown.</summary>
    internal GameObject keyHint;

    bool interactableValue = true;
    protected bool isPointerInside, isPointerDown;
    Graphic tinted;
    Color baseColor, written;
    Vector3 scaleAtPress;
    bool scaled;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            if (!value) ReleaseLook();
            ApplyTint();
        }
    }

    public bool IsInteractable() => interactableValue && isActiveAndEnabled;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        ApplyTint();
        if (shortcuts is { Length: > 0 } && World is { } w) KeyShortcuts.Of(w).Register(this);
    }

    protected internal override void OnDisable()
    {
        isPointerDown = isPointerInside = false;
        ReleaseLook();
        ApplyTint(normalOnly: true);
        if (shortcuts is { Length: > 0 } && World is { } w) KeyShortcuts.Of(w).Unregister(this);
    }

    /// <summary>True while the pointer is over the widget.</summary>
    public bool IsHovered => isPointerInside;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        if (pressScale != 1f && !scaled)
        {
            scaleAtPress = transform.localScale;
            transform.localScale = scaleAtPress * pressScale;
            scaled = true;
        }
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        isPointerDown = false;
        ReleaseLook();
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; ApplyTint(); }

    void ReleaseLook()
    {
        if (!scaled) return;
        scaled = false;
        if (GameObject.IsAlive(gameObject)) transform.localScale = scaleAtPress;
    }

    Color CurrentTint() =>
        !interactableValue ? colors.disabledColor
        : isPointerDown ? colors.pressedColor
        : isPointerInside ? colors.highlightedColor
        : colors.normalColor;

    protected void ApplyTint(bool normalOnly = false)
    {
        var g = targetGraphic;
        if (g == null || g.IsDestroyed) return;
        if (g != tinted || g.color != written) { tinted = g; baseColor = g.color; }
        var tint = normalOnly ? (interactableValue ? colors.normalColor : colors.disabledColor) : CurrentTint();
        g.color = baseColor * tint;
        written = g.color;
        g.highlight = !normalOnly && interactableValue && isPointerInside && !isPointerDown ? hoverLift : 0;
    }
}

/// <summary>A clickable widget: <see cref="onClick"/> runs when a press is released over the same button.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code (test panels, key shortcuts); does nothing when not interactable.</summary>
    public void Press()
    {
        if (!IsInteractable()) { Log.Info($"button {gameObject.GetPath()} is not interactable; press ignored"); return; }
        onClick.Invoke();
    }
}

/// <summary>
/// An on/off switch flipped by a click. <see cref="graphic"/> (a check mark) is enabled exactly when on.
/// In a <see cref="ToggleGroup"/>, turning one on turns the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic graphic;
    public readonly UIEvent<bool> onValueChanged = new();
    bool on = true;
    ToggleGroup groupValue;

    public ToggleGroup group
    {
        get => groupValue;
        set
        {
            if (groupValue == value) return;
            groupValue?.Unregister(this);
            groupValue = value;
            groupValue?.Register(this);
            if (on) groupValue?.NotifyToggleOn(this, true);
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (on == value) return;
        if (!value && groupValue != null && !groupValue.allowSwitchOff && !groupValue.AnyOtherOn(this)) return;
        on = value;
        ShowGraphic();
        if (value) groupValue?.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    protected internal override void OnDestroy() => groupValue?.Unregister(this);

    void ShowGraphic()
    {
        if (graphic != null && !graphic.IsDestroyed && graphic.enabled != on) graphic.enabled = on;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one when switching off is not allowed).</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle t, bool notify)
    {
        foreach (var other in toggles.ToArray())
        {
            if (other == t || !other.isOn) continue;
            if (notify) other.isOn = false; else other.SetIsOnWithoutNotify(false);
        }
    }

    internal bool AnyOtherOn(Toggle t) => toggles.Any(x => x != t && x.isOn);
    public bool AnyTogglesOn() => toggles.Any(x => x.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(x => x.isOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray())
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        allowSwitchOff = keep;
    }
}
