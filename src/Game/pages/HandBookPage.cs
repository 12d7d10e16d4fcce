using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The unit handbook: every listed near unit on one tab and every far unit on the other, lowest
/// level first. Levels reached show picture, name and stats; higher ones show locked.
/// </summary>
public sealed class HandBookPage : UnitTabsPage
{
    public const string PageName = "HandBookPage";
    public static string GetPrefabPath() => "Prefab/HandBookPage";
    public override string GetPageName() => PageName;

    public Button closeBtn;
    bool closed;

    protected override void Start()
    {
        closeBtn?.onClick.AddListener(OnCloseClicked);
        ConnectTabs();
        isShort = true;
        Init();
        RefreshUI();
        AnalyticsController.Event("ui_open", "ui_name", "list");
    }

    protected override void OnDestroy()
    {
        closeBtn?.onClick.RemoveListener(OnCloseClicked);
        DisconnectTabs();
    }

    protected override List<RoleData> Rows(int type) => UnitLists.Handbook(DataManager.GetInstance().GetRoleData().Values, type);

    protected override void AddCell(GameObject cell, RoleData rd)
    {
        var c = cell.GetComponent<HandBookCell>() ?? cell.AddComponent<HandBookCell>();
        c.rd = rd;
    }

    public override void OnCloseClicked()
    {
        if (closed) return;
        closed = true;
        AlwaysAdHere.instance?.PlayEffect(ConstType.BUTTON_SOUND_EFFECT);
        UIManager.GetInstance().PopPage(null, AnimationType.None);
        QuillonSDKControl.Instance.OpenInsterAd(AdType.activity_win);
    }
}

/// <summary>One unit of the handbook: its picture, name and stats, or its locked picture.</summary>
public sealed class HandBookCell : Component
{
    public RoleData rd;
    public new Text name;
    public Image icon;
    public Text life;
    public Text attack;
    public GameObject unlocked;
    public GameObject locked;
    public Image lockIcon;

    public void InitData(RoleData rd) => this.rd = rd;

    protected override void Start()
    {
        name = transform.Find("unlocked/name")?.GetComponent<Text>();
        icon = transform.Find("unlocked/icon")?.GetComponent<Image>();
        life = transform.Find("unlocked/lifeImage/life")?.GetComponent<Text>();
        attack = transform.Find("unlocked/attackImage/attack")?.GetComponent<Text>();
        locked = transform.Find("locked")?.gameObject;
        unlocked = transform.Find("unlocked")?.gameObject;
        lockIcon = transform.Find("locked/icon")?.GetComponent<Image>();
        if (rd == null) { Log.Error("a handbook cell has no unit row"); return; }

        if (name != null) name.text = Texts.ById(rd.roleName);
        UnitTabsPage.LoadSpriteInto(rd.icon, icon);
        UnitTabsPage.LoadSpriteInto(rd.iconoff, lockIcon);
        if (life != null) life.text = GameCommon.getStr(rd.lifeValueShow);
        if (attack != null) attack.text = GameCommon.getStr(rd.attackValueShow);
        bool open = UnitLists.IsUnlocked(DataManager.GetInstance().ud, rd);
        locked?.SetActive(!open);
        unlocked?.SetActive(open);
        UnitTabsPage.ShowLevel(transform, rd);
    }
}
