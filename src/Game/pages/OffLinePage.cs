using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Pays the gold earned while the game was closed: the stage's bonus for every whole hour away,
/// once plainly (the collect and the close button) or twice after a rewarded advert. Pushed by the
/// main screen with the hours as item 0. Whichever collection comes first pays and clears the stored
/// hours; the other way is then spent too, so the reward is paid once.
/// </summary>
public sealed class OffLinePage : UIPage, IBackKeyHandler
{
    public const string PageName = "OffLinePage";
    public const string OfflineKey = "OFFLINE";
    public const string ActivityName = "离线奖励";
    public const string AdSource = "离线收益";
    /// <summary>How often the advert face follows whether an advert is ready.</summary>
    public const float RefreshSeconds = 15f;
    public const float PlainPopDelay = 1.5f, AdvertPopDelay = 0.7f;
    /// <summary>"You were away for {0} h. Your troops earned:"</summary>
    public const int AwayTextId = 10201;

    public Button closeBtn;
    public Button adBtn;
    public Button getBtn;
    public Text goldCount;
    /// <summary>How long the player was away, over the reward.</summary>
    public Text hourText;
    public CoinBurst getGoldAd;
    public CoinBurst getGold;
    public GameObject adNode;
    public GameObject load;
    public bool collectAdClicked;
    public bool collectClicked;
    public int hour;
    public double reward;

    /// <summary>Set by the first collection, plain or advert; every later one pays nothing.</summary>
    public bool collected;
    int refreshTag;

    public static string GetPrefabPath() => "Prefab/" + PageName;
    public override string GetPageName() => PageName;

    public override void OnReceiveData(List<object> data)
    {
        hour = 0;
        if (data == null || data.Count == 0 || !WholeHours(data[0], out int h))
        {
            // The stored count is what the main screen hands over; paying from it loses nothing.
            h = World.Current?.Settings.GetInt(OfflineKey, 0) ?? 0;
            Log.Error("OffLinePage: the page data has no whole hours (item 0: " + (data?.Count > 0 ? data[0] ?? "null" : "none") + "); paying the " + h + " stored hours");
        }
        if (h < 0) Log.Error("OffLinePage: " + h + " hours away is not a time; nothing to pay");
        hour = Math.Max(0, h);
    }

    /// <summary>The hours as any whole number type (a caller may count them in a long).</summary>
    static bool WholeHours(object item, out int hours)
    {
        hours = 0;
        switch (item)
        {
            case int i: hours = i; return true;
            case long l when l >= int.MinValue && l <= int.MaxValue: hours = (int)l; return true;
            case short s: hours = s; return true;
            case double d when d == Math.Floor(d) && Math.Abs(d) <= int.MaxValue: hours = (int)d; return true;
            case float f when f == MathF.Floor(f) && Math.Abs(f) <= int.MaxValue: hours = (int)f; return true;
            default: return false;
        }
    }

    protected override void Start()
    {
        collectAdClicked = false;
        collectClicked = false;
        closeBtn?.onClick.AddListener(OnCloseClicked);
        getBtn?.onClick.AddListener(OnGetBtnClicked);
        adBtn?.onClick.AddListener(OnAdBtnClicked);

        var row = PageCommon.StageRow(PageName);
        reward = (row?.bonus ?? 0) * hour;
        if (goldCount != null) goldCount.text = GameCommon.GetShowStr(reward);
        if (hourText != null) hourText.text = Format(Texts.ById(AwayTextId), hour);

        AnalyticsController.Event("activity_start", "activity_name", ActivityName);
        DoRefresh();
        refreshTag = Timer.SetInterval(RefreshSeconds, DoRefresh);
        QuillonSDKControl.Instance.ShowYsAd(MsgShowType.T1);
    }

    protected override void OnDestroy()
    {
        closeBtn?.onClick.RemoveListener(OnCloseClicked);
        getBtn?.onClick.RemoveListener(OnGetBtnClicked);
        adBtn?.onClick.RemoveListener(OnAdBtnClicked);
        if (refreshTag != 0) Timer.ClearTimer(refreshTag);
        refreshTag = 0;
        QuillonSDKControl.Instance.CloseYsAd();
    }

    /// <summary>Shows the advert face when a rewarded advert is ready and the waiting face when not; the button works either way.</summary>
    public void DoRefresh()
    {
        if (PublishingSdk.Current == null) return;
        bool ready = QuillonSDKControl.Instance.IsAdReady(AdType.out_mfzs);
        adNode?.SetActive(ready);
        load?.SetActive(!ready);
    }

    public void OnCloseClicked() => OnGetBtnClicked();

    public void OnGetBtnClicked()
    {
        if (collectClicked) return;
        collectClicked = true;
        if (collected) return;
        collected = true;
        SpendButtons();

        PlayBurst(getGold);
        PageCommon.Play(PageCommon.GoldFlySound);
        PopLater(PlainPopDelay);
        ClearStoredHours();
        EventManager.GetInstance().TriggerEvent("GetOffLineReward");
        PageCommon.Play(PageCommon.ClickSound);

        var dm = DataManager.GetInstance();
        dm.ud.gold += reward;
        dm.SaveUserData();
        AnalyticsController.Event("activity_reward", "activity_name", ActivityName, "mode_level", dm.ud.currentStage, "activity_param1", "否");
    }

    void OnAdBtnClicked()
    {
        if (collectAdClicked) return;
        collectAdClicked = true;
        if (adBtn != null) adBtn.interactable = false;
        PageCommon.Play(PageCommon.ClickSound);
        if (collected) return;
        if (!DataManager.GetInstance().showRewardAd)
        {
            OnAdover();
            return;
        }
        AdsController.PlayRewardAd(OnAdover, AdSource, AdType.out_mfzs, OnAdvertNotPaid);
    }

    /// <summary>Not ready, failed or closed early: the advert button works again (the toast has told why).</summary>
    void OnAdvertNotPaid()
    {
        if (collected || !GameObject.IsAlive(this)) return;
        collectAdClicked = false;
        if (GameObject.IsAlive(adBtn)) adBtn.interactable = true;
        DoRefresh();
    }

    /// <summary>The advert was watched to the end: twice the reward, unless the plain collection came first.</summary>
    public void OnAdover()
    {
        if (collected) return;
        collected = true;
        SpendButtons();

        var dm = DataManager.GetInstance();
        dm.ud.gold += reward * 2;
        dm.SaveUserData();
        PlayBurst(getGoldAd);
        PageCommon.Play(PageCommon.GoldFlySound);
        PopLater(AdvertPopDelay);
        ClearStoredHours();
        EventManager.GetInstance().TriggerEvent("GetOffLineReward");
        AnalyticsController.Event("activity_reward", "activity_name", ActivityName, "mode_level", dm.ud.currentStage, "activity_param1", "是");
    }

    /// <summary>After the collection every button shows that it is spent while the coins fly.</summary>
    void SpendButtons()
    {
        foreach (var b in new[] { closeBtn, getBtn, adBtn })
            if (GameObject.IsAlive(b)) b.interactable = false;
    }

    static void PlayBurst(CoinBurst burst)
    {
        if (!GameObject.IsAlive(burst)) return;
        burst.gameObject.SetActive(true);
        burst.Skeleton.SetToSetupPose();
        burst.Skeleton.SetBonesToSetupPose();
        burst.Skeleton.SetSlotsToSetupPose();
        burst.AnimationState.SetAnimation(0, CoinBurst.AnimationName, false);
    }

    void PopLater(float seconds)
    {
        if (!GameObject.IsAlive(this)) return;
        Tweens.DelayedCall(seconds, () => UIManager.GetInstance().PopPage(PageName, AnimationType.None)).SetTarget(this);
    }

    /// <summary>A translation with a broken placeholder shows as it is rather than failing the page.</summary>
    static string Format(string text, int value)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, text ?? "", value); }
        catch (FormatException) { Log.Error("OffLinePage: text " + AwayTextId + " has a bad placeholder: " + text); return text; }
    }

    static void ClearStoredHours()
    {
        var settings = World.Current?.Settings;
        if (settings == null) return;
        settings.SetInt(OfflineKey, 0);
        settings.Flush();
    }

    // The back key answers as the close button does: the plain collection.
    public bool OnBackKey()
    {
        OnCloseClicked();
        return true;
    }
}
