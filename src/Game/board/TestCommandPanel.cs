using System.Globalization;
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The test panel of development builds (Debug run mode) on the main screen: buttons that place
/// units, add diamonds and gold, move between stages, clear the board, shorten the fight-box wait,
/// switch the adverts off, force the A/B group and clear every saved setting, plus a line of advert
/// counters. Release builds hide it; its buttons are bound in every build all the same.
///
/// The main screen makes it with <see cref="Create"/> under its own object, hands over the board
/// operations it calls, runs <see cref="DealGM"/> at its start and <see cref="UpdateGMInfo"/> every
/// frame while <see cref="isDevelopmentBuild"/>, and <see cref="UnbindButtons"/> at its teardown.
/// </summary>
public sealed class TestCommandPanel : Component
{
    public const string PrefabPath = "Prefab/TestCommandPanel";
    public const float shownX = -206, tuckedX = -860;

    /// <summary>Gold the debug options add (positive) or take (negative).</summary>
    public static readonly long[] GoldSteps = [100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, -100, -1_000, -10_000];

    public bool isDevelopmentBuild;
    /// <summary>The panel's root image (this object).</summary>
    public GameObject GMBtn;

    public Button ButtonAdd101, ButtonAdd201, ButtonAdd104, ButtonAdd108, ButtonAdd204, ButtonAdd208;
    public Button addDiamond, clearRoleBtn, forewardOneBtn, forewardTenBtn, backwardOneBtn, backwardTenBtn;
    public Button goldBoxBtn, addBoxBtn, closeGMBtn, debugBtn, ButtonInsert, ButtonReward;
    public Button aBtn, bBtn, cBtn, dBtn;
    public Button clearSettingsBtn, consoleBtn;
    /// <summary>Opens the SDK panel.</summary>
    public Button sdkBtn;
    public Text wheelCount, short2, short4, long2, long4;
    /// <summary>The parent of the gold buttons, named "gold" followed by the amount ("gold-100").</summary>
    public GameObject debugOptions;

    // ---- the main screen's operations the panel calls ----
    /// <summary>Places a unit (<c>OnAddRole</c> with the id and the source "GM").</summary>
    public Action<int, string> addRole;
    public Action refreshUI;
    /// <summary>Rebuilds the board from the record (<c>IntScene</c>).</summary>
    public Action intScene;
    public Action refreshAddButton;

    readonly List<(Button button, Action action)> bound = new();
    bool bindingsMade;

    /// <summary>The panel from its template under <paramref name="parent"/> (the main screen), or none when the template is missing.</summary>
    public static TestCommandPanel Create(Transform parent)
    {
        var template = Prefabs.Load(PrefabPath);
        if (template == null)
        {
            Log.Error("template " + PrefabPath + " is missing; no test panel");
            return null;
        }
        var go = GameObject.Instantiate(template, parent);
        return go.GetComponent<TestCommandPanel>() ?? go.AddComponent<TestCommandPanel>();
    }

    protected override void Awake()
    {
        UIManager.BindingFields(this, transform);
        GMBtn ??= gameObject;
    }

    static DataManager Dm => DataManager.GetInstance();

    /// <summary>Shows the panel in development builds only and binds its buttons (in every build).</summary>
    public bool DealGM()
    {
        isDevelopmentBuild = GameConfig.Mode == RunMode.Debug;
        GMBtn?.SetActive(isDevelopmentBuild);
        // It starts tucked to the side with only its tab on screen, so the board stays free to play.
        if (GMBtn?.transform is RectTransform rt) rt.anchoredPosition = new Vector2(tuckedX, rt.anchoredPosition.Y);
        if (!bindingsMade) BindButtons();
        RefreshSwitchLabels();
        return isDevelopmentBuild;
    }

    void BindButtons()
    {
        bindingsMade = true;
        Bind(ButtonAdd101, () => AddRole(101));
        Bind(ButtonAdd201, () => AddRole(201));
        Bind(ButtonAdd104, () => AddRole(104));
        Bind(ButtonAdd108, () => AddRole(108));
        Bind(ButtonAdd204, () => AddRole(204));
        Bind(ButtonAdd208, () => AddRole(208));
        Bind(addDiamond, AddDiamond);
        Bind(clearRoleBtn, ClearRoles);
        Bind(forewardOneBtn, () => MoveStage(1));
        Bind(forewardTenBtn, () => MoveStage(10));
        Bind(backwardOneBtn, () => MoveStage(-1));
        Bind(backwardTenBtn, () => MoveStage(-10));
        Bind(goldBoxBtn, ShortenFightBox);
        Bind(addBoxBtn, FightBoxDisplay.AddBox);
        Bind(closeGMBtn, ClosePanel);
        Bind(debugBtn, SlidePanel);
        Bind(ButtonInsert, FlipInsertAd);
        Bind(ButtonReward, FlipRewardAd);
        Bind(aBtn, () => SetAbFlag(5));
        Bind(bBtn, () => SetAbFlag(8));
        Bind(cBtn, () => SetAbFlag(7));
        Bind(dBtn, () => SetAbFlag(17));
        Bind(clearSettingsBtn, ClearAllSettings);
        Bind(consoleBtn, CreateConsole);
        Bind(sdkBtn, () => SDKDebugManager.Open());
        if (debugOptions != null)
            foreach (long amount in GoldSteps)
            {
                long a = amount;
                var t = debugOptions.transform.Find("gold" + a.ToString(CultureInfo.InvariantCulture));
                if (t == null) Log.Warning("the test panel has no button for " + a + " gold");
                Bind(t?.gameObject.GetComponent<Button>(), () => ChangeGold(a));
            }
    }

    void Bind(Button b, Action action)
    {
        if (b == null) return;
        b.onClick.AddListener(action);
        bound.Add((b, action));
    }

    public void UnbindButtons()
    {
        foreach (var (b, action) in bound) b?.onClick.RemoveListener(action);
        bound.Clear();
        bindingsMade = false;
    }

    protected override void OnDestroy() => UnbindButtons();

    // ---- the counters line ----

    int shownWheel = int.MinValue, shownShort2 = int.MinValue, shownShort4 = int.MinValue, shownLong2 = int.MinValue, shownLong4 = int.MinValue;

    /// <summary>Every frame of a development build; the texts are only rebuilt when a counter moved.</summary>
    public void UpdateGMInfo()
    {
        var ud = Dm.ud;
        if (ud == null) return;
        Counter(wheelCount, "Wheel:", ud.useWheelTimes, ref shownWheel);
        Counter(short2, "short2:", ud.shortAdd2, ref shownShort2);
        Counter(short4, "short4:", ud.shortAdd4, ref shownShort4);
        Counter(long2, "long2:", ud.longAdd2, ref shownLong2);
        Counter(long4, "long4:", ud.longAdd4, ref shownLong4);
    }

    static void Counter(Text text, string label, int value, ref int shown)
    {
        if (text == null || value == shown) return;
        shown = value;
        text.text = label + value.ToString(CultureInfo.InvariantCulture);
    }

    // ---- buttons ----

    void AddRole(int id)
    {
        if (addRole == null) { Log.Warning("test panel: no board to place unit " + id + " on"); return; }
        addRole(id, "GM");
    }

    void AddDiamond()
    {
        var dm = Dm;
        dm.ud.diamond += 100;
        dm.SaveUserData();
        refreshUI?.Invoke();
    }

    void ClearRoles()
    {
        var dm = Dm;
        dm.ud.actorDict = new Dictionary<int, int>();
        dm.ud.nearIndex = dm.ud.farIndex = dm.ud.stageFarIndex = dm.ud.stageNearIndex = 1;
        dm.SaveUserData();
        intScene?.Invoke();
    }

    /// <summary>Stage steps; back steps never go below stage 1 and one step back at stage 1 does nothing.</summary>
    public static int NextStage(int current, int step)
    {
        if (step > 0) return current + step;
        if (step == -1) return current > 1 ? current - 1 : current;
        return current <= -step ? 1 : current + step;
    }

    void MoveStage(int step)
    {
        var dm = Dm;
        int next = NextStage(dm.ud.currentStage, step);
        if (next == dm.ud.currentStage) return;
        dm.ud.currentStage = next;
        dm.SaveUserData();
        intScene?.Invoke();
    }

    void ShortenFightBox()
    {
        var dm = Dm;
        dm.ud.fightCDTime -= 20;
        dm.SaveUserData();
    }

    void ClosePanel()
    {
        GMBtn?.SetActive(false);
        Dm.showFPS = false;
    }

    void SlidePanel()
    {
        if (GMBtn?.transform is not RectTransform rt) return;
        float to = MathF.Abs(rt.anchoredPosition.X - shownX) < 0.0001f ? tuckedX : shownX;
        rt.TweenAnchorPos(new Vector2(to, rt.anchoredPosition.Y), 1f);
    }

    void FlipInsertAd()
    {
        Dm.showInsertAd = !Dm.showInsertAd;
        RefreshSwitchLabels();
    }

    void FlipRewardAd()
    {
        Dm.showRewardAd = !Dm.showRewardAd;
        RefreshSwitchLabels();
    }

    void RefreshSwitchLabels()
    {
        SetLabel(ButtonInsert, Dm.showInsertAd ? "插屏已开" : "插屏已关");
        SetLabel(ButtonReward, Dm.showRewardAd ? "激励已开" : "激励已关");
    }

    static void SetLabel(Button b, string text)
    {
        var label = b?.gameObject.GetComponentInChildren<Text>(true);
        if (label != null) label.text = text;
    }

    static void SetAbFlag(int value)
    {
        var settings = World.Current?.Settings;
        if (settings == null) return;
        settings.SetInt(ConstType.ABTestFlag, value);
        settings.Flush();
        Log.Info("A/B flag set to " + value + "; the next start reads it");
    }

    /// <summary>Adds gold (or takes it; the balance may go below 0), saves and has the main screen show it.</summary>
    public static void ChangeGold(long amount)
    {
        var dm = Dm;
        if (dm.ud == null) return;
        dm.ud.gold += amount;
        dm.SaveUserData();
        EventManager.GetInstance().TriggerEvent("RefreshMainUI");
    }

    /// <summary>Adds 10^(level + 1) gold (bound in the scene; no caller in the game).</summary>
    public void onButtonClicked(int level)
    {
        var dm = Dm;
        dm.ud.gold += Math.Pow(10, level + 1);
        dm.SaveUserData();
        refreshUI?.Invoke();
        refreshAddButton?.Invoke();
    }

    /// <summary>
    /// Deletes every saved setting, the record included. The running game starts over as a new player
    /// too, or its next save would write the old record straight back.
    /// </summary>
    public void ClearAllSettings()
    {
        var settings = World.Current?.Settings;
        if (settings == null) return;
        settings.DeleteAll();
        settings.Flush();
        var dm = Dm;
        dm.ud = UserData.NewPlayer();
        Log.Info("test panel: every saved setting was deleted; playing on as a new player");
        intScene?.Invoke();
        refreshUI?.Invoke();
        UIManager.GetInstance().ShowToast("All saved settings cleared", 2);
    }

    /// <summary>
    /// Opens the in-game log console if none is open. It comes on its own top canvas, as at boot: the
    /// console keeps its root across scene changes, which must not be the game's "Canvas".
    /// </summary>
    public static void CreateConsole()
    {
        if (FindDebugNode() != null) return;
        var template = Prefabs.Load(DebugNode.PrefabPath);
        if (template == null)
        {
            Log.Warning("no log console: template " + DebugNode.PrefabPath + " is missing");
            return;
        }
        GameObject.Instantiate(template);
    }

    static DebugNode FindDebugNode()
    {
        var world = World.Current;
        if (world == null) return null;
        var scenes = new List<Scene>(world.Scenes.LoadedScenes) { world.Scenes.Persistent };
        foreach (var scene in scenes)
            foreach (var root in scene.GetRootGameObjects())
            {
                var d = root.GetComponentInChildren<DebugNode>(true);
                if (GameObject.IsAlive(d)) return d;
            }
        return null;
    }
}
