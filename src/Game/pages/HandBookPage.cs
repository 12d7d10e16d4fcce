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
public sealed class HandBookCell : UnitCell
{
    protected override void Start()
    {
        if (FindParts("handbook")) Fill(rd.icon, rd.iconoff);
    }
}
