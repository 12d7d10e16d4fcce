using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The opened fight box: two skill charges and gold worth the dearer of the next two recruits,
/// drawn when the page opens and paid once on collect, which also uses up the box and starts the
/// next box's cool-down.
/// </summary>
public sealed class FightBoxRewardPage : UIPage, IBackKeyHandler
{
    public const string PageName = "FightBoxRewardPage";
    public const int SlotCount = 3;

    /// <summary>A box's two skill slots: icon and caption text id of each, and the charges they add (skills one to three).</summary>
    public readonly record struct BoxRow(string icon1, int text1, string icon2, int text2, int add1, int add2, int add3);

    /// <summary>Box contents by <see cref="randomType"/>.</summary>
    public static readonly BoxRow[] Rows =
    {
        new("UIRes/Common/skil_2", 10060, "UIRes/Common/skil_3", 10061, 0, 1, 1),
        new("UIRes/Common/skil_1", 10059, "UIRes/Common/skil_3", 10061, 1, 0, 1),
        new("UIRes/Common/skil_1", 10059, "UIRes/Common/skil_2", 10060, 1, 1, 0),
        new("UIRes/Common/skil_1", 10059, "UIRes/Common/skil_1", 10059, 2, 0, 0),
    };

    public Button collectBtn;
    public Image icon1, icon2, icon3;
    public Text name1, name2, name3;
    public GameObject node1, node2, node3;
    public Image[] icon = new Image[SlotCount];
    /// <summary>The slot captions (the name the page gives them; the object's own name stays reachable as gameObject.name).</summary>
    public new Text[] name = new Text[SlotCount];
    public GameObject[] node = new GameObject[SlotCount];
    public bool clicked;
    public int randomType;
    public double rewardGold;

    public static string GetPrefabPath() => "Prefab/" + PageName;
    public override string GetPageName() => PageName;

    public void InitArray()
    {
        icon = new[] { icon1, icon2, icon3 };
        name = new[] { name1, name2, name3 };
        node = new[] { node1, node2, node3 };
    }

    /// <summary>Early stages always give skill one, the middle ones skills one and two; from stage 15 on the draw decides.</summary>
    public static int TypeForStage(int stage, int draw) => stage < 10 ? 3 : stage < 15 ? 2 : draw;

    protected override void Start()
    {
        InitArray();
        collectBtn?.onClick.AddListener(OnCollectBtnClicked);

        var dm = DataManager.GetInstance();
        var row = PageCommon.StageRow(PageName);
        rewardGold = row == null ? 0 : Math.Max(dm.GetBuyRoleNeed(row.ID, 2), dm.GetBuyRoleNeed(row.ID, 1));

        int r = (World.Current?.Random ?? Random.Shared).Next(0, 3);
        randomType = TypeForStage(dm.ud.currentStage, r);

        var box = Rows[randomType];
        ShowSlot(0, box.icon1, box.text1);
        ShowSlot(1, box.icon2, box.text2);
        if (name[2] != null) name[2].text = GameCommon.GetShowStr(rewardGold);

        clicked = false;
        QuillonSDKControl.Instance.ShowYsAd(MsgShowType.T1);
    }

    void ShowSlot(int slot, string sprite, int textId)
    {
        PageCommon.SetBuiltinSprite(icon[slot], sprite);
        if (name[slot] != null) name[slot].text = Texts.ById(textId);
    }

    protected override void OnDestroy()
    {
        collectBtn?.onClick.RemoveListener(OnCollectBtnClicked);
        QuillonSDKControl.Instance.CloseYsAd();
    }

    /// <summary>The back key collects, as the page's one button does once it is shown; it never opens the exit dialog here.</summary>
    public bool OnBackKey()
    {
        if (collectBtn != null && collectBtn.gameObject.activeInHierarchy && collectBtn.interactable) OnCollectBtnClicked();
        return true;
    }

    public void OnCollectBtnClicked()
    {
        if (clicked) return;
        clicked = true;
        PageCommon.Play(PageCommon.ClickSound);

        var dm = DataManager.GetInstance();
        var ud = dm.ud;
        ud.gold += rewardGold;
        ud.fightBoxCount = Math.Max(0, ud.fightBoxCount - 1);
        ud.fightCDTime = GameCommon.GetTimeGap();
        var box = Rows[randomType];
        ud.skill1Count += box.add1;
        ud.skill2Count += box.add2;
        ud.skill3Count += box.add3;
        dm.SaveUserData();
        Log.Info("fight box collected: " + GameCommon.GetShowStr(rewardGold) + " gold, skill charges +" + box.add1 + " +" + box.add2 + " +" + box.add3);

        UIManager.GetInstance().PopPage(PageName, AnimationType.None);
        QuillonSDKControl.Instance.OpenInsterAd(AdType.game_win);
    }
}
