/*
 * Fills its labels once, in Start, from the unit row whose id OnReceiveData stored, so the data
 * has to arrive before Start runs. The close button and the back key both end in
 * OnContinueBtnClicked, where the closed flag lets a single pop through.
 */
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Shows a unit of a level just reached for the first time by merging: picture, name, life and
/// attack, and the gain over the level below. Page data item 0 is the unit id.
/// </summary>
public sealed class NewRolePage : UIPage, IBackKeyHandler
{
    public const string PageName = "NewRolePage";
    public static string GetPrefabPath() => "Prefab/NewRolePage";
    public override string GetPageName() => PageName;

    public Text lifeAddLabel, lifeLabel, attackAddLabel, attackLabel;
    /// <summary>
    /// Hides the inherited name, so inside this class name means the label.
    /// </summary>
    public new Text name;
    public Image icon;
    public Button closeBtn;
    public GameObject lifeAdd, attackAdd;
    public Text pageTitle;
    public int newRoleId;

    bool closed;

    public override void OnReceiveData(List<object> data)
    {
        // Missing data, or an item 0 that is not exactly an int (a long, say), gives id 0.
        newRoleId = data is { Count: > 0 } && data[0] is int id ? id : 0;
    }

    protected override void Start()
    {
        // Hooked up before the lookup, so the page can still be closed when the unit is not found.
        closeBtn?.onClick.AddListener(OnContinueBtnClicked);
        var dm = DataManager.GetInstance();
        var row = dm.GetRoleByID(newRoleId);
        if (row == null)
        {
            Log.Error("NewRolePage: no unit " + newRoleId);
            return;
        }
        if (name != null) name.text = dm.GetLanguageByID(row.roleName);
        // With no icon path or no sprite found, the image keeps the picture it has.
        var sprite = string.IsNullOrEmpty(row.icon) ? null : GameResources.Get<Sprite>(row.icon);
        if (icon != null && sprite != null) icon.sprite = sprite;
        if (lifeLabel != null) lifeLabel.text = GameCommon.getStr(row.lifeValueShow);
        if (attackLabel != null) attackLabel.text = GameCommon.getStr(row.attackValueShow);
        // Level 1 has nothing to compare with; a null lower hides both gains. Otherwise life 50
        // over 30 shows a gain of 20.
        var lower = row.level == 1 ? null : dm.GetRoleByID(row.lowerId);
        lifeAdd?.SetActive(lower != null);
        attackAdd?.SetActive(lower != null);
        if (lower != null)
        {
            if (lifeAddLabel != null) lifeAddLabel.text = "+" + GameCommon.getStr(row.lifeValueShow - lower.lifeValueShow);
            if (attackAddLabel != null) attackAddLabel.text = "+" + GameCommon.getStr(row.attackValueShow - lower.attackValueShow);
        }
        if (pageTitle != null) pageTitle.text = dm.GetLanguageByID(row.type == 1 ? 10017 : 10016);
        QuillonSDKControl.Instance.ShowYsAd(MsgShowType.T1);
    }

    protected override void OnDestroy()
    {
        closeBtn?.onClick.RemoveListener(OnContinueBtnClicked);
        QuillonSDKControl.Instance.CloseYsAd();
    }

    public void OnContinueBtnClicked()
    {
        if (closed) return;
        closed = true;
        AlwaysAdHere.instance?.PlayEffect(ConstType.BUTTON_SOUND_EFFECT);
        UIManager.GetInstance().PopPage(PageName, AnimationType.None);
    }

    public bool OnBackKey()
    {
        OnContinueBtnClicked();
        // True even on a repeated press, when the call above does nothing.
        return true;
    }
}
