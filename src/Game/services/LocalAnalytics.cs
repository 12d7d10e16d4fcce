using System.Globalization;
using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Our own analytics service: events and user properties go to the local event log. At start it
/// reports "app_open" with this build's launch count and the first-launch flags; it adds up the
/// foreground time over all sessions and reports it as "_active_duration" every 20 s and when focus is lost.
/// Whether the player counts as organic is the setting "ANALYTICS_ORGANIC" (1, the default, is organic).
/// </summary>
public sealed class LocalAnalytics : IAnalyticsSdk, IFrameSystem, IDisposable
{
    public const string OrganicKey = "ANALYTICS_ORGANIC";
    const string ActiveKey = "ANALYTICS_ACTIVE_SECONDS", FirstVersionKey = "ANALYTICS_FIRST_VERSION", LastDayKey = "ANALYTICS_LAST_DAY";
    public const float ActiveReportPeriod = 20f;

    readonly World world;
    readonly LocalEventLog log;
    readonly AppendWriter outbox;
    float activeSeconds, sinceReport;
    bool focused = true;

    public int RewardedAdCount { get; private set; }
    public int InterstitialCount { get; private set; }
    public LocalEventLog EventLog => log;

    public FramePhase Phase => FramePhase.AfterLateUpdate;
    public int Order => FrameOrder.Analytics;

    public LocalAnalytics(World world, LocalEventLog log, string dataDir)
    {
        this.world = world;
        this.log = log;
        outbox = new AppendWriter(Path.Combine(dataDir, "feedback-outbox.jsonl"));
    }

    /// <summary>Installs the service in <paramref name="world"/> and reports the launch.</summary>
    public static LocalAnalytics Start(World world, LocalEventLog log, string dataDir, string version)
    {
        var a = new LocalAnalytics(world, log, dataDir);
        world.SetService<IAnalyticsSdk>(a);
        world.AddSystem(a);
        a.ReportLaunch(version);
        return a;
    }

    void ReportLaunch(string version)
    {
        var s = world.Settings;
        bool firstEver = !s.HasKey(FirstVersionKey);
        if (firstEver) s.SetString(FirstVersionKey, version);
        string launchKey = "ANALYTICS_LAUNCHES_" + version;
        int count = s.GetInt(launchKey, 0) + 1;
        s.SetInt(launchKey, count);
        var today = DateTimeOffset.FromUnixTimeMilliseconds(world.Time.UnixMilliseconds).ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        bool todayFirst = s.GetString(LastDayKey, "") != today;
        s.SetString(LastDayKey, today);
        activeSeconds = s.GetFloat(ActiveKey, 0);
        s.Flush();
        if (firstEver) AnalyticsController.SetFirstInstallVersionProperty(s.GetString(FirstVersionKey, version));
        AnalyticsController.SetCurrentInstallVersionProperty(version);
        AnalyticsController.UploadLoadingStartEvent(count, firstEver, todayFirst);
    }

    public void SendEvent(string eventId, IReadOnlyList<KeyValuePair<string, object>> parameters) => log.Event("analytics", eventId, parameters);

    public void SetUserProperty(string key, object value) => log.Property(key, value);
    public void SetUserProperty(string key, int value) => log.Property(key, value);

    public bool IsOrganicUser => world.Settings.GetInt(OrganicKey, 1) != 0;

    public void CountRewardedAd() => RewardedAdCount++;
    public void CountInterstitial() => InterstitialCount++;

    public void UploadFeedback(int kind, string contact, string message, Action done)
    {
        var ctx = MainThreadContext.Of(world);
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["time"] = DateTimeOffset.FromUnixTimeMilliseconds(world.Time.UnixMilliseconds).UtcDateTime.ToString("o", CultureInfo.InvariantCulture),
            ["kind"] = kind,
            ["contact"] = contact ?? "",
            ["message"] = message ?? "",
        }, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        outbox.Append(line, () => ctx.Post(_ => done?.Invoke(), null));
    }

    /// <summary>The host tells when the window gains or loses focus.</summary>
    public void OnFocusChanged(bool hasFocus)
    {
        if (focused && !hasFocus) ReportActive();
        focused = hasFocus;
    }

    public void Tick(World w)
    {
        if (!focused) return;
        float dt = w.Time.UnscaledDeltaTime;
        activeSeconds += dt;
        sinceReport += dt;
        if (sinceReport >= ActiveReportPeriod)
        {
            sinceReport -= ActiveReportPeriod;
            ReportActive();
        }
    }

    void ReportActive()
    {
        world.Settings.SetFloat(ActiveKey, activeSeconds);
        AnalyticsController.SetTotalGameTimeProperty((int)activeSeconds);
    }

    /// <summary>Writes everything still queued (at quit).</summary>
    public void Flush()
    {
        world.Settings.SetFloat(ActiveKey, activeSeconds);
        log.Flush();
        outbox.Flush();
    }

    public void Dispose()
    {
        Flush();
        log.Dispose();
        outbox.Dispose();
    }
}
