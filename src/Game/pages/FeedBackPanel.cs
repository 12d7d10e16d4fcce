/*
 * Collects one piece of player feedback and hands it to AnalyticsController.UploadFeedback. Awake
 * picks one of two layouts, looks up the controls under it by path and attaches the listeners,
 * which OnDestroy detaches again. The four toggles act as a single choice held in toggleType, kept
 * in step by OnKindChanged and ShowKind. Submit sends the text, the kind and the contact string,
 * and its callback thanks the player and closes the panel. The return button, the back key and
 * that callback all end in Close, which takes effect once.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The feedback form the rating page opens for a low rating: a kind (improvement, complaint, other,
/// defect), up to 240 characters of text and optional contact fields. Not a stacked page: it lies
/// over the canvas and destroys itself when it closes. The portrait or the landscape layout is
/// chosen by the screen's shape when it is made.
/// </summary>
public sealed class FeedBackPanel : Component, IBackKeyHandler
{
    public const string PrefabPath = "FeedBackPanel";
    public const int MaxLength = 240;
    const float WideRatio = 16f / 9f;

    public GameObject root;
    public Toggle improveToggle, complainToggle, otherToggle, bugToggle;
    public Text improveText, complainText, otherText, bugText;
    public InputField adviceInput;
    public Text countText;
    public InputField facebookInput, emailInput, phoneInput;
    public Button submitBtn;
    public Button returnBtn;
    /// <summary>
    /// The chosen kind: 1 improvement, 2 complaint, 3 other, 4 defect, and 0 until one is picked.
    /// Submit passes the number on as it is, so renumbering changes what is reported.
    /// </summary>
    public int toggleType;
    public Color checkColor = new(0.85f, 0.35f, 0.1f);
    public Color normalColor = new(0.35f, 0.3f, 0.26f);

    bool submitting, closed;
    /// <summary>
    /// Each toggle's listener is a lambda that captures its kind, so the delegate itself is kept
    /// here; OnDestroy needs that same instance to remove it.
    /// </summary>
    readonly List<(Toggle t, Action<bool> a)> kindHandlers = new();

    protected override void Awake()
    {
        // Without a world the size falls back to 1080 x 1920, which is exactly 16:9 and therefore
        // leaves the scale at 1.
        var size = World?.ScreenSize ?? new Vector2(1080, 1920);
        var vertical = transform.Find("VerticalRoot")?.gameObject;
        var horizontal = transform.Find("HorizontalRoot")?.gameObject;
        bool portrait = size.Y >= size.X;
        root = portrait ? vertical : horizontal;
        (portrait ? horizontal : vertical)?.SetActive(false);
        // Without a layout no control is looked up or wired. The fields stay null, which the later
        // null checks allow for, and the back key can still close the panel.
        if (root == null) { Log.Error("the feedback panel has no " + (portrait ? "VerticalRoot" : "HorizontalRoot")); return; }
        // Long side over short side, so the ratio is at least 1 in either orientation. A 1080 x
        // 1440 screen gives 1.333, and RootScale turns that into 0.75.
        float ratio = portrait ? size.Y / size.X : size.X / size.Y;
        float s = RootScale(ratio);
        if (s != 1) root.transform.localScale = new Vector3(s, s, 1);
        root.SetActive(true);

        var r = root.transform;
        improveToggle = FindC<Toggle>(r, "AdviceRoot/AdviceBan/ImproveToggle");
        complainToggle = FindC<Toggle>(r, "AdviceRoot/AdviceBan/ComplainToggle");
        otherToggle = FindC<Toggle>(r, "AdviceRoot/AdviceBan/OtherToggle");
        bugToggle = FindC<Toggle>(r, "AdviceRoot/AdviceBan/BugToggle");
        improveText = FindC<Text>(r, "AdviceRoot/AdviceBan/ImproveToggle/Label");
        complainText = FindC<Text>(r, "AdviceRoot/AdviceBan/ComplainToggle/Label");
        otherText = FindC<Text>(r, "AdviceRoot/AdviceBan/OtherToggle/Label");
        bugText = FindC<Text>(r, "AdviceRoot/AdviceBan/BugToggle/Label");
        adviceInput = FindC<InputField>(r, "AdviceRoot/AdviceInput");
        countText = FindC<Text>(r, "AdviceRoot/CountText");
        facebookInput = FindC<InputField>(r, "InfoRoot/FaceBook/InputField");
        emailInput = FindC<InputField>(r, "InfoRoot/Email/InputField");
        phoneInput = FindC<InputField>(r, "InfoRoot/Phone/InputField");
        submitBtn = FindC<Button>(r, "SubmitBtn");
        returnBtn = FindC<Button>(r, "Title/ReturnBtn");

        returnBtn?.onClick.AddListener(Close);
        submitBtn?.onClick.AddListener(Submit);
        if (adviceInput != null)
        {
            adviceInput.characterLimit = MaxLength;
            adviceInput.onValueChanged.AddListener(OnAdviceChanged);
        }
        AddKind(improveToggle, 1);
        AddKind(complainToggle, 2);
        AddKind(otherToggle, 3);
        AddKind(bugToggle, 4);
        // No toggle has kind 0, so this gives all labels the normal colour and leaves nothing
        // selected.
        ShowKind(0);
        if (countText != null) countText.text = "0/" + MaxLength;
    }

    /// <summary>Screens squarer than 16:9 shrink the layout so it still fits: by ratio / (16/9).</summary>
    public static float RootScale(float ratio) => ratio < WideRatio ? ratio / WideRatio : 1f;

    /// <summary>
    /// A missing path is logged and yields null instead of throwing, so one absent control does not
    /// stop the rest from being wired. Callers must check for null.
    /// </summary>
    static T FindC<T>(Transform root, string path) where T : Component
    {
        var t = root.Find(path);
        if (t == null) { Log.Error("the feedback panel has no " + path); return null; }
        return t.gameObject.GetComponent<T>();
    }

    void AddKind(Toggle t, int kind)
    {
        if (t == null) return;
        // Cleared silently and before the listener is added, so the initial state is not taken for
        // a player's choice.
        t.SetIsOnWithoutNotify(false);
        Action<bool> a = on => OnKindChanged(kind, on);
        t.onValueChanged.AddListener(a);
        kindHandlers.Add((t, a));
    }

    protected override void Start() => AnalyticsController.Event("ui_open", "ui_name", "feedback");

    protected override void OnDestroy()
    {
        returnBtn?.onClick.RemoveListener(Close);
        submitBtn?.onClick.RemoveListener(Submit);
        adviceInput?.onValueChanged.RemoveListener(OnAdviceChanged);
        foreach (var (t, a) in kindHandlers) t.onValueChanged.RemoveListener(a);
        kindHandlers.Clear();
    }

    void OnAdviceChanged(string text)
    {
        if (countText != null) countText.text = (text?.Length ?? 0) + "/" + MaxLength;
    }

    void OnKindChanged(int kind, bool on)
    {
        var t = ToggleOf(kind);
        if (!on)
        {
            // The chosen kind stays chosen until another one is picked.
            if (kind == toggleType) t?.SetIsOnWithoutNotify(true);
            return;
        }
        // Set before ShowKind, which then switches the other toggles off without notifying. Going
        // from 1 to 2 therefore runs this handler for 2 only, and the off branch is not entered
        // for 1.
        toggleType = kind;
        ShowKind(kind);
    }

    /// <summary>
    /// The numbers here and in LabelOf must match those given to AddKind in Awake.
    /// </summary>
    Toggle ToggleOf(int kind) => kind switch { 1 => improveToggle, 2 => complainToggle, 3 => otherToggle, 4 => bugToggle, _ => null };
    Text LabelOf(int kind) => kind switch { 1 => improveText, 2 => complainText, 3 => otherText, 4 => bugText, _ => null };

    void ShowKind(int kind)
    {
        for (int k = 1; k <= 4; k++)
        {
            var label = LabelOf(k);
            if (label != null) label.color = k == kind ? checkColor : normalColor;
            if (k != kind) ToggleOf(k)?.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>The contact fields that are filled in, each followed by its kind: "a@b.c(Email)".</summary>
    public static string ContactText(string facebook, string email, string phone)
    {
        string s = "";
        if (!string.IsNullOrEmpty(facebook)) s += facebook + "(Facebook)";
        if (!string.IsNullOrEmpty(email)) s += email + "(Email)";
        if (!string.IsNullOrEmpty(phone)) s += phone + "(Phone)";
        return s;
    }

    public void Submit()
    {
        string advice = adviceInput?.text ?? "";
        // Text is required, while the kind and the contacts are optional. The flag is raised
        // before the upload starts, so a second press sends nothing more.
        if (advice == "" || submitting) return;
        submitting = true;
        AlwaysAdHere.instance?.PlayEffect(ConstType.BUTTON_SOUND_EFFECT);
        string contact = ContactText(facebookInput?.text, emailInput?.text, phoneInput?.text);
        // Captured now because the player may close the panel before the upload reports back; the
        // callback then finds it dead and skips both the toast and Close.
        var self = gameObject;
        AnalyticsController.UploadFeedback(toggleType, contact, advice, () =>
        {
            if (!GameObject.IsAlive(self)) return;
            UIManager.GetInstance().ShowToast(MetaPageTexts.FeedbackThanks, 2);
            Close();
        });
    }

    public void Close()
    {
        // Several routes lead here, and the guard keeps the banner call and the destruction from
        // running twice.
        if (closed) return;
        closed = true;
        AdsController.ShowBanner();
        GameObject.Destroy(gameObject);
    }

    /// <summary>
    /// The property pattern is false for a null field, so inputs missing from the layout count as
    /// not focused.
    /// </summary>
    bool AnyFieldFocused() =>
        adviceInput is { isFocused: true } || facebookInput is { isFocused: true } || emailInput is { isFocused: true } || phoneInput is { isFocused: true };

    // Whether a field was being typed in when the last frame ended: the field may have taken this
    // frame's Escape before the back key is handled, whichever runs first.
    bool fieldFocusedLastFrame;

    protected override void LateUpdate() => fieldFocusedLastFrame = AnyFieldFocused();

    public bool OnBackKey()
    {
        // Escape in a text field only leaves the field.
        if (AnyFieldFocused() || fieldFocusedLastFrame) return true;
        Close();
        return true;
    }
}
