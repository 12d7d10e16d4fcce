using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The supply drop of the plane: shows what the current stage's supply holds (diamonds, then free
/// level-1 melee and ranged units) in six slots and hands it over after a rewarded advert. The page
/// only announces the collection with "GetExtraReward"; the main screen pays it, everything of it,
/// also the units that found no slot here.
/// </summary>
public sealed class ExtraCashPage : UIPage, IBackKeyHandler
{
    public const string PageName = "ExtraCashPage";
    public const string ActivityName = "金币补给";
    public const string AdSource = "金币补给";
    public const string DiamondIcon = "UIRes/Common/diamond_icon1";
    public const int SlotCount = 6;

    /// <summary>One slot's content: 1 diamonds, 2 a near unit, 3 a far unit.</summary>
    public readonly record struct DataDes(int type, int count);

    public Button closeBtn;
    public Button collectBtn;
    public double rewardNum;
    public Image icon1, icon2, icon3, icon4, icon5, icon6;
    public Text name1, name2, name3, name4, name5, name6;
    public GameObject node1, node2, node3, node4, node5, node6;
    public Image[] icon = new Image[SlotCount];
    /// <summary>The slot captions (the name the page gives them; the object's own name stays reachable as gameObject.name).</summary>
    public new Text[] name = new Text[SlotCount];
    public GameObject[] node = new GameObject[SlotCount];
    public int diamondCount;
    public int far;
    public int near;
    public bool clicked;

    /// <summary>The slot contents in the order shown; items past the sixth are paid but not shown.</summary>
    public readonly List<DataDes> contents = new();

    public static string GetPrefabPath() => "Prefab/" + PageName;
    public override string GetPageName() => PageName;

    public void InitArray()
    {
        icon = new[] { icon1, icon2, icon3, icon4, icon5, icon6 };
        name = new[] { name1, name2, name3, name4, name5, name6 };
        node = new[] { node1, node2, node3, node4, node5, node6 };
    }

    protected override void Start()
    {
        InitArray();
        collectBtn?.onClick.AddListener(OnCollectBtnClicked);
        closeBtn?.onClick.AddListener(OnCloseClicked);

        var row = PageCommon.StageRow(PageName);
        diamondCount = row?.videoGem ?? 0;
        far = row?.videoRemotely ?? 0;
        near = row?.videoMelee ?? 0;
        contents.Clear();
        contents.AddRange(Contents(diamondCount, near, far));

        for (int i = 0; i < SlotCount; i++)
        {
            if (i >= contents.Count) { node[i]?.SetActive(false); continue; }
            node[i]?.SetActive(true);
            Fill(i, contents[i]);
        }

        AnalyticsController.Event("activity_start", "activity_name", ActivityName);
        clicked = false;
    }

    protected override void OnDestroy()
    {
        collectBtn?.onClick.RemoveListener(OnCollectBtnClicked);
        closeBtn?.onClick.RemoveListener(OnCloseClicked);
    }

    /// <summary>One diamond item, then one item for every near unit, then one for every far unit.</summary>
    public static List<DataDes> Contents(int diamonds, int near, int far)
    {
        var list = new List<DataDes> { new(1, diamonds) };
        for (int i = 0; i < near; i++) list.Add(new DataDes(2, 1));
        for (int i = 0; i < far; i++) list.Add(new DataDes(3, 1));
        return list;
    }

    void Fill(int slot, DataDes item)
    {
        if (item.type == 1)
        {
            PageCommon.SetBuiltinSprite(icon[slot], DiamondIcon);
            if (name[slot] != null) name[slot].text = GameCommon.GetShowStr(item.count);
            return;
        }
        var unit = DataManager.GetInstance().GetRoleByID(item.type == 2 ? 101 : 201);
        if (unit == null)
        {
            Log.Error($"ExtraCashPage: no unit row {(item.type == 2 ? 101 : 201)} for slot {slot + 1}");
            return;
        }
        PageCommon.SetBundleSprite(icon[slot], unit.icon, nativeSize: true);
        if (name[slot] != null) name[slot].text = Texts.ById(unit.roleName);
    }

    public void OnCollectBtnClicked()
    {
        if (clicked) return;
        clicked = true;
        if (collectBtn != null) collectBtn.interactable = false;
        PageCommon.Play(PageCommon.ClickSound);
        if (!DataManager.GetInstance().showRewardAd)
        {
            OnAdover();
            return;
        }
        AdsController.PlayRewardAd(OnAdover, AdSource, AdType.buff_mfzs, OnAdvertNotPaid);
    }

    /// <summary>Not ready, failed or closed early: "Get all" works again (the toast has told why).</summary>
    void OnAdvertNotPaid()
    {
        if (paid || !GameObject.IsAlive(this)) return;
        clicked = false;
        if (GameObject.IsAlive(collectBtn)) collectBtn.interactable = true;
    }

    bool paid, closed;

    /// <summary>
    /// The advert was watched: the supply is announced once and the page goes. A reward earned after
    /// the page went (an advert that did not cover it) is still announced.
    /// </summary>
    public void OnAdover()
    {
        if (paid) return;
        paid = true;
        var dm = DataManager.GetInstance();
        DataManager.extraPageCalc = 0;
        dm.SaveUserData();
        PageCommon.Play(PageCommon.GoldFlySound);
        if (!closed && GameObject.IsAlive(this))
        {
            closed = true;
            UIManager.GetInstance().PopPage(PageName, AnimationType.None);
        }
        EventManager.GetInstance().TriggerEvent("GetExtraReward", dm.ud.currentStage);
        AnalyticsController.Event("activity_reward", "activity_name", ActivityName, "mode_level", dm.ud.currentStage);
    }

    /// <summary>Closes without collecting. Pops this page by name, so a page pushed over it is never closed instead.</summary>
    public void OnCloseClicked()
    {
        if (paid || closed) return;
        closed = true;
        PageCommon.Play(PageCommon.ClickSound);
        UIManager.GetInstance().PopPage(PageName, AnimationType.None);
        QuillonSDKControl.Instance.OpenInsterAd(AdType.level_fail);
    }

    public bool OnBackKey()
    {
        OnCloseClicked();
        return true;
    }
}
