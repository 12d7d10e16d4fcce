using System.Collections.Concurrent;
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The on-screen log of test builds: every log line, warnings yellow and errors red; in copy mode a
/// click on a line puts it with its stack trace on the clipboard. It follows the newest line unless
/// locked, and can be collapsed, cleared, dragged and closed. Outside Debug run mode it removes itself.
/// Lines may be logged on any thread; they are shown on the main thread in the next frame.
/// </summary>
public sealed class DebugNode : Component, IDragHandler
{
    public const string PrefabPath = "Prefab/DebugNode";

    public Button btn, btnAClear, btnClose, btnLock, copyBtn;
    public GameObject bg;
    public Text logText;
    public ScrollRect sr;
    public GameObject strGo;
    public RectTransform debugPanel;
    public bool isShowAll, isLock, isCopy;

    readonly ConcurrentQueue<LogEntry> incoming = new();
    Action<LogEntry> sink;

    GameObject Parent => transform.parent != null ? transform.parent.gameObject : gameObject;

    protected override void Awake()
    {
        if (GameConfig.Mode != RunMode.Debug)
        {
            GameObject.Destroy(Parent);
            return;
        }
        GameObject.DontDestroyOnLoad(transform.root.gameObject);
        gameObject.SetActive(true);
        btn?.onClick.AddListener(ToggleView);
        btnAClear?.onClick.AddListener(Clear);
        btnClose?.onClick.AddListener(Close);
        btnLock?.onClick.AddListener(ToggleLock);
        copyBtn?.onClick.AddListener(ToggleCopy);
        // The log is the process's; this overlay shows its own game's lines (and those of worker threads).
        var world = World;
        sink = e => { var w = World.Current; if (w == null || w == world) incoming.Enqueue(e); };
        Log.AddSink(sink);
    }

    protected override void Start() => refreshUI();

    public void refreshUI()
    {
        bg?.SetActive(isShowAll);
        btnAClear?.gameObject.SetActive(isShowAll);
        btnLock?.gameObject.SetActive(isShowAll);
        copyBtn?.gameObject.SetActive(isShowAll);
        btnClose?.gameObject.SetActive(!isShowAll);
    }

    public void ToggleView()
    {
        isShowAll = !isShowAll;
        refreshUI();
    }

    /// <summary>The text a log line is shown with.</summary>
    public static string Shown(LogLevel level, string text) => level switch
    {
        LogLevel.Warning => "<color=yellow>" + text + "</color>",
        LogLevel.Error => "<color=#ff0000>" + text + "</color>",
        _ => text,
    };

    protected override void Update()
    {
        bool added = false;
        while (incoming.TryDequeue(out var e)) added |= AddLine(e);
        if (added && !isLock) ScrollToEndSoon();
    }

    bool AddLine(LogEntry e)
    {
        string shown = Shown(e.Level, e.Message);
        if (string.IsNullOrEmpty(shown) || strGo == null || sr?.content == null) return false;
        var entry = GameObject.Instantiate(strGo, sr.content);
        entry.SetActive(true);
        var text = entry.GetComponentInChildren<Text>(true);
        if (text != null) text.text = shown;
        var button = entry.GetComponent<Button>() ?? entry.AddComponent<Button>();
        button.interactable = isCopy;
        string copyText = "log:\n" + e.Message + "\nstackTrace:\n" + e.StackTrace;
        button.onClick.AddListener(() => CopyToClipboard(copyText));
        return true;
    }

    static void CopyToClipboard(string text) => Device.clipboard = text;

    void ScrollToEndSoon() => Tweens.DelayedCall(0.1f, () => { if (GameObject.IsAlive(sr)) sr.verticalNormalizedPosition = 0; }).SetTarget(this);

    public void Clear()
    {
        if (sr?.content != null)
            foreach (var child in sr.content.children.ToArray()) GameObject.Destroy(child.gameObject);
        ScrollToEndSoon();
    }

    public void ToggleCopy()
    {
        isCopy = !isCopy;
        if (sr?.content != null)
            foreach (var child in sr.content.children)
                if (child.gameObject.GetComponent<Button>() is { } b) b.interactable = isCopy;
        if (strGo?.GetComponent<Button>() is { } t) t.interactable = isCopy;
    }

    public void ToggleLock() => isLock = !isLock;

    public void Close() => GameObject.Destroy(Parent);

    public void OnDrag(PointerEventData e)
    {
        if (debugPanel == null) return;
        var parent = debugPanel.parent;
        var local = parent != null ? parent.InverseTransformPoint(new Vector3(e.position, 0)) : new Vector3(e.position, 0);
        debugPanel.localPosition = new Vector3(local.X, local.Y, debugPanel.localPosition.Z);
    }

    protected override void OnDestroy()
    {
        if (sink != null) Log.RemoveSink(sink);
        btn?.onClick.RemoveListener(ToggleView);
        btnAClear?.onClick.RemoveListener(Clear);
        btnClose?.onClick.RemoveListener(Close);
        btnLock?.onClick.RemoveListener(ToggleLock);
        copyBtn?.onClick.RemoveListener(ToggleCopy);
    }
}
