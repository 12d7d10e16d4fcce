using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>An optional second advert service; none is attached in this game.</summary>
public interface IAdsService
{
    bool IsRewardAdReady();
    bool IsInsertAdReady();
    bool IsBannerReady();
    void ShowBanner();
    void HideBanner();
    bool autoShowBanner { get; set; }
}

/// <summary>
/// The gateway screens use for adverts. A rewarded request's reward step runs at most once, on the
/// main thread, and only when earned: when adverts are disabled it is posted to the main thread and
/// runs after the request returned; in test mode it runs inside the request; otherwise it runs when
/// the platform reports the advert watched. A newer request replaces the pending reward step.
/// </summary>
public static class AdsController
{
    sealed class State
    {
        public bool skipAd;
        public Action rewardAdCallback;
        public string rewardAdSource = "";
        public float lastRequestRewardAdTime;
        public float lastAdOverTime;
        public float insertAdInterval;
        public IAdsService adsInstance;
        public SynchronizationContext mainThreadSyncContext;
        public Action interstitialCompleted;
    }

    static State S => WorldLocal<State>.GetOrCreate(() => new State());

    public static bool skipAd { get => S.skipAd; set => S.skipAd = value; }
    public static Action rewardAdCallback { get => S.rewardAdCallback; set => S.rewardAdCallback = value; }
    public static string rewardAdSource { get => S.rewardAdSource; set => S.rewardAdSource = value ?? ""; }
    public static float lastRequestRewardAdTime { get => S.lastRequestRewardAdTime; set => S.lastRequestRewardAdTime = value; }
    public static float lastAdOverTime { get => S.lastAdOverTime; set => S.lastAdOverTime = value; }
    // Nothing here sets these two: their setters leave them as they are, so they stay false.
    public static bool isPlayingRewardAd => false;
    public static bool isPlayingInsertAd => false;
    public static float insertAdInterval => S.insertAdInterval;
    public static IAdsService adsInstance => S.adsInstance;

    /// <summary>
    /// Attaches the advert service that answers whether a rewarded advert is ready (the offline page's
    /// automatic offer waits for one) and shows the banner; null detaches it.
    /// </summary>
    public static void AttachAdsInstance(IAdsService service) => S.adsInstance = service;
    public static SynchronizationContext mainThreadSyncContext => S.mainThreadSyncContext;

    // The switches (intervals, isShowInsert, isRewardAdOver) have one home, Util, which the remote
    // configuration writes; the gateway only reads them there.

    static float Now => World.Current != null ? (float)World.Current.Time.RealTime : 0f;

    public static void Init()
    {
        var world = World.Current;
        S.mainThreadSyncContext = world != null ? MainThreadContext.Of(world) : SynchronizationContext.Current;
        S.skipAd = false;
        S.lastAdOverTime = Now;
    }

    /// <summary>
    /// A rewarded advert for a named reward. <paramref name="callBack"/> pays it, at most once and only
    /// when it was earned; <paramref name="onNotPaid"/> runs instead when the advert was not ready,
    /// failed or was closed before its end (the player has been told by a toast), so the button that
    /// asked can be made usable again.
    /// </summary>
    public static void PlayRewardAd(Action callBack, string source, AdType adType, Action onNotPaid = null)
    {
        S.rewardAdCallback = callBack;
        S.rewardAdSource = source ?? "";
        AnalyticsController.UploadRewardAdEvent(RewardAdEventType.点击按钮, source);
        if (S.skipAd || !GameConfig.HaveAd)
        {
            OnCloseRewardAd(true, callBack, source ?? "");
            return;
        }
        S.lastRequestRewardAdTime = Now;
        AnalyticsController.UploadRewardAdEvent(RewardAdEventType.播放广告, source);
        QuillonSDKControl.Instance.PlayRewardAd(callBack, adType, onNotPaid);
    }

    /// <summary>
    /// Completes a rewarded request that never went to the platform. The completion carries its own
    /// request's reward and source: two requests in one frame each pay once, each their own.
    /// </summary>
    static void OnCloseRewardAd(bool haveReward, Action reward, string source)
    {
        S.lastRequestRewardAdTime = 0;
        Util.isRewardAdOver = true;
        var state = S;
        var world = World.Current;
        Post(() =>
        {
            state.lastAdOverTime = Now;
            if (haveReward)
            {
                AnalyticsController.UploadRewardAdEvent(RewardAdEventType.成功领奖, source);
                if (reward != null)
                {
                    try { reward(); }
                    catch (Exception e) { Log.Exception(e, "reward of " + source); }
                }
                world?.GetService<IAnalyticsSdk>()?.CountRewardedAd();
            }
            AnalyticsController.UploadRewardAdEvent(RewardAdEventType.关闭广告, source);
        });
    }

    internal static void OnCloseInsertAd()
    {
        var state = S;
        var world = World.Current;
        Post(() =>
        {
            state.lastAdOverTime = Now;
            // The board view's stay counts again from the interstitial.
            if (DataManager.HasInstance) DataManager.GetInstance().stayShowInfoPage = 0;
            state.interstitialCompleted?.Invoke();
            world?.GetService<IAnalyticsSdk>()?.CountInterstitial();
        });
        Util.isRewardAdOver = false;
    }

    /// <summary>Runs on the main thread when an interstitial completed, after the data store reset its stay counter.</summary>
    public static Action InterstitialCompleted { get => S.interstitialCompleted; set => S.interstitialCompleted = value; }

    static void Post(Action work)
    {
        var ctx = S.mainThreadSyncContext;
        if (ctx == null)
        {
            // Init has not run: capture the main thread now rather than lose the completion.
            Log.Warning("AdsController.Init was not called; using the frame loop's context");
            var world = World.Current;
            ctx = S.mainThreadSyncContext = world != null ? MainThreadContext.Of(world) : null;
            if (ctx == null) { work(); return; }
        }
        ctx.Post(_ => work(), null);
    }

    public static void PlayInsertAd(string source) { }

    public static void ShowBanner()
    {
        if (S.skipAd || !GameConfig.HaveAd || S.adsInstance == null) return;
        if (S.adsInstance.IsBannerReady()) S.adsInstance.ShowBanner();
        else S.adsInstance.autoShowBanner = true;
    }

    public static void HideBanner()
    {
        if (S.skipAd || !GameConfig.HaveAd || S.adsInstance == null) return;
        S.adsInstance.autoShowBanner = false;
        S.adsInstance.HideBanner();
    }

    public static bool GetIsPlayingRewardAdOrInsertAd() => isPlayingInsertAd || isPlayingRewardAd;

    // The host keeps these flags itself; the gateway leaves them as they are.
    public static void SetIsPlayingRewardAd(bool value) { }
    public static void SetIsPlayingInsertAd(bool value) { }

    public static float GetInsertAdInterval()
    {
        var table = AnalyticsController.IsOrganicUser() ? Util.nature : Util.buyer;
        S.insertAdInterval = Util.Timing(table, Util.isRewardAdOver ? 1 : 0);
        return S.insertAdInterval;
    }

    public static bool CheckCanPlayInsertAd() => !S.skipAd && GameConfig.HaveAd && Util.isShowInsert != 0;

    public static bool IsRewardAdReady() => S.adsInstance?.IsRewardAdReady() ?? false;
    public static bool IsInsertAdReady() => S.adsInstance?.IsInsertAdReady() ?? false;
    public static bool IsBannerReady() => S.adsInstance?.IsBannerReady() ?? false;

    /// <summary>Tells the host whether an advert is on screen.</summary>
    public static void SetIsPlayingRewardAdOrInsertAd() => HostBridge.IsPlayingRewardAdOrInsertAd(GetIsPlayingRewardAdOrInsertAd());
}

/// <summary>Operations of the host application that the game calls; a host may replace them for its world.</summary>
public static class HostBridge
{
    sealed class Ops
    {
        public Func<string> getAppVersion = static () => "100";
        public Action<bool> isPlaying = static _ => { };
    }

    static Ops O => WorldLocal<Ops>.GetOrCreate(static () => new Ops());

    /// <summary>The app's version code as decimal text ("1.0.0" gives "100").</summary>
    public static Func<string> GetAppVersion { get => O.getAppVersion; set => O.getAppVersion = value ?? (static () => "100"); }
    public static Action<bool> IsPlayingRewardAdOrInsertAd { get => O.isPlaying; set => O.isPlaying = value ?? (static _ => { }); }
}
