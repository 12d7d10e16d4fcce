using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Diamonds for rewarded adverts: one item pays 50 for every advert, the other 120 for every second
/// advert. The adverts still needed for the 120 are kept under "DiamondPage_WatchAdCount" (read on
/// first use, written at once), so closing the page or the game between the two keeps the count.
/// </summary>
public sealed class BuyDiamondPage : UIPage, IBackKeyHandler
{
    public const string PageName = "BuyDiamondPage";
    public const string WatchAdCountKey = "DiamondPage_WatchAdCount";
    public const int AdvertsFor120 = 2;
    public const string Source120 = "商店获得宝石2", Source50 = "商店获得宝石1";

    public Button closeBtn;
    public GameObject pageBg;
    public int watchAdCount = -1;

    Button buy120, buy50;
    Text timerText;

    public static string GetPrefabPath() => "Prefab/" + PageName;
    public override string GetPageName() => PageName;

    /// <summary>Adverts still to watch for the 120 diamonds (2 or 1); a stored value outside that is logged and starts over at 2.</summary>
    public int WatchAdCount
    {
        get
        {
            if (watchAdCount == -1)
            {
                int stored = Settings?.GetInt(WatchAdCountKey, AdvertsFor120) ?? AdvertsFor120;
                if (stored < 1 || stored > AdvertsFor120)
                {
                    Log.Warning($"BuyDiamondPage: stored {WatchAdCountKey} {stored} is not 1 or 2; counting from {AdvertsFor120}");
                    stored = AdvertsFor120;
                }
                watchAdCount = stored;
            }
            return watchAdCount;
        }
        set
        {
            watchAdCount = value;
            var s = Settings;
            if (s == null) return;
            s.SetInt(WatchAdCountKey, value);
            s.Flush();
        }
    }

    static ISettingsStore Settings => World.Current?.Settings;

    protected override void Start()
    {
        if (Device.isTablet && pageBg != null) pageBg.transform.localScale = new System.Numerics.Vector3(0.8f, 0.8f, 0.8f);

        closeBtn?.onClick.AddListener(OnCloseClicked);
        EventManager.GetInstance().AddListener("RefreshBuyPage", DoRefresh);
        buy120 = UiClick.Bind(Child("item_0/buyBtn"), On120Clicked);
        buy50 = UiClick.Bind(Child("item_1/buyBtn"), On50Clicked);
        timerText = Child("item_0/timerText")?.gameObject.GetComponent<Text>();
        if (buy120 == null || buy50 == null || timerText == null)
            Log.Error("BuyDiamondPage: the template lacks item_0/buyBtn, item_0/timerText or item_1/buyBtn");
        ShowCounter();
        QuillonSDKControl.Instance.ShowYsAd(MsgShowType.T1);
    }

    /// <summary>An item's child by its path from the page, or from the panel (the items sit on it so that they scale with it).</summary>
    Transform Child(string path) => transform.Find(path) ?? (pageBg != null ? pageBg.transform.Find(path) : null);

    protected override void OnDestroy()
    {
        closeBtn?.onClick.RemoveListener(OnCloseClicked);
        EventManager.GetInstance().RemoveListener("RefreshBuyPage", DoRefresh);
        buy120?.onClick.RemoveListener(On120Clicked);
        buy50?.onClick.RemoveListener(On50Clicked);
        QuillonSDKControl.Instance.CloseYsAd();
    }

    public void DoRefresh() { }

    void ShowCounter()
    {
        if (timerText != null) timerText.text = "x" + WatchAdCount;
    }

    public void On120Clicked() => AdsController.PlayRewardAd(On120Watched, Source120, AdType.gift_mfzs);

    public void On50Clicked() => AdsController.PlayRewardAd(On50Watched, Source50, AdType.gift_mfzs);

    /// <summary>One completed advert of the 120 item; every second one pays.</summary>
    public void On120Watched()
    {
        WatchAdCount -= 1;
        if (WatchAdCount <= 0)
        {
            WatchAdCount = AdvertsFor120;
            Pay(120, GameTexts.Gems120);
        }
        if (GameObject.IsAlive(this)) ShowCounter();
    }

    public void On50Watched() => Pay(50, GameTexts.Gems50);

    static void Pay(int diamonds, int toast)
    {
        var dm = DataManager.GetInstance();
        dm.ud.diamond += diamonds;
        dm.SaveUserData();
        EventManager.GetInstance().TriggerEvent("RefreshMainUI");
        UIManager.GetInstance().ShowToast(GameTexts.Get(toast), 2);
    }

    bool closed;

    public void OnCloseClicked()
    {
        if (closed) return;
        closed = true;
        PageCommon.Play(PageCommon.ClickSound);
        UIManager.GetInstance().PopPage(PageName, AnimationType.None);
    }

    public bool OnBackKey()
    {
        OnCloseClicked();
        return true;
    }
}
