using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Offline earnings: whole hours spent away (at most 4) gathered from the last-seen time under
/// "LAST_TIME", kept under "OFFLINE" until the offline page pays them out. A clock set back gives no
/// hours and takes none away. The page opens by itself at the screen's start, and at most once more
/// after a result, when a rewarded advert is ready; the button stays for later otherwise.
///
/// The main screen binds <see cref="offlineBtn"/>, calls <see cref="OffLine"/> at its start,
/// <see cref="SaveLastTime"/> 5 s after start and then every 20 s and <see cref="OfferAfterResult"/>
/// when the result page closed. The component binds the button's click to <see cref="OnOffLineClicked"/>
/// and "GetOffLineReward" to <see cref="OffLineRewarded"/> in its start step, and unbinds both in its teardown.
/// </summary>
public sealed class OfflineCheck : Component
{
    public Button offlineBtn;
    /// <summary>The offline page was pushed by itself since the screen started.</summary>
    public bool isOffLineShowed;

    /// <summary>Pushes the offline page with the hours to pay.</summary>
    public Action<int> openOfflinePage;

    Action onPressed;

    protected override void Awake() => onPressed = OnOffLineClicked;

    protected override void Start()
    {
        BindButton();
        GameEvents.GetOffLineReward.Listen(OffLineRewarded);
    }

    protected override void OnDestroy()
    {
        UnbindButton();
        GameEvents.GetOffLineReward.Unlisten(OffLineRewarded);
    }

    bool bound;

    public void BindButton()
    {
        if (bound) return;
        bound = true;
        offlineBtn?.onClick.AddListener(onPressed);
    }

    public void UnbindButton()
    {
        if (!bound) return;
        bound = false;
        if (GameObject.IsAlive(offlineBtn)) offlineBtn.onClick.RemoveListener(onPressed);
    }

    static ISettingsStore Settings => World.Current?.Settings;

    /// <summary>Asks the advert gateway's advert service; none attached counts as not ready.</summary>
    public static bool RewardAdReady() => AdsController.adsInstance?.IsRewardAdReady() ?? false;

    public void OffLine()
    {
        var settings = Settings;
        if (settings == null) return;
        long now = GameCommon.GetTimeGap();
        string lastText = settings.GetString(OfflineRules.lastTimeKey, "");
        if (lastText == "")
        {
            // The first start ever: time away starts counting from now.
            SaveLastTime();
            ShowButton(false);
            return;
        }
        int hours = 0;
        if (!OfflineRules.TryReadLastTime(lastText, out long last))
            Log.Warning("LAST_TIME \"" + lastText + "\" is not a time; time away counts from now, the stored hours stay");
        else
        {
            if (now < last) Log.Info("the clock is " + (last - now) + " s behind the last-seen time; no hours are counted and none taken away");
            hours = OfflineRules.HoursAway(now, last);
        }
        SaveLastTime();
        int total = OfflineRules.Accumulate(settings.GetInt(OfflineRules.offlineKey, 0), hours, GlobalData.maxHour);
        settings.SetInt(OfflineRules.offlineKey, total);
        settings.Flush();
        if (total > 0)
        {
            if (RewardAdReady())
            {
                OpenPage(total);
                isOffLineShowed = true;
            }
            ShowButton(true);
        }
        else ShowButton(false);
    }

    public void SaveLastTime()
    {
        var settings = Settings;
        if (settings == null) return;
        settings.SetString(OfflineRules.lastTimeKey, GameCommon.GetTimeGap().ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.Flush();
    }

    public void OnOffLineClicked()
    {
        int total = Settings?.GetInt(OfflineRules.offlineKey, 0) ?? 0;
        if (total <= 0)
        {
            ShowButton(false);
            return;
        }
        OpenPage(total);
        ShowButton(true);
    }

    /// <summary>After a result page closed: the page opens by itself once per start, if hours wait and an advert is ready.</summary>
    public void OfferAfterResult()
    {
        if (offlineBtn == null || !offlineBtn.gameObject.activeSelf || isOffLineShowed || !RewardAdReady()) return;
        OnOffLineClicked();
        isOffLineShowed = true;
    }

    /// <summary>The page paid the hours out.</summary>
    public void OffLineRewarded() => ShowButton(false);

    void OpenPage(int hours)
    {
        if (UIManager.GetInstance().GetActiveUIPageByName("OffLinePage") != null) return;
        if (openOfflinePage == null)
        {
            Log.Error("the offline check has no offline page to open");
            return;
        }
        openOfflinePage(hours);
    }

    void ShowButton(bool shown)
    {
        if (offlineBtn != null) offlineBtn.gameObject.SetActive(shown);
    }
}
