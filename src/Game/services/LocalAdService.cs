using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Our own stand-in for the publishing platform. Adverts are sample cards of our own drawn over the
/// game on a top canvas: a rewarded advert counts down and pays when it runs out (closing it early
/// fails), an interstitial or platform screen waits for its close button, banners and native adverts
/// are small cards in their place. Readiness, failures and server switches come from
/// <see cref="LocalAdSettings"/>. Custom and level events go to the local event log on the
/// "platform" channel. While a full-screen advert is up the game's sound is muted and its clock is
/// paused (as the platform's own advert screen pauses the game), so a battle waits for the advert;
/// the clock runs again before the advert's result is reported, so a reward acts on a running game.
/// </summary>
public sealed class LocalAdService : IPublishingSdk
{
    readonly World world;
    readonly LocalEventLog log;
    public LocalAdSettings Settings { get; set; }

    GameObject overlay;
    readonly Dictionary<string, AdvertCard> cards = new();
    Action<bool> pendingConfigAnswer;

    /// <summary>Mutes or restores the game's sound while an advert plays.</summary>
    public Action<bool> SetGameMuted = _ => { };

    public LocalAdService(World world, LocalEventLog log, LocalAdSettings settings)
    {
        this.world = world;
        this.log = log;
        Settings = settings ?? new LocalAdSettings();
        // The advert kinds that have a ready placement report their start on the first frame, as a mediation SDK would.
        MainThreadContext.Of(world).Post(_ => ReportStarted(), null);
    }

    void ReportStarted()
    {
        bool reward = false, insert = false;
        foreach (var t in Enum.GetValues<AdType>())
        {
            if (t is AdType.Native or AdType.load_msg or AdType.Banner || Settings.notReady.Contains(t.ToString())) continue;
            if (IsRewarded(t.ToString())) reward = true;
            else insert = true;
        }
        if (reward) SDKEvents.Broadcast(SDKInitType.InitSuccess, SDKInitSuccessType.RewardInitSuccess);
        if (insert) SDKEvents.Broadcast(SDKInitType.InitSuccess, SDKInitSuccessType.InsertInitSuccess);
        if (!Settings.notReady.Contains("banner")) SDKEvents.Broadcast(SDKInitType.InitSuccess, SDKInitSuccessType.BannerInitSuccess);
    }

    public static LocalAdService Install(World world, LocalEventLog log, string dataDir)
    {
        var s = new LocalAdService(world, log, LocalAdSettings.Load(dataDir));
        world.SetService<IPublishingSdk>(s);
        return s;
    }

    public string VersionName => "local 1.0";

    /// <summary>The card showing for a placement, or none.</summary>
    public AdvertCard CardOf(string placement) => cards.TryGetValue(placement, out var c) && GameObject.IsAlive(c) ? c : null;

    int coverEndedFrame = -1;

    public bool CoversGame
    {
        get
        {
            // The frame in which a covering advert closes still belongs to it (its close tap or back key).
            if (coverEndedFrame == world.Time.FrameCount) return true;
            foreach (var c in cards.Values)
                if (GameObject.IsAlive(c) && c.coversGame) return true;
            return false;
        }
    }

    public bool IsAdReady(string placement)
    {
        if (string.IsNullOrEmpty(placement) || Settings.notReady.Contains(placement)) return false;
        if (IsInterstitial(placement) && !InterstitialAllowed()) return false;
        // One full-screen advert at a time (one that has just closed no longer counts).
        return IsSmall(placement) || !AnyCover();
    }

    // Real seconds of the run when the last interstitial came up; none yet.
    double lastInterstitialAt = double.NegativeInfinity;

    /// <summary>
    /// A mediation network's frequency cap: no interstitial in the run's first grace seconds, and at
    /// most one per cap seconds after that. Rewarded adverts are not capped.
    /// </summary>
    bool InterstitialAllowed()
    {
        double now = world.Time.RealTime;
        return now >= Settings.interstitialGraceSeconds && now - lastInterstitialAt >= Settings.interstitialCapSeconds;
    }

    static bool IsInterstitial(string placement)
        => TypeOf(placement) is AdType t && (int)t >= (int)AdType.Inster && (int)t <= (int)AdType.activity_fail;

    static bool IsSmall(string placement) => placement == "banner";

    static AdType? TypeOf(string placement) => Enum.TryParse<AdType>(placement, out var t) ? t : null;

    static bool IsRewarded(string placement) => TypeOf(placement) is AdType t && (int)t <= (int)AdType.gift_mfzs;

    public void OpenAd(string placement, Action<int, IReadOnlyDictionary<string, string>> onResult = null, Action onStart = null)
    {
        placement ??= "";
        if (placement == "banner")
        {
            if (CardOf("banner") == null) ShowCard(placement, AdvertCard.Kind.Banner, new Rect(0.05f, 0.005f, 0.9f, 0.065f), null);
            return;
        }
        if (!IsAdReady(placement))
        {
            Log.Info("local advert " + placement + " is not ready");
            onResult?.Invoke(AdResult.NotReady, new Dictionary<string, string> { ["placement"] = placement });
            return;
        }
        bool muted = false;
        Action<int> finish = code =>
        {
            if (muted) SetGameMuted(false);
            Log.Info("local advert " + placement + " result " + code);
            onResult?.Invoke(code, new Dictionary<string, string> { ["placement"] = placement });
        };
        if (Settings.failing.Contains(placement))
        {
            // The advert failed to load after it was promised: the answer comes on the next frame.
            MainThreadContext.Of(world).Post(_ => finish(AdResult.Failed), null);
            return;
        }
        var kind = IsRewarded(placement) ? AdvertCard.Kind.Rewarded : AdvertCard.Kind.Interstitial;
        if (IsInterstitial(placement)) lastInterstitialAt = world.Time.RealTime;
        // The game is silent while a full-screen advert is up.
        muted = true;
        SetGameMuted(true);
        ShowCard(placement, kind, new Rect(0, 0, 1, 1), finish);
        onStart?.Invoke();
    }

    public void OpenNativeAd(Rect screenRect, string placement)
    {
        CardOf(placement)?.Remove();
        ShowCard(placement, AdvertCard.Kind.Native, screenRect, null);
    }

    public void CloseAd(string placement)
    {
        var c = CardOf(placement);
        if (c != null) c.Remove();
    }

    AdvertCard ShowCard(string placement, AdvertCard.Kind kind, Rect area, Action<int> finish, string text = null)
        => Track(placement, AdvertCard.Build(Overlay().transform, placement, kind, area, Settings.rewardSeconds, text), finish);

    /// <summary>A platform text screen from its template; the plain card with <paramref name="text"/> if the template is missing.</summary>
    void ShowScreen(string placement, string templatePath, string text)
    {
        world.MakeCurrent();
        var template = Prefabs.Load(templatePath);
        if (template == null)
        {
            Log.Warning("template " + templatePath + " is missing; the plain text screen is used");
            ShowCard(placement, AdvertCard.Kind.TextScreen, new Rect(0, 0, 1, 1), null, text);
            return;
        }
        Track(placement, AdvertCard.FromTemplate(Overlay().transform, placement, template), null);
    }

    AdvertCard Track(string placement, AdvertCard card, Action<int> finish)
    {
        card.finished = code =>
        {
            if (card.coversGame) coverEndedFrame = world.Time.FrameCount;
            if (cards.TryGetValue(placement, out var c) && c == card) cards.Remove(placement);
            world.Time.Paused = AnyCover();
            finish?.Invoke(code);
        };
        CardOf(placement)?.Remove();
        cards[placement] = card;
        world.Time.Paused = AnyCover();
        return card;
    }

    bool AnyCover()
    {
        foreach (var c in cards.Values)
            if (GameObject.IsAlive(c) && !c.IsDone && c.coversGame) return true;
        return false;
    }

    GameObject Overlay()
    {
        if (GameObject.IsAlive(overlay)) return overlay;
        var previous = World.Current;
        world.MakeCurrent();
        overlay = new GameObject("LocalAdOverlay", true);
        var canvas = overlay.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        GameObject.DontDestroyOnLoad(overlay);
        previous?.MakeCurrent();
        return overlay;
    }

    public void LoadServerConfig(int versionCode, Action<bool> answer)
    {
        pendingConfigAnswer = answer;
        MainThreadContext.Of(world).Post(_ =>
        {
            if (pendingConfigAnswer != answer) return; // replaced by a newer request
            pendingConfigAnswer = null;
            answer?.Invoke(Settings.configResultCode == "0");
        }, null);
    }

    public string GetConfigValue(string key) => key != null && Settings.config.TryGetValue(key, out var v) ? v ?? "" : "";

    public void CustomEvent(string eventId, string label = null, IReadOnlyDictionary<string, string> attributes = null)
    {
        var p = new List<KeyValuePair<string, object>>();
        if (label != null) p.Add(new("label", label));
        if (attributes != null) foreach (var kv in attributes) p.Add(new(kv.Key, kv.Value));
        log?.Event("platform", eventId, p);
    }

    public void StartLevel(string level) => log?.Event("platform", "level_start", new KeyValuePair<string, object>[] { new("level", level) });
    public void FinishLevel(string level, string score) => log?.Event("platform", "level_finish", new KeyValuePair<string, object>[] { new("level", level), new("score", score) });
    public void FailLevel(string level, string score) => log?.Event("platform", "level_fail", new KeyValuePair<string, object>[] { new("level", level), new("score", score) });

    public const string PrivacyPolicyPath = "Prefab/Platform/PrivacyPolicy", UserAgreementPath = "Prefab/Platform/UserAgreement";

    public void OpenPrivacyPolicy() => ShowScreen("privacy_policy", PrivacyPolicyPath, PlatformTexts.PrivacyPolicy);
    public void OpenUserAgreement() => ShowScreen("user_agreement", UserAgreementPath, PlatformTexts.UserAgreement);
    public void OpenFeedback() => ShowCard("feedback", AdvertCard.Kind.TextScreen, new Rect(0, 0, 1, 1), null, PlatformTexts.Feedback);

    public bool IsExitDialogSupported => false;
    public void OpenExitDialog() { }
    public bool IsMoreGamesShown => false;
    public void OpenMoreGames() { }

    public void ExitApplication()
    {
        Log.Info("exit application requested");
        world.MakeCurrent();
        // The host closes its window after this frame; the platform flag is for hosts that watch it.
        world.GetService<IAppHost>()?.Quit();
        Device.Quit();
    }
}

internal static class PlatformTexts
{
    public const string PrivacyPolicy =
        "隐私政策 Privacy policy\n\nBrimvale keeps your progress and settings on this computer only. " +
        "Game events are written to a local log file in the data folder and are not sent anywhere.";
    public const string UserAgreement =
        "用户协议 User agreement\n\nBrimvale is a single-player game. The adverts you see are samples " +
        "of the game's own local advert service; watching one to the end pays its reward.";
    public const string Feedback =
        "反馈 Feedback\n\nUse the feedback form in the settings page; it is stored in the data folder.";
}
