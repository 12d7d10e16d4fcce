using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The persistent glue between the game and the publishing platform: rewarded adverts, interstitials
/// (now, delayed, every N taps, every N seconds), the banner, native adverts, server switches, custom
/// and level events, the platform screens and the back key. One per game, made on first use and kept
/// across scene changes. Its delays run in game time, checked once a frame in its Update.
/// In Debug run mode with <see cref="isTestAd"/> it is in test mode: rewards come at once and no
/// interstitial, banner or slot native advert is opened (the mini-game advert still is).
/// </summary>
public sealed class QuillonSDKControl : Component
{
    public const string PrefabPath = "QuillonSDKControl";
    public const string ExitPagePath = "Prefab/ExitPage";

    public bool isTestAd = true;
    public List<MsgAd> MsgAds = new();
    public string msgAds = "load_msg";
    public string bannerAds = "banner";
    public RectTransform ShowGameAdRT;
    public Action rewardAdCallback;

    readonly List<(double at, Action work)> scheduled = new();
    int intervalTag = 0;

    static IPublishingSdk Sdk => PublishingSdk.Current;

    public static QuillonSDKControl Instance
    {
        get
        {
            var held = WorldLocal<QuillonSDKControl>.Get();
            if (GameObject.IsAlive(held)) return held;
            var template = Prefabs.Load(PrefabPath);
            var go = template != null ? GameObject.Instantiate(template) : NewGlueObject();
            var c = go.GetComponent<QuillonSDKControl>() ?? go.AddComponent<QuillonSDKControl>();
            WorldLocal<QuillonSDKControl>.Set(c);
            return c;
        }
    }

    static GameObject NewGlueObject()
    {
        var go = new GameObject(PrefabPath);
        var slot = new GameObject("MsgAdT1");
        slot.transform.SetParent(go.transform, false);
        var c = go.AddComponent<QuillonSDKControl>();
        c.MsgAds.Add(slot.AddComponent<MsgAd>());
        return go;
    }

    public bool IsTestMode => GameConfig.Mode == RunMode.Debug && isTestAd;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        var held = WorldLocal<QuillonSDKControl>.Get();
        if (!GameObject.IsAlive(held)) WorldLocal<QuillonSDKControl>.Set(this);
    }

    protected override void Start()
    {
        GetServerConfig("cp", s =>
        {
            QuillonData.IntervalShowInsAdTime = 0;
            QuillonData.IntervalShowInsAdTime = ParseSwitch(s);
            if (QuillonData.IntervalShowInsAdTime > 0 && intervalTag == 0) StartTimedInterstitials();
        });
        After(0.75f, () => GetServerConfig("djcp", s =>
        {
            QuillonData.ClickShowInsAdTimer = 0;
            QuillonData.ClickShowInsAdTimer = ParseSwitch(s);
        }));
        After(1f, () => TJCustomEvent("app_loading_show"));
        After(1.5f, () =>
        {
            QuillonData.isShowADIcon = true;
            GetServerConfig("adsui", s =>
            {
                QuillonData.isShowADIcon = s != "1";
                QuillonEvents.Broadcast(QuillonEvent.GetAdsIconConfig);
            });
        });
    }

    static int ParseSwitch(string s) => int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    void StartTimedInterstitials()
    {
        intervalTag = 1;
        int t = 0;
        void Tick()
        {
            t += 1;
            if (QuillonData.IntervalShowInsAdTime < t)
            {
                OpenInsterAd(AdType.active_plaqueA);
                t = 0;
            }
            After(1f, Tick);
        }
        After(1f, Tick);
    }

    void After(float seconds, Action work) => scheduled.Add((World.Time.GameTime + seconds, work));

    protected override void Update()
    {
        RunScheduled();
        var sdk = Sdk;
        if (sdk != null && sdk.CoversGame) return; // taps and keys belong to the advert on top
        if (DeviceInput.BackPressed()) OnBackKey();
        if (DeviceInput.PointerWentDown()) OnPointerDown();
    }

    void RunScheduled()
    {
        double now = World.Time.GameTime + 1e-6;
        for (int i = 0; i < scheduled.Count; i++)
        {
            if (scheduled[i].at > now) continue;
            var work = scheduled[i].work;
            scheduled.RemoveAt(i--);
            try { work(); }
            catch (Exception e) { Log.Exception(e, "advert glue step"); }
        }
    }

    void OnBackKey()
    {
        var sdk = Sdk;
        if (sdk != null && sdk.IsExitDialogSupported)
        {
            sdk.OpenExitDialog();
            return;
        }
        var canvas = GameObject.Find("Canvas");
        if (canvas == null)
        {
            Log.Error("that scene don't have canvas");
            return;
        }
        // On the desktop the back key first closes what is on top, as its close button would.
        if (BackToTopScreen(canvas.transform)) return;
        var template = Prefabs.Load(ExitPagePath);
        if (template == null)
        {
            Log.Error("can't load the template " + ExitPagePath);
            return;
        }
        var go = GameObject.Instantiate(template, canvas.transform);
        Log.Info("back key: exit dialog opened");
        if (go.GetComponent<ExitPage>() == null) go.AddComponent<ExitPage>();
        if (go.GetComponent<WorldInputBlocker>() == null) go.AddComponent<WorldInputBlocker>();
    }

    /// <summary>
    /// Hands the back key to the top-most screen on the canvas that takes it. Only the top screen is
    /// asked: a page that does not take the key (the main screen, the result page) lets the exit
    /// dialog open, and nothing under it is closed.
    /// </summary>
    static bool BackToTopScreen(Transform canvas)
    {
        for (int i = canvas.childCount - 1; i >= 0; i--)
        {
            var child = canvas.GetChild(i).gameObject;
            if (!child.activeInHierarchy) continue;
            foreach (var c in child.GetComponents<Component>())
                if (c is IBackKeyHandler handler) return handler.OnBackKey();
            if (child.GetComponent<UIPage>() != null) return false;
        }
        return false;
    }

    void OnPointerDown()
    {
        QuillonData.ClickCount += 1;
        int n = QuillonData.ClickShowInsAdTimer;
        if (n != 0 && QuillonData.ClickCount % n == 0) OpenInsterAd(AdType.active_plaqueB);
        if (QuillonData.isShowGameAds && ShowGameAdRT != null && !ShowGameAdRT.IsDestroyed && ShowGameAdRT.localScale.X != 0)
        {
            ShowGameAdRT.localScale = Vector3.Zero;
            CloseGameAd("mini_video");
        }
    }

    public static string GetADStr(AdType type) => type.ToString();

    public bool IsAdReady(AdType type) => Sdk?.IsAdReady(GetADStr(type)) ?? false;

    public void PlayRewardAd(Action callBack, AdType type, Action onNotPaid = null)
    {
        if (IsTestMode)
        {
            callBack?.Invoke();
            return;
        }
        rewardAdCallback = callBack;
        var sdk = Sdk;
        if (sdk != null && sdk.IsAdReady(GetADStr(type)))
        {
            rewardAdNotPaid = onNotPaid;
            sdk.OpenAd(GetADStr(type), (result, _) =>
            {
                // A rewarded advert was on screen and has closed, watched or not: the next
                // interstitial waits the interval that follows a rewarded advert.
                if (result != AdResult.NotReady) Util.isRewardAdOver = true;
                if (result != AdResult.Success)
                {
                    // Failed or closed early: nothing is paid, the player is told why, and the
                    // button that asked is handed back.
                    ShowToast(result == AdResult.Closed
                        ? GameTexts.Get(GameTexts.AdvertClosedEarly, "看完整个视频才能获得奖励")
                        : GameTexts.Get(GameTexts.AdvertNotAvailable, "视频暂时无法播放，请稍后再试"), 2);
                    var notPaid = rewardAdNotPaid;
                    rewardAdNotPaid = null;
                    Run(notPaid, "advert not paid: " + GetADStr(type));
                    return;
                }
                rewardAdNotPaid = null;
                // The stored step is the latest request's; it is paid once.
                var cb = rewardAdCallback;
                rewardAdCallback = null;
                Run(cb, "reward of " + GetADStr(type));
            });
            return;
        }
        if (sdk == null) Log.Warning("no publishing platform; rewarded advert " + GetADStr(type) + " is not ready");
        ShowToast(GameTexts.Get(GameTexts.AdvertLoading, "广告加载中！"), 2);
        Run(onNotPaid, "advert not ready: " + GetADStr(type));
    }

    // What to hand back when the advert on screen does not pay (the latest opened request's).
    Action rewardAdNotPaid;

    static void Run(Action step, string what)
    {
        if (step == null) return;
        try { step(); }
        catch (Exception e) { Log.Exception(e, what); }
    }

    static void ShowToast(string msg, float time)
    {
        var canvas = GameObject.Find("Canvas");
        if (canvas == null)
        {
            Log.Error("that scene don't have canvas");
            return;
        }
        Toast.Create(canvas.transform)?.Show(msg, time);
    }

    public void OpenInsterAd(AdType type, Action<int, IReadOnlyDictionary<string, string>> callBackFun = null, Action adStartFun = null)
    {
        if (IsTestMode) return;
        var sdk = Sdk;
        if (sdk != null && sdk.IsAdReady(GetADStr(type))) sdk.OpenAd(GetADStr(type), callBackFun, adStartFun);
    }

    public void OpenDelayInsterAd(AdType type, float time, Action<int, IReadOnlyDictionary<string, string>> callBackFun = null, Action adStartFun = null)
    {
        if (IsTestMode) return;
        After(time, () => Sdk?.OpenAd(GetADStr(type), callBackFun, adStartFun));
    }

    public void ShowYsAd(MsgShowType type)
    {
        if (IsTestMode) return;
        var slot = Slot(type);
        if (slot != null) Sdk?.OpenNativeAd(slot.ScreenRect, msgAds);
    }

    MsgAd Slot(MsgShowType type)
    {
        int i = (int)type;
        if (i >= 0 && i < MsgAds.Count && MsgAds[i] != null) return MsgAds[i];
        Log.Error("no native advert slot " + type);
        return null;
    }

    public void CloseYsAd() => Sdk?.CloseAd(msgAds);

    public void ShowGameAd(RectTransform rt, string adsId)
    {
        ShowGameAdRT = rt;
        if (!QuillonData.isShowGameAds) Sdk?.OpenNativeAd(ScreenRectOf(rt), adsId);
        QuillonData.isShowGameAds = true;
    }

    /// <summary>An element's rectangle as fractions of the screen (y up); native adverts are placed by it.</summary>
    public static Rect ScreenRectOf(RectTransform rt)
    {
        if (rt == null) return new Rect(0, 0, 0, 0);
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var screen = rt.World?.ScreenSize ?? World.Current?.ScreenSize ?? new Vector2(540, 960);
        float x0 = MathF.Min(c[0].X, c[2].X), y0 = MathF.Min(c[0].Y, c[2].Y);
        float x1 = MathF.Max(c[0].X, c[2].X), y1 = MathF.Max(c[0].Y, c[2].Y);
        return new Rect(x0 / screen.X, y0 / screen.Y, (x1 - x0) / screen.X, (y1 - y0) / screen.Y);
    }

    public void CloseGameAd(string adsId) => Sdk?.CloseAd(adsId);

    public void ShowMsgAD(MsgShowType type, Action callBackFun1 = null, Action callBackFun2 = null)
    {
        var slot = Slot(type);
        if (slot != null) Sdk?.OpenNativeAd(slot.ScreenRect, msgAds);
    }

    public void CloseMSGAD() => Sdk?.CloseAd(msgAds);

    public IReadOnlyDictionary<string, string> GetNativeData(string adName) => new Dictionary<string, string>();

    public void OpenBanner()
    {
        if (IsTestMode) return;
        Sdk?.OpenAd(bannerAds);
    }

    public void GetServerConfig(string key, Action<string> call)
    {
        var sdk = Sdk;
        if (sdk == null)
        {
            Log.Warning("no publishing platform; server switch " + key + " stays unanswered");
            return;
        }
        string text = HostBridge.GetAppVersion?.Invoke() ?? "";
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int versionCode))
            Log.Error("app version code \"" + text + "\" is not a number");
        Log.Info("versionCode " + versionCode + " sdk version " + sdk.VersionName);
        sdk.LoadServerConfig(versionCode, _ =>
        {
            var value = sdk.GetConfigValue(key) ?? "";
            call?.Invoke(value);
            Log.Info("server config " + key + " = " + value);
        });
    }

    public void TJCustomEvent(string eventId) => Sdk?.CustomEvent(eventId);
    public void TJCustomEvent(string eventId, string label) => Sdk?.CustomEvent(eventId, label);
    public void TJCustomEvent(string eventId, Dictionary<string, string> attributes) => Sdk?.CustomEvent(eventId, null, attributes);

    public void StartLevel(string level) => Sdk?.StartLevel(level);
    public void FinishLevel(string level, string score) => Sdk?.FinishLevel(level, score);
    public void FailLevel(string level, string score) => Sdk?.FailLevel(level, score);

    public void OpenPrivacyPolicy() => Sdk?.OpenPrivacyPolicy();
    public void OpenUserAgreement() => Sdk?.OpenUserAgreement();
    public void OpenFeedback() => Sdk?.OpenFeedback();
    public void ExitApplication() => Sdk?.ExitApplication();

    public string GetFeedbackEmail()
    {
        var email = Sdk?.GetConfigValue("Email") ?? "";
        return string.IsNullOrEmpty(email) ? "" : "客服联系：" + email;
    }
}

/// <summary>Advert icons: shown or hidden by the server switch "adsui".</summary>
public sealed class ADImage : Component
{
    protected override void Start()
    {
        Apply(QuillonEvent.GetAdsIconConfig);
        QuillonEvents.AddListener(Apply);
    }

    void Apply(QuillonEvent e)
    {
        if (e == QuillonEvent.GetAdsIconConfig && GameObject.IsAlive(gameObject)) gameObject.SetActive(QuillonData.isShowADIcon);
    }

    protected override void OnDestroy() => QuillonEvents.RemoveListener(Apply);
}

/// <summary>The more-games button: shown when the platform offers it, a click opens its screen.</summary>
public sealed class moreGameBtn : Component
{
    protected override void Start()
    {
        UiClick.Bind(transform, OnClick);
        var sdk = PublishingSdk.Current;
        gameObject.SetActive(sdk?.IsMoreGamesShown ?? false);
    }

    protected override void OnDestroy() => UiClick.Unbind(transform, OnClick);

    public void OnClick() => PublishingSdk.Current?.OpenMoreGames();
}

/// <summary>The devices as the advert glue reads them.</summary>
internal static class DeviceInput
{
    public static bool BackPressed() => Input.GetKeyDown(KeyCode.Escape);
    public static bool PointerWentDown() => Input.GetMouseButtonDown(0);
}
