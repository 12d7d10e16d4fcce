using Brimvale.Engine;

namespace Brimvale.Game;

public enum RewardAdEventType { 展示按钮 = 0, 点击按钮 = 1, 无广告 = 2, 播放广告 = 3, 成功领奖 = 4, 关闭广告 = 5 }

public enum InsertAdEventType { 检查插屏是否可播 = 0, 需要播放插屏 = 1, 无广告 = 2, 播放广告 = 3 }

/// <summary>What the game needs from the analytics service.</summary>
public interface IAnalyticsSdk
{
    /// <summary>An event with its parameters in the order the sender put them in.</summary>
    void SendEvent(string eventId, IReadOnlyList<KeyValuePair<string, object>> parameters);
    void SetUserProperty(string key, object value);
    /// <summary>A whole-number property; a service may report it without boxing (the foreground time comes every 20 s from the frame).</summary>
    void SetUserProperty(string key, int value) => SetUserProperty(key, (object)value);
    bool IsOrganicUser { get; }
    void CountRewardedAd();
    void CountInterstitial();
    /// <summary>Hands a feedback form over; <paramref name="done"/> runs on the main thread once it is stored.</summary>
    void UploadFeedback(int kind, string contact, string message, Action done);
}

/// <summary>The game's one gateway to analytics events and user properties. Without an analytics service events are dropped.</summary>
public static class AnalyticsController
{
    static IAnalyticsSdk Sdk => World.Current?.GetService<IAnalyticsSdk>();

    sealed class Hooks { public Func<int> currentLevel; }

    /// <summary>The level reported with advert events: the player's current stage unless this world replaced it.</summary>
    public static Func<int> CurrentLevelSource
    {
        get => WorldLocal<Hooks>.Get()?.currentLevel ?? StageOfRecord;
        set => WorldLocal<Hooks>.GetOrCreate(static () => new Hooks()).currentLevel = value;
    }

    static readonly Func<int> StageOfRecord = static () => DataManager.GetInstance().ud?.currentStage ?? 0;

    /// <summary>
    /// Whether the player came in organically, as the analytics service says: the one answer for
    /// the interstitial intervals and the quadruple offer. Without a service every player is organic.
    /// </summary>
    public static bool IsOrganicUser() => Sdk?.IsOrganicUser ?? true;

    static readonly KeyValuePair<string, object>[] None = Array.Empty<KeyValuePair<string, object>>();

    public static void Event(string eventID) => Sdk?.SendEvent(eventID, None);

    public static void Event(string eventID, string propertyKey, string propertyValue)
        => Sdk?.SendEvent(eventID, new[] { new KeyValuePair<string, object>(propertyKey, propertyValue) });

    public static void Event(string eventID, Dictionary<string, object> dic)
        => Sdk?.SendEvent(eventID, dic == null ? None : dic.ToList());

    public static void Event(string eventID, params object[] args)
    {
        args ??= Array.Empty<object>();
        if (args.Length % 2 != 0)
        {
            Log.Error("[BuriedPoint] Event( string eventID, params object[] args ) Error: args length % 2 != 0");
            return;
        }
        var list = new List<KeyValuePair<string, object>>(args.Length / 2);
        for (int i = 0; i < args.Length; i += 2)
            list.Add(new KeyValuePair<string, object>(Convert.ToString(args[i], System.Globalization.CultureInfo.InvariantCulture) ?? "", args[i + 1]));
        Sdk?.SendEvent(eventID, list);
    }

    /// <summary>Hands a feedback form to the analytics service's upload; <paramref name="done"/> runs once it is stored. Without a service the form goes to the log, so it is not lost.</summary>
    public static void UploadFeedback(int kind, string contact, string message, Action done)
    {
        var sdk = Sdk;
        if (sdk != null) { sdk.UploadFeedback(kind, contact, message, done); return; }
        Log.Warning($"no feedback service; the form is kept here: kind {kind}, contact \"{contact}\", message \"{message}\"");
        done?.Invoke();
    }

    public static int GetCurrentLevel() => CurrentLevelSource?.Invoke() ?? 0;

    public static string RewardEventId(RewardAdEventType type) => type switch
    {
        RewardAdEventType.展示按钮 => "video_show",
        RewardAdEventType.点击按钮 => "video_click",
        RewardAdEventType.无广告 => "video_noAds",
        RewardAdEventType.播放广告 => "video_play",
        RewardAdEventType.成功领奖 => "video_success",
        RewardAdEventType.关闭广告 => "video_fail",
        _ => "",
    };

    public static string InsertEventId(InsertAdEventType type) => type switch
    {
        InsertAdEventType.检查插屏是否可播 => "insert_all",
        InsertAdEventType.需要播放插屏 => "insert_select",
        InsertAdEventType.无广告 => "insert_nonet",
        InsertAdEventType.播放广告 => "insert_show",
        _ => "",
    };

    public static void UploadRewardAdEvent(RewardAdEventType type, string source)
        => Event(RewardEventId(type), new Dictionary<string, object> { ["video_name"] = source, ["mode_level"] = GetCurrentLevel() });

    public static void UploadInsertAdEvent(InsertAdEventType type, string source)
        => Event(InsertEventId(type), new Dictionary<string, object> { ["video_name"] = source, ["mode_level"] = GetCurrentLevel() });

    public static void UploadStartLevelEvent(bool isReset)
        => Event("game_start", new Dictionary<string, object> { ["mode_level"] = GetCurrentLevel(), ["activity_param1"] = isReset ? "1" : "0" });

    public static void UploadLoadingStartEvent(int currentVersionLaunchCount, bool isInstalledFirstLaunch, bool isTodayFirstLaunch)
        => Event("app_open", new Dictionary<string, object>
        {
            ["count"] = currentVersionLaunchCount,
            ["life_first"] = isInstalledFirstLaunch,
            ["day_first"] = isTodayFirstLaunch,
        });

    public static void UploadLoadingOverEvent(float loadingTime)
        => Event("app_home", new Dictionary<string, object> { ["_duration"] = (int)Math.Round(loadingTime, MidpointRounding.ToEven) });

    static void Property(string key, object value) => Sdk?.SetUserProperty(key, value);
    static void Property(string key, int value) => Sdk?.SetUserProperty(key, value);

    public static void SetCurrentLevelProperty(int level) => Property("_current_level", level);
    public static void SetABTest1GroupProperty(string group) => Property("_chnl_ab", group);
    public static void SetABTest2GroupProperty(string group) => Property("afcampaign", group);
    public static void SetFirstInstallVersionProperty(string version) => Property("_inst_ver", version);
    public static void SetCurrentInstallVersionProperty(string version) => Property("_app_version", version);
    public static void SetAfSourceProperty(string source) => Property("afsource", source);
    public static void SetDeviceMemorySizeProperty(int value) => Property("_memory_size", value);
    public static void SetDeviceIsPadProperty(int value) => Property("is_system_rooted", value);
    public static void SetTotalGameTimeProperty(int time) => Property("_active_duration", time);
}
