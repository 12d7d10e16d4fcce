using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Five-star rating. Four or five stars pay 1500 gold and open the game's store page; fewer open the
/// feedback form. The game offers it once per install (<see cref="OfferIfDue"/>), and the gold is
/// paid at most once per install even if the page is opened again.
/// </summary>
public sealed class RatePage : UIPage, IBackKeyHandler
{
    public const string PageName = "RatePage";
    public static string GetPrefabPath() => "Prefab/Stay/RatePage";
    public override string GetPageName() => PageName;

    public const int RewardGold = (int)Progress.RatingGold;
    /// <summary>Settings keys: the rating was offered (the page was shown), and its gold was paid.</summary>
    public const string ShownKey = "RATE_SHOWN", PaidKey = Progress.RatePaidKey;
    public const string PackageId = "com.brimvale.game";

    public Toggle toggle1, toggle2, toggle3, toggle4, toggle5;
    public Button b1, b2, b3, b4, b5;
    public Button closeBtn;
    public int rate;
    public readonly List<Toggle> toggles = new();

    readonly List<(Button b, Action a)> starHandlers = new();
    bool chosen;

    public override void OnReceiveData(List<object> data) { }

    protected override void Start()
    {
        toggles.Clear();
        toggles.AddRange(new[] { toggle1, toggle2, toggle3, toggle4, toggle5 });
        closeBtn?.onClick.AddListener(OnCloseClicked);
        var buttons = new[] { b1, b2, b3, b4, b5 };
        for (int i = 0; i < buttons.Length; i++)
        {
            int k = i + 1;
            Action a = () => OnStarClicked(k);
            buttons[i]?.onClick.AddListener(a);
            starHandlers.Add((buttons[i], a));
        }
        ShowStars(rate);
        var settings = World.Current?.Settings;
        if (settings != null)
        {
            settings.SetInt(ShownKey, 1);
            settings.Flush();
        }
        AnalyticsController.Event("activity_start", "activity_name", "praise");
    }

    protected override void OnDestroy()
    {
        closeBtn?.onClick.RemoveListener(OnCloseClicked);
        foreach (var (b, a) in starHandlers) b?.onClick.RemoveListener(a);
        starHandlers.Clear();
    }

    /// <summary>Star k (1 to 5) is lit exactly when k ≤ n.</summary>
    public void ShowStars(int n)
    {
        for (int k = 1; k <= toggles.Count; k++)
            toggles[k - 1]?.SetIsOnWithoutNotify(k <= n);
    }

    public void OnStarClicked(int k)
    {
        if (chosen) return;
        chosen = true;
        AlwaysAdHere.instance?.PlayEffect(ConstType.BUTTON_SOUND_EFFECT);
        rate = k;
        ShowStars(k);
        AnalyticsController.Event("activity_complete", "activity_name", "praise", "activity_param1", k.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UIManager.GetInstance().PopPage(null, AnimationType.None);
        if (k < 4)
        {
            UIManager.GetInstance().AddCommonPage(FeedBackPanel.PrefabPath);
            AdsController.HideBanner();
            return;
        }
        PayOnce();
        Device.OpenURL("market://details?id=" + PackageId);
    }

    /// <summary>1500 gold, saved before the store opens; a second high rating of the same install pays nothing.</summary>
    static void PayOnce()
    {
        if (DataManager.GetInstance().ud == null) { Log.Error("no player record to pay the rating reward into"); return; }
        // The gold and the paid mark are one write.
        if (!Progress.GetInstance().PayRating()) return;
        GameEvents.RefreshMainUI.Send();
    }

    public void OnCloseClicked()
    {
        if (chosen) return;
        chosen = true;
        AlwaysAdHere.instance?.PlayEffect(ConstType.BUTTON_SOUND_EFFECT);
        UIManager.GetInstance().PopPage(null, AnimationType.None);
    }

    public bool OnBackKey()
    {
        OnCloseClicked();
        return true;
    }

    /// <summary>
    /// The rating is due once the stage-pass counter has set "RATE_SEE" and it has not been offered
    /// yet on this install.
    /// </summary>
    public static bool IsDue(ISettingsStore settings)
        => settings != null && settings.GetInt("RATE_SEE", 0) == 1 && settings.GetInt(ShownKey, 0) == 0;

    /// <summary>Pushes the rating page when it is due and nothing but the main screen is open; true if it did.</summary>
    public static bool OfferIfDue()
    {
        var ui = UIManager.GetInstance();
        if (!IsDue(World.Current?.Settings)) return false;
        if (ui.GetActiveUIPageByName(PageName) != null) return false;
        ui.PushPage<RatePage>();
        return true;
    }
}
