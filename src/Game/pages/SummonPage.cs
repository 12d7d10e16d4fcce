using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Buys a unit of a level already reached, for diamonds, straight onto the board. Near units on one
/// tab and far units on the other, highest level first. Short of diamonds, the page gives way to
/// the diamond page; with a full board it closes with a toast and takes nothing.
/// </summary>
public sealed class SummonPage : UnitTabsPage
{
    public const string PageName = "SummonPage";
    public static string GetPrefabPath() => "Prefab/SummonPage";
    public override string GetPageName() => PageName;

    public Button closeBtn;
    public Button moreBtn;
    /// <summary>The player's diamonds, shown beside the title.</summary>
    public Text diamondText;

    /// <summary>Set once a cell has summoned or the page has closed: the page is going, further presses do nothing.</summary>
    internal bool done;

    protected override void Start()
    {
        if (Device.isTablet) transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        closeBtn?.onClick.AddListener(OnCloseClicked);
        moreBtn?.onClick.AddListener(OnMoreClicked);
        ConnectTabs();
        isShort = true;
        Init();
        RefreshUI();
        ShowDiamonds();
        AnalyticsController.Event("ui_open", "ui_name", "summon");
    }

    protected override void OnDestroy()
    {
        closeBtn?.onClick.RemoveListener(OnCloseClicked);
        moreBtn?.onClick.RemoveListener(OnMoreClicked);
        DisconnectTabs();
    }

    void ShowDiamonds()
    {
        if (diamondText != null) diamondText.text = (DataManager.GetInstance().ud?.diamond ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override List<RoleData> Rows(int type)
    {
        var dm = DataManager.GetInstance();
        return UnitLists.Summonable(dm.GetRoleData().Values, dm.ud, type);
    }

    protected override void AddCell(GameObject cell, RoleData rd)
    {
        var c = cell.GetComponent<SummonCell>() ?? cell.AddComponent<SummonCell>();
        c.rd = rd;
        c.page = this;
    }

    public void OnMoreClicked() { }

    public override void OnCloseClicked()
    {
        if (done) return;
        done = true;
        AlwaysAdHere.instance?.PlayEffect(ConstType.BUTTON_SOUND_EFFECT);
        UIManager.GetInstance().PopPage(null, AnimationType.None);
        QuillonSDKControl.Instance.OpenInsterAd(AdType.game_fail);
    }
}

/// <summary>One unit of the summon page: picture, name, life, attack and the diamond price on its button.</summary>
public sealed class SummonCell : UnitCell
{
    public Text price;
    public Button summonBtn;
    internal SummonPage page;

    protected override void Start()
    {
        price = transform.Find("unlocked/container/price")?.GetComponent<Text>();
        summonBtn = transform.Find("unlocked/summonBtn")?.GetComponent<Button>();
        if (!FindParts("summon")) return;
        summonBtn?.onClick.AddListener(OnSummonClicked);
        if (price != null) price.text = rd.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Each level's own portrait, as the handbook shows it (the recruit icon is one for every level).
        Fill(rd.icon, rd.iconoff);
    }

    protected override void OnDestroy() => summonBtn?.onClick.RemoveListener(OnSummonClicked);

    public void OnSummonClicked()
    {
        // One purchase per opening: the page is already going after the first press.
        if (page != null && page.done) return;
        if (page != null) page.done = true;
        AlwaysAdHere.instance?.PlayEffect(ConstType.BUTTON_SOUND_EFFECT);
        var dm = DataManager.GetInstance();
        var ud = dm.ud;
        var ui = UIManager.GetInstance();
        if (ud == null || rd == null) { Log.Error("summon without a player record or a unit row"); ui.PopPage(null, AnimationType.None); return; }
        if (ud.diamond < rd.price)
        {
            ui.PopPage(null, AnimationType.None);
            PushDiamondPage();
            return;
        }
        // A treasure box's cell counts as free here; the main screen's summon handler keeps the
        // box's cell for last and removes the box when the unit lands on it.
        int cell = GameCommon.GetEmptyNewPos();
        ui.PopPage(null, AnimationType.None);
        if (cell == 0)
        {
            ui.ShowToast(10032, 2);
            return;
        }
        ud.diamond -= rd.price;
        dm.SaveUserData();
        var events = EventManager.GetInstance();
        events.TriggerEvent("RefreshMainUI");
        events.TriggerEvent("SummonHero", rd.ID);
        AnalyticsController.Event("item_get", "activity_name", "钻石招募", "item_id", rd.ID, "mode_level", ud.currentStage);
        AlwaysAdHere.instance?.PlayEffect("Audio/get_diamond.mp3");
    }

    /// <summary>The diamond page, when it is part of this build (its page class is looked up by name).</summary>
    static void PushDiamondPage()
    {
        if (!PageLauncher.Open("BuyDiamondPage"))
            Log.Error("the diamond page BuyDiamondPage is not available");
    }
}
