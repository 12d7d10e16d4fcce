/*
 * Holds the text of an input box and edits it from each frame's keyboard input. A press selects
 * the object, OnSelect turns focus on, and Update then edits a copy of the text and hands the
 * result to SetText, which the text property and SetTextWithoutNotify also go through. Focus ends
 * in DeactivateInputField, whether through a key, deselection, disabling or loss of
 * interactability, and that method raises onEndEdit.
 */
using System.Text;

namespace Brimvale.Engine;

/// <summary>
/// A one-line (or multi-line) text entry. A press focuses it; while focused, every frame's typed
/// characters are appended and backspace removes the last one; enter (single line) or escape, or a
/// press elsewhere, ends editing and raises <see cref="onEndEdit"/>. <see cref="textComponent"/>
/// shows the text, <see cref="placeholder"/> is shown while the text is empty.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }
    public enum LineType { SingleLine, MultiLine }

    public Text textComponent;
    public Graphic placeholder;
    /// <summary>Most characters the text may hold; 0 = no limit.</summary>
    public int characterLimit;
    public ContentType contentType;
    public LineType lineType;
    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();

    /// <summary>
    /// Not null, because SetText turns null into an empty string, so Show and Update read it
    /// unchecked.
    /// </summary>
    string value = "";
    bool focused;

    public InputField() { pressScale = 1f; }

    public bool isFocused => focused;

    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string v) => SetText(v, false);

    /// <summary>
    /// Cuts the text to characterLimit (a limit of 3 makes "abcd" into "abc") but does not apply
    /// contentType, which is checked for typed characters in Append. Equal text returns before any
    /// refresh or event.
    /// </summary>
    void SetText(string v, bool notify)
    {
        v ??= "";
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        if (v == value) return;
        value = v;
        Show();
        if (notify) onValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (focused) DeactivateInputField();
    }

    void Show()
    {
        if (textComponent != null && !textComponent.IsDestroyed) textComponent.text = value;
        if (placeholder != null && !placeholder.IsDestroyed) placeholder.enabled = value.Length == 0;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) EventSystem.Of(World).SetSelectedGameObject(gameObject);
    }

    public void OnSelect(PointerEventData e) => ActivateInputField();
    public void OnDeselect(PointerEventData e) => DeactivateInputField();

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        focused = true;
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the calls below, so a nested call from deselection or a listener returns
        // at once and onEndEdit is not raised twice.
        focused = false;
        var es = World != null ? EventSystem.Of(World) : null;
        // If another object has already become the selected one, its selection is left alone.
        if (es != null && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
        onEndEdit.Invoke(value);
    }

    protected internal override void Update()
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var typed = Input.inputString;
        // Edits go to a copy, so one frame's typing raises onValueChanged at most once.
        var sb = new StringBuilder(value);
        bool end = false;
        foreach (var ch in typed)
        {
            if (ch == '\b') { if (sb.Length > 0) sb.Length--; }
            else if (ch is '\n' or '\r')
            {
                // On a single line, enter drops the rest of the frame's characters: typing "ab",
                // enter, "cd" adds only "ab".
                if (lineType == LineType.MultiLine) Append(sb, '\n');
                else { end = true; break; }
            }
            else Append(sb, ch);
        }
        // Hosts that report backspace as a key rather than a character.
        if (Input.GetKeyDown(KeyCode.Backspace) && typed.IndexOf('\b') < 0 && sb.Length > 0) sb.Length--;
        if (lineType == LineType.SingleLine && Input.GetKeyDown(KeyCode.Enter) && typed.IndexOfAny(['\n', '\r']) < 0) end = true;
        if (Input.GetKeyDown(KeyCode.Escape)) end = true;
        // Stored before editing ends, so onEndEdit carries this frame's typing. Escape keeps the
        // typed text too.
        SetText(sb.ToString(), true);
        if (end) DeactivateInputField();
    }

    void Append(StringBuilder sb, char ch)
    {
        if (ch < ' ' && ch != '\n') return;
        if (characterLimit > 0 && sb.Length >= characterLimit) return;
        if (!Accepts(sb, ch)) return;
        sb.Append(ch);
    }

    /// <summary>
    /// A minus passes only as the first character and a decimal takes one point, so "-1.5" can be
    /// typed but a second point is refused.
    /// </summary>
    bool Accepts(StringBuilder sb, char ch) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(ch) || ch == '-' && sb.Length == 0,
        ContentType.DecimalNumber => char.IsAsciiDigit(ch) || ch == '-' && sb.Length == 0 || ch == '.' && !sb.ToString().Contains('.'),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };
}
