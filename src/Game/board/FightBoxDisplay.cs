using System.Globalization;
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The fight box button of the main screen: boxes held, the 300 s cool-down counted in Unix seconds
/// (so it runs on while the game is closed), the ready and waiting looks, and the press that opens the
/// reward page at once when ready or after a rewarded advert (asked for whatever the adverts test
/// switch says). The main screen binds the scene references, calls <see cref="OnRefreshFightBox"/>
/// every second and <see cref="WinBoxAfterResult"/> when the result page closes; the component binds
/// its button to <see cref="OnFightBoxClicked"/> in its start step and unbinds it in its teardown.
/// </summary>
public sealed class FightBoxDisplay : Component
{
    public const string RewardPageName = "FightBoxRewardPage";
    public const string AdvertSource = "立即解锁宝箱";
    public static readonly Vector2 ReadyMarker = new(4.7f, 0), WaitingMarker = new(4.7f, 69);

    public Button fightBoxBtn;
    public Text boxCount, cdTime;
    public GameObject adImage, canGetBoxEffect, notGetBoxEffect, flyBox;
    public RectTransform boxEnd;

    /// <summary>Pushes the fight box reward page (no page data).</summary>
    public Action openRewardPage;

    Action onPressed, onAdvert;

    protected override void Awake()
    {
        onPressed = OnFightBoxClicked;
        onAdvert = UnLockFightBoxByAd;
    }

    protected override void Start() => BindButton();
    protected override void OnDestroy() => UnbindButton();

    bool bound;

    public void BindButton()
    {
        if (bound) return;
        bound = true;
        fightBoxBtn?.onClick.AddListener(onPressed);
    }

    public void UnbindButton()
    {
        if (!bound) return;
        bound = false;
        if (GameObject.IsAlive(fightBoxBtn)) fightBoxBtn.onClick.RemoveListener(onPressed);
    }

    static UserData Record => DataManager.GetInstance().ud;

    /// <summary>The one-second refresh: hidden without a box, else the count and the ready or waiting look.</summary>
    public void OnRefreshFightBox()
    {
        var ud = Record;
        if (ud == null) return;
        bool shown = FightBoxRules.IsShown(ud);
        if (fightBoxBtn != null) fightBoxBtn.gameObject.SetActive(shown);
        if (!shown) return;
        long now = GameCommon.GetTimeGap();
        if (boxCount != null) boxCount.text = ud.fightBoxCount.ToString(CultureInfo.InvariantCulture);
        bool ready = FightBoxRules.IsReady(ud, now);
        adImage?.SetActive(!ready);
        if (cdTime != null) cdTime.text = FightBoxRules.CountdownText(ud, now);
        canGetBoxEffect?.SetActive(ready);
        notGetBoxEffect?.SetActive(!ready);
        if (boxEnd != null) boxEnd.anchoredPosition = ready ? ReadyMarker : WaitingMarker;
    }

    public void OnFightBoxClicked()
    {
        var ud = Record;
        if (ud == null) return;
        switch (FightBoxRules.Press(ud, GameCommon.GetTimeGap()))
        {
            case FightBoxPress.Hide:
                if (fightBoxBtn != null) fightBoxBtn.gameObject.SetActive(false);
                break;
            case FightBoxPress.OpenNow:
                OpenRewardPage();
                break;
            default:
                AdsController.PlayRewardAd(onAdvert, AdvertSource, AdType.fast_mfzs);
                break;
        }
    }

    /// <summary>The advert paid: the box opens without waiting.</summary>
    public void UnLockFightBoxByAd() => OpenRewardPage();

    void OpenRewardPage()
    {
        // A second tap in the same moment must not stack a second reward page.
        if (UIManager.GetInstance().GetActiveUIPageByName(RewardPageName) != null) return;
        if (openRewardPage == null)
        {
            Log.Error("the fight box has no reward page to open");
            return;
        }
        openRewardPage();
    }

    /// <summary>
    /// When the result page closed: a won box stage gives a box (the first one starts the cool-down),
    /// saved at once, and the box flies in 2 s later. True when a box was given.
    /// </summary>
    public bool WinBoxAfterResult()
    {
        var dm = DataManager.GetInstance();
        var ud = dm.ud;
        if (ud == null || !FightBoxRules.WinsBox(dm.isPriorResultWin, ud.currentStage, dm.GetStageByID(ud.currentStage - 1))) return false;
        AddBox();
        Tweens.DelayedCall(2f, PlayFlyBoxAnimation).SetTarget(this);
        return true;
    }

    /// <summary>One more box, exactly as a won one, saved at once.</summary>
    public static void AddBox() => Progress.GetInstance().GrantFightBox();

    // Where the won box first shows (its place in the template), kept so every flight starts there.
    Vector3? flyBoxHome;

    /// <summary>The won box shows in the middle, then flies into the fight box button and is gone after 1.5 s.</summary>
    public void PlayFlyBoxAnimation()
    {
        if (flyBox == null) return;
        var t = flyBox.transform;
        flyBoxHome ??= t.position;
        Tweens.Kill(t);
        t.position = flyBoxHome.Value;
        t.localScale = Vector3.One;
        flyBox.SetActive(true);
        if (fightBoxBtn != null && fightBoxBtn.gameObject.activeInHierarchy)
        {
            // A short look at the box, then into the button, so the player sees where it went.
            t.TweenMove(fightBoxBtn.transform.position, 0.9f).SetDelay(0.5f).SetEase(Ease.InQuad).SetTarget(t);
            t.TweenScale(0.5f, 0.9f).SetDelay(0.5f).SetEase(Ease.InQuad).SetTarget(t);
        }
        var go = flyBox;
        Tweens.DelayedCall(1.5f, () => { if (GameObject.IsAlive(go)) go.SetActive(false); }).SetTarget(this);
    }
}
