/*
 * Supplies the shared pieces for advert tests. AdFixture wires a UI scene to the local advert
 * service and to RecordingAnalytics, then starts AdsController, so a test makes a request, steps
 * frames and reads what was recorded. RecordingSdk is the other choice of platform: it shows no
 * adverts and leaves the test to give the result.
 */
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Game.Tests.UI;

namespace Brimvale.Game.Tests.Services;

/// <summary>Analytics that keeps what it is sent.</summary>
public sealed class RecordingAnalytics : IAnalyticsSdk
{
    public readonly List<(string id, List<KeyValuePair<string, object>> p)> Events = new();
    public readonly List<(string key, object value)> Properties = new();
    public int Rewarded;
    public bool IsOrganicUser { get; set; } = true;
    public IEnumerable<string> Ids => Events.Select(e => e.id);
    /// <summary>
    /// The parameters are copied into a new list, so a caller that reuses its own list cannot
    /// change what was recorded.
    /// </summary>
    public void SendEvent(string eventId, IReadOnlyList<KeyValuePair<string, object>> parameters) => Events.Add((eventId, parameters.ToList()));
    public void SetUserProperty(string key, object value) => Properties.Add((key, value));
    public void CountRewardedAd() => Rewarded++;
    public void CountInterstitial() { }
    /// <summary>
    /// Answers before it returns, so a test needs no frame step to see the feedback finished.
    /// </summary>
    public void UploadFeedback(int kind, string contact, string message, Action done) => done();
}

/// <summary>A game scene with the local advert service, recorded analytics and a run mode.</summary>
public sealed class AdFixture : IDisposable
{
    public readonly UiFixture Ui = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly LocalAdService Ads;
    public readonly List<bool> Mutes = new();

    /// <param name="capInterstitials">False (the usual) readies interstitials whenever the game asks, so a
    /// test of a placement is not about the network's frequency cap, which has tests of its own.</param>
    public AdFixture(RunMode mode = RunMode.Release, bool haveAd = false, LocalAdSettings settings = null, bool capInterstitials = false)
    {
        // The order counts: analytics, adverts and the game's configuration are set up before
        // AdsController.Init, so that nothing it needs is missing.
        Ui.World.SetService<IAnalyticsSdk>(Analytics);
        settings ??= new LocalAdSettings();
        // Writes into the settings object it was given, so a test's own interstitial values are
        // replaced by 0 unless it passes capInterstitials.
        if (!capInterstitials) (settings.interstitialCapSeconds, settings.interstitialGraceSeconds) = (0, 0);
        Ads = new LocalAdService(Ui.World, null, settings);
        // Records each mute and unmute in order instead of touching real sound.
        Ads.SetGameMuted = Mutes.Add;
        Ui.World.SetService<IPublishingSdk>(Ads);
        GameConfig.Create(mode, haveAd);
        AdsController.Init();
    }

    public World World => Ui.World;
    public void Step(int frames = 1) => Ui.Step(frames);
    public void StepSeconds(float s) => Ui.StepSeconds(s);
    public QuillonSDKControl Glue => QuillonSDKControl.Instance;
    /// <summary>
    /// Searched anew on each read, so take it again after stepping frames.
    /// </summary>
    public List<Toast> Toasts => Ui.Canvas.GetComponentsInChildren<Toast>();

    public void Dispose() => Ui.Dispose();
}

/// <summary>A publishing platform that only records what it is asked.</summary>
public sealed class RecordingSdk : IPublishingSdk
{
    /// <summary>
    /// Tests compare these texts exactly: "ready?" is joined to the placement without a space,
    /// while "open", "close" and "native" have one.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool MoreGames;
    public Action<int, IReadOnlyDictionary<string, string>> LastResult;
    public bool IsAdReady(string placement) { Calls.Add("ready?" + placement); return true; }
    /// <summary>
    /// Keeps the result callback without calling it, so the advert stays open until the test
    /// invokes LastResult. A second call replaces the first callback, and it is null if none was
    /// given. onStart is neither called nor kept.
    /// </summary>
    public void OpenAd(string placement, Action<int, IReadOnlyDictionary<string, string>> onResult = null, Action onStart = null)
    {
        Calls.Add("open " + placement);
        LastResult = onResult;
    }
    public void OpenNativeAd(Rect screenRect, string placement) => Calls.Add("native " + placement);
    public void CloseAd(string placement) => Calls.Add("close " + placement);
    /// <summary>
    /// The answer callback is not called, so code waiting for the server's configuration goes on
    /// waiting.
    /// </summary>
    public void LoadServerConfig(int versionCode, Action<bool> answer) { }
    public string GetConfigValue(string key) => "";
    public string VersionName => "recording";
    public void CustomEvent(string eventId, string label = null, IReadOnlyDictionary<string, string> attributes = null) { }
    public void StartLevel(string level) { }
    public void FinishLevel(string level, string score) { }
    public void FailLevel(string level, string score) { }
    public void OpenPrivacyPolicy() { }
    public void OpenUserAgreement() { }
    public void OpenFeedback() { }
    public bool IsExitDialogSupported => false;
    public void OpenExitDialog() { }
    public bool IsMoreGamesShown => MoreGames;
    public void OpenMoreGames() => Calls.Add("more games");
    public void ExitApplication() { }
    public bool CoversGame => false;
}
