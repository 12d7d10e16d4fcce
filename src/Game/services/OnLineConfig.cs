using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The remote configuration, a component of the boot scene. Its creation step builds <see cref="url"/>
/// from the deployment settings (production in Release, test otherwise) or from "--config-url"; its
/// start step runs <see cref="InitCommonConfig"/>, which nobody awaits: the request goes out on the
/// thread pool and every step after it resumes on the main thread at the start of a frame, so no
/// frame waits for the network and the tunables of <see cref="Util"/> are only written there. Until
/// an answer is applied the built-in values are in force.
///
/// Each attempt has <see cref="attemptTimeout"/> (5 s) for the whole of it, headers and body. A failed
/// attempt is retried from a budget of <see cref="RetryBudget"/> for the whole game, so a fetch makes
/// at most three attempts. An answer is checked whole before anything is applied.
/// </summary>
public sealed class OnLineConfig : Component
{
    public static readonly TimeSpan DefaultAttemptTimeout = TimeSpan.FromSeconds(5);
    public const int RetryBudget = 2;

    public string debugUrl = "";
    public string releaseUrl = "";
    /// <summary>The URL in use, "" until the creation step builds it.</summary>
    public string url = "";
    public List<CommonConfigData> commonConfigDatas = new();

    /// <summary>Replaces the deployment URL for this run ("--config-url"); {0} in it becomes project id/version code.</summary>
    public string urlOverride;
    public TimeSpan attemptTimeout = DefaultAttemptTimeout;
    /// <summary>False leaves the built-in values without asking (runs that must stay off the network).</summary>
    public bool fetchAtStart = true;

    /// <summary>What the game knows of its remote configuration (kept on the world, read by the SDK panel).</summary>
    public sealed class Status
    {
        public int retriesLeft = RetryBudget;
        public int attempts;
        public bool started;
        /// <summary>"built-in values", "asking…", "from the server", "failed: ..." for the panel.</summary>
        public string state = "built-in values";
        public string url = "";
        /// <summary>The fetch the start step began, for whoever wants to see it end; nobody waits for it.</summary>
        public Task<bool> fetch;
        /// <summary>Why the last fetch failed, in a few words.</summary>
        public string failure;
        /// <summary>Bumped on every change, so a panel can tell when to redraw.</summary>
        public int version;

        internal void Set(string s)
        {
            state = s;
            version++;
        }
    }

    public static Status CurrentStatus => WorldLocal<Status>.GetOrCreate(static () => new Status());

    /// <summary>The component for the boot scene, set up before its creation step runs.</summary>
    public static OnLineConfig Create(string urlOverride, TimeSpan? attemptTimeout, bool fetchAtStart)
    {
        var proto = GameObject.CreatePrototype("OnLineConfig");
        var c = proto.AddComponent<OnLineConfig>();
        c.urlOverride = urlOverride;
        c.attemptTimeout = attemptTimeout ?? DefaultAttemptTimeout;
        c.fetchAtStart = fetchAtStart;
        return GameObject.Instantiate(proto).GetComponent<OnLineConfig>();
    }

    bool IsRelease => GameConfig.Mode == RunMode.Release;

    protected override void Awake()
    {
        int v = CurrentBundleVersion.bunldeVersionCode;
        var settings = string.IsNullOrEmpty(urlOverride) || urlOverride.Contains("{0}") ? LoadSettings() : null;
        if (settings != null)
        {
            debugUrl = settings.debugUrl;
            releaseUrl = settings.releaseUrl;
        }
        if (!string.IsNullOrEmpty(urlOverride))
            url = settings != null ? urlOverride.Replace("{0}", settings.projectId + "/" + v) : urlOverride;
        else if (settings != null)
            url = settings.UrlFor(IsRelease ? RunMode.Release : RunMode.Debug, v);
        CurrentStatus.url = url;
    }

    OnLineConfigSettings LoadSettings() => !fetchAtStart && string.IsNullOrEmpty(urlOverride) ? null : OnLineConfigSettings.Load();

    protected override void Start()
    {
        var status = CurrentStatus;
        if (status.started) return;
        status.started = true;
        if (!fetchAtStart && string.IsNullOrEmpty(urlOverride))
        {
            Log.Info("online config: not asked in this run; the built-in values stay");
            status.Set("not asked in this run; built-in values");
            return;
        }
        status.fetch = InitCommonConfig();
    }

    /// <summary>Fetches, checks and applies the configuration; true when the server's values were applied.</summary>
    public async Task<bool> InitCommonConfig()
    {
        var world = World;
        var status = CurrentStatus;
        try
        {
            Log.Info("获取在线配置（" + (IsRelease ? "正式服" : "测试服") + "）");
            if (!string.IsNullOrEmpty(url)) Log.Info("online config from " + url);
            status.Set("asking…");
            status.failure = null;
            // Resumed through this world's own context, whatever context the thread has by then (two games may share a thread).
            string result = await Request(world, status).OnMainThread(MainThreadContext.Of(world));
            var answer = AnalysisCommonConfig(result);
            if (answer != null)
            {
                Log.Info("获取在线配置成功！");
                AnalyticsController.Event("get_config");
                LoadServerConfig();
                status.Set("from the server");
                return true;
            }
        }
        catch (Exception e) { Log.Exception(e, "online config"); }
        Log.Error("获取在线配置失败，使用本地配置！");
        status.Set("failed" + (status.failure != null ? ": " + status.failure : "") + "; built-in values");
        return false;
    }

    /// <summary>The un-escaped body of the first successful attempt, or null after the last failed one.</summary>
    async Task<string> Request(World world, Status status)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("online config: no URL to ask");
            status.failure = "no URL";
            return null;
        }
        var main = MainThreadContext.Of(world);
        while (true)
        {
            status.attempts++;
            var attempt = await ConfigHttp.GetAsync(url, attemptTimeout).OnMainThread(main);
            switch (attempt.outcome)
            {
                case ConfigAttemptOutcome.Answered:
                    return CommonConfigAnswer.Unescape(attempt.body);
                case ConfigAttemptOutcome.Status:
                    Log.Warning("请求配置失败，responseCode:" + attempt.status);
                    status.failure = "status " + attempt.status;
                    break;
                case ConfigAttemptOutcome.NoResponse:
                    Log.Warning("请求配置失败，请检查网络！");
                    Log.Info("online config: " + attempt.detail);
                    status.failure = "no answer (" + attempt.detail + ")";
                    break;
                case ConfigAttemptOutcome.TooLarge:
                    // A configuration is a few hundred bytes: a server sending more is broken, not slow.
                    Log.Error("online config: the answer is over " + ConfigHttp.MaxBodyBytes / 1024 + " KiB (" + attempt.detail + "); refused");
                    status.failure = "answer over " + ConfigHttp.MaxBodyBytes / 1024 + " KiB";
                    return null;
            }
            if (status.retriesLeft <= 0) return null;
            status.retriesLeft--;
        }
    }

    /// <summary>Parses and checks <paramref name="result"/>; the checked tunables, or null (logged) when the fetch failed.</summary>
    public OnlineTunables AnalysisCommonConfig(string result)
    {
        if (result == null) return null;
        var r = CommonConfigAnswer.Analyse(result, CurrentBundleVersion.bunldeVersionCode);
        if (r.error != null)
        {
            Log.Error(r.error);
            CurrentStatus.failure = r.error.Length > 90 ? r.error[..90] + "…" : r.error;
        }
        if (!r.ok) return null;
        commonConfigDatas = r.entries;
        return r.tunables;
    }

    /// <summary>Applies <see cref="commonConfigDatas"/>: all of it when every entry of this build holds its whole numbers, else none.</summary>
    public void LoadServerConfig()
    {
        int v = CurrentBundleVersion.bunldeVersionCode;
        string prefix = v + "_";
        foreach (var e in commonConfigDatas)
            Log.Info("online config " + e.configKey + " = " + e.configValue + (IsKnown(e.configKey, prefix) ? "" : " (not a key of this build; ignored)"));
        var tunables = CommonConfigAnswer.Check(commonConfigDatas, v, out string error);
        if (tunables == null)
        {
            Log.Error(error);
            return;
        }
        tunables.Apply();
        Log.Info("online config in force: " + OnlineTunables.Describe());
    }

    static bool IsKnown(string key, string prefix)
        => key != null && key.StartsWith(prefix, StringComparison.Ordinal)
           && key.AsSpan(prefix.Length - 1) is CommonConfigAnswer.ConfigSuffix or CommonConfigAnswer.NaturalSuffix or CommonConfigAnswer.BuyerSuffix;

    /// <summary>Does nothing: the built-in values stay.</summary>
    public void LoadLocalConfig() { }
}
