using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>The things of the main screen that get a first-time hint after the tutorial, in the order they are explained.</summary>
public enum HintKind { Menu, Skills, LevelBadge, VideoOffers, FightBoxTimer, Plane, Stock }

/// <summary>
/// Which first-time hint is due. A hint is due when its thing is on the board screen, nothing covers
/// that screen (no page, panel, advert or battle), the tutorial is over (stage 3 on), and the hint has
/// not been seen on this install. One hint at a time, in <see cref="HintKind"/> order.
/// </summary>
public static class HintRules
{
    public const int FromStage = 3;

    /// <summary>The text of each hint (a short line of the text table, in every language).</summary>
    public static int TextId(HintKind kind) => kind switch
    {
        HintKind.Menu => 10401,
        HintKind.Skills => 10402,
        HintKind.LevelBadge => 10403,
        HintKind.VideoOffers => 10404,
        HintKind.FightBoxTimer => 10405,
        HintKind.Plane => 10406,
        _ => 10407,
    };

    /// <summary>The settings key that records that a hint was seen (1) on this install.</summary>
    public static string SeenKey(HintKind kind) => kind switch
    {
        HintKind.Menu => "HINT_SEEN_MENU",
        HintKind.Skills => "HINT_SEEN_SKILLS",
        HintKind.LevelBadge => "HINT_SEEN_LEVEL_BADGE",
        HintKind.VideoOffers => "HINT_SEEN_VIDEO_OFFERS",
        HintKind.FightBoxTimer => "HINT_SEEN_FIGHT_BOX",
        HintKind.Plane => "HINT_SEEN_PLANE",
        _ => "HINT_SEEN_STOCK",
    };

    public const int Count = 7;

    /// <summary>
    /// The first hint due, or null. <paramref name="boardFree"/>: the board screen is up with nothing
    /// over it and no battle; <paramref name="shown"/>: the hint's thing is on screen now;
    /// <paramref name="seen"/>: recorded as seen.
    /// </summary>
    public static HintKind? Due(int stage, bool boardFree, Func<HintKind, bool> shown, Func<HintKind, bool> seen)
    {
        if (stage < FromStage || !boardFree) return null;
        for (int i = 0; i < Count; i++)
        {
            var k = (HintKind)i;
            if (!seen(k) && shown(k)) return k;
        }
        return null;
    }
}

/// <summary>
/// Shows the first-time hints of the main screen: one short line with a hand that points at the
/// thing and bobs, over the board only (never over a page, a panel, an advert or a battle). Any tap
/// dismisses the hint on show, records it as seen in the settings, and goes on to whatever it
/// touched; the next hint due follows a moment later. A hint whose thing goes, or that something
/// covers, is hidden and comes back later, unseen. The hint takes no pointer events itself.
/// </summary>
public sealed class FirstTimeHints : Component
{
    public const string PrefabPath = "Prefab/FirstTimeHint";
    /// <summary>Seconds between the checks of what is due, and before the next hint after a dismissal.</summary>
    public const float CheckSeconds = 0.25f, NextHintSeconds = 1f;

    ShowInfoPage page;
    Dictionary<string, GameObject> marked;
    GameObject hint;
    RectTransform arrow, bubble;
    Text text;
    HintKind? showing;
    float wait, bob;
    bool pointsDown;
    Vector2 arrowAt;

    /// <summary>The hint on show, or null.</summary>
    public HintKind? Showing => showing;

    protected override void Update()
    {
        var input = World.GetSystem<InputSystem>();
        if (showing is HintKind k && input != null && input.PointerWentDown)
        {
            Dismiss(k);
            return;
        }
        if (showing != null) Bob();
        wait -= Time.UnscaledDeltaTime;
        if (wait > 0) return;
        wait = CheckSeconds;
        Check();
    }

    void Check()
    {
        var main = ShowInfoPage.instance;
        if (!GameObject.IsAlive(main)) { Hide(); return; }
        if (main != page)
        {
            page = main;
            marked = UIManager.GetAllNames(main.transform);
        }
        var dm = DataManager.GetInstance();
        var settings = World.Settings;
        if (dm.ud == null || settings == null || dm.ud.currentStage < HintRules.FromStage) { Hide(); return; }
        shownCheck ??= Shown;
        seenCheck ??= Seen;
        var due = HintRules.Due(dm.ud.currentStage, BoardFree(dm), shownCheck, seenCheck);
        if (due == null) { Hide(); return; }
        if (!Target(due.Value, out var low, out var high)) { Hide(); return; }
        Show(due.Value, low, high);
    }

    /// <summary>Only the board screen, with nothing over it and no battle, gets hints.</summary>
    bool BoardFree(DataManager dm)
    {
        if (dm.gameStart || !Active(page.info) || Input.GetMouseButton(0)) return false;
        if (EventSystem.Of(World).WorldInputBlocked) return false;
        var scene = World.Scenes.ActiveScene;
        return scene != null && UIManager.GetInstance().scenePageInfo.TryGetValue(scene.name, out var stack)
            && stack.Count > 0 && stack[^1] == page;
    }

    static bool Active(GameObject go) => GameObject.IsAlive(go) && go.activeInHierarchy;

    GameObject Marked(string name) => marked != null && marked.TryGetValue(name, out var go) && Active(go) ? go : null;

    /// <summary>The thing a hint points at, when it is on screen.</summary>
    GameObject Thing(HintKind kind) => kind switch
    {
        HintKind.Menu => Marked("settingBtn"),
        HintKind.Skills => Marked("playBtn"),
        HintKind.LevelBadge => Marked("longProgress") ?? Marked("shortProgress"),
        HintKind.VideoOffers => Marked("addLongSuperAdBtn") ?? Marked("addShortSuperAdBtn") ?? Marked("addLongAdBtn") ?? Marked("addShortAdBtn"),
        // The hand points at the count-down itself, under the box, not over it.
        HintKind.FightBoxTimer => Marked("fightBoxBtn") != null && Marked("cdTime") is { } cd && cd.GetComponent<Text>() is { } t && !string.IsNullOrEmpty(t.text) ? cd : null,
        HintKind.Plane => ParkedPlane(),
        _ => DataManager.farInventory > 0 ? Marked("addLongGoldBtn") : DataManager.nearInventory > 0 ? Marked("addShortGoldBtn") : null,
    };

    bool Shown(HintKind kind) => Thing(kind) != null;

    bool Seen(HintKind kind) => World.Settings?.GetInt(HintRules.SeenKey(kind), 0) == 1;

    // Made once: the checks run every quarter second and allocate nothing.
    Func<HintKind, bool> shownCheck, seenCheck;

    static GameObject ParkedPlane()
    {
        var plane = DataManager.GetInstance().airplane;
        if (!Active(plane)) return null;
        // Only once it has come to rest, not while it flies in.
        return MathF.Abs(plane.transform.localPosition.X - DataManager.PlaneParkX) < 0.05f ? plane : null;
    }

    /// <summary>The thing's bottom and top middle points on screen (pixels, y up).</summary>
    bool Target(HintKind kind, out Vector2 low, out Vector2 high)
    {
        low = high = default;
        var go = Thing(kind);
        if (go == null) return false;
        if (go.transform is RectTransform rt)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            low = new Vector2((c[0].X + c[3].X) / 2, MathF.Min(c[0].Y, c[3].Y));
            high = new Vector2((c[1].X + c[2].X) / 2, MathF.Max(c[1].Y, c[2].Y));
            return true;
        }
        var cam = Camera.main;
        if (cam == null) return false;
        var box = go.GetComponent<BoxCollider>();
        var centre = box != null ? go.transform.TransformPoint(box.center) : go.transform.position;
        var s = cam.WorldToScreenPoint(centre);
        low = high = new Vector2(s.X, s.Y);
        return true;
    }

    void Show(HintKind kind, Vector2 low, Vector2 high)
    {
        if (!Build()) return;
        if (showing != kind)
        {
            showing = kind;
            text.text = Texts.ById(HintRules.TextId(kind));
            Log.Info("first-time hint: " + kind);
        }
        if (!hint.activeSelf) hint.SetActive(true);
        // A hover hint beside the first-time one would be two notes at once.
        Tooltips.Of(World).Suppressed = true;
        Place(low, high);
    }

    /// <summary>The hand points at the thing from the side with more room; the line sits beyond the hand, kept on screen.</summary>
    void Place(Vector2 low, Vector2 high)
    {
        var root = (RectTransform)hint.transform;
        var size = World.ScreenSize;
        pointsDown = (low.Y + high.Y) / 2 < size.Y / 2;
        var tip = pointsDown ? high : low;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(root, tip, out var local)) return;
        arrowAt = local;
        arrow.localEulerAngles = new Vector3(0, 0, pointsDown ? 180 : 0);
        var rect = root.rect;
        float arrowLength = arrow.rect.height;
        var b = bubble.rect;
        float y = pointsDown ? local.Y + arrowLength + b.height / 2 + 8 : local.Y - arrowLength - b.height / 2 - 8;
        float x = Math.Clamp(local.X, rect.xMin + b.width / 2 + 16, rect.xMax - b.width / 2 - 16);
        bubble.anchoredPosition = new Vector2(x, y);
        Bob();
    }

    /// <summary>The hand's pulse: a small bob towards the thing.</summary>
    void Bob()
    {
        if (arrow == null) return;
        bob += Time.UnscaledDeltaTime;
        float d = 10 * MathF.Abs(MathF.Sin(bob * 4));
        arrow.anchoredPosition = arrowAt + new Vector2(0, pointsDown ? d : -d);
    }

    bool Build()
    {
        if (GameObject.IsAlive(hint)) return true;
        var canvas = UIManager.GetInstance().GetCanvas();
        var template = Prefabs.Load(PrefabPath);
        if (canvas == null || template == null)
        {
            if (template == null) Log.Error("template " + PrefabPath + " is missing; no first-time hints");
            enabled = template != null;
            return false;
        }
        hint = GameObject.Instantiate(template, canvas.transform);
        hint.name = "FirstTimeHint";
        arrow = hint.transform.Find("arrow") as RectTransform;
        bubble = hint.transform.Find("bubble") as RectTransform;
        text = bubble?.Find("text")?.gameObject.GetComponent<Text>();
        if (arrow == null || bubble == null || text == null)
        {
            Log.Error("template " + PrefabPath + " needs arrow, bubble and bubble/text; no first-time hints");
            GameObject.Destroy(hint);
            hint = null;
            enabled = false;
            return false;
        }
        return true;
    }

    void Dismiss(HintKind kind)
    {
        var settings = World.Settings;
        if (settings != null)
        {
            settings.SetInt(HintRules.SeenKey(kind), 1);
            settings.Flush();
        }
        Log.Info("first-time hint " + kind + " seen");
        Hide();
        wait = NextHintSeconds;
    }

    void Hide()
    {
        showing = null;
        if (World?.GetSystem<Tooltips>() is { } tips) tips.Suppressed = false;
        if (GameObject.IsAlive(hint) && hint.activeSelf) hint.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (World?.GetSystem<Tooltips>() is { } tips) tips.Suppressed = false;
        if (GameObject.IsAlive(hint)) GameObject.Destroy(hint);
    }
}
