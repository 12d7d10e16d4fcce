using System.Collections;
using System.Globalization;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>The build's version string and the version code made from it ("1.0.0" gives 100).</summary>
public static class CurrentBundleVersion
{
    public const string version = "1.0.0";

    public static int bunldeVersionCode
        => int.TryParse(version.Replace(".", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int code) ? code : 0;
}

/// <summary>
/// The boot scene's controller. At start it draws the install's A/B flag once, counts the launch,
/// opens the content bundle; then, one step a frame, loads the tables and preloads the models of the
/// board and of the next stage. Its bar shows the share done ("{0:P0}", never moving back) and once
/// everything is loaded, and at least <see cref="loadingTime"/> seconds have passed, it pushes the
/// main screen. A bundle or table that cannot be read stops the boot on an error screen naming the
/// file instead of waiting forever. It stays alive afterwards to report focus and pause changes.
/// </summary>
public sealed class StartScene : UIPage
{
    public const string PageName = "StartScene";
    public override string GetPageName() => PageName;

    public float loadingTime = 3;
    public float useTime;
    public Image progress;
    public GameObject loadingNode;
    public Text loadingPercent;
    public int totalLoad = 2;
    public int tabCount = 1;
    public int currentLoad;
    public bool changed;
    public long startLoading;
    public long enterTime;
    public float oldPercent;

    /// <summary>The file the boot could not read, when it stopped on the error screen.</summary>
    public string failedFile { get; private set; }
    GameObject errorNode;
    Text errorText;

    // "{0:P0}" as the player reads it: "67%", without the invariant culture's space before the sign.
    static readonly NumberFormatInfo Percent = new() { PercentPositivePattern = 1, PercentNegativePattern = 1 };

    static readonly string[] Tables = { "Bin/Language.bytes", "Bin/RoleData.bytes", "Bin/StageData.bytes" };

    static long UtcSeconds() => DateTime.UtcNow.Ticks / 10_000_000;

    protected override void Awake()
    {
        var canvas = GameObject.Find("Canvas");
        loadingNode ??= canvas?.transform.Find("loadingNode")?.gameObject;
        if (loadingNode != null) UIManager.BindingFields(this, loadingNode.transform);
        errorNode = canvas?.transform.Find("bootError")?.gameObject;
        errorText = errorNode?.transform.Find("message")?.gameObject.GetComponent<Text>();
    }

    protected override void Start()
    {
        Input.multiTouchEnabled = false;
        oldPercent = 0;
        var settings = World.Settings;
        var dm = DataManager.GetInstance();

        int ab = settings.GetInt(ConstType.ABTestFlag, -1);
        if (ab == -1)
        {
            ab = World.Random.Next(0, 10);
            settings.SetInt(ConstType.ABTestFlag, ab);
            settings.Flush();
        }
        dm.abFlag = ab > 4 ? "b" : "a";

        UIManager.GetInstance().InitScene(PageName);
        startLoading = UtcSeconds();
        ResourcesManager.GetInstance().LoadAssetBundle(OnBundleLoaded);

        string launches = "start_times" + CurrentBundleVersion.version;
        settings.SetInt(launches, settings.GetInt(launches, 0) + 1);
        settings.GetInt("isfirst", 1);
        settings.SetInt("isfirst", 0);
        var today = DateTime.Now;
        string dateKey = today.Year.ToString(CultureInfo.InvariantCulture) + today.Month.ToString(CultureInfo.InvariantCulture) + today.Day.ToString(CultureInfo.InvariantCulture);
        settings.GetInt(dateKey, 1);
        settings.SetInt(dateKey, 0);
        settings.Flush();

        Tweens.DelayedCall(3f, () =>
        {
            AdsController.ShowBanner();
            AnalyticsController.SetABTest1GroupProperty(DataManager.GetInstance().abFlag);
        }).SetTarget(this);

        DataManager.farInventory = settings.GetInt("farInventory", 0);
        DataManager.nearInventory = settings.GetInt("nearInventory", 0);
        World.FocusChanged += OnApplicationFocus;
    }

    protected override void OnDestroy() => World.FocusChanged -= OnApplicationFocus;

    void OnBundleLoaded()
    {
        if (IsDestroyed) return;
        if (ResourcesManager.GetInstance().bundleindata == null)
        {
            Fail(ResourceSystem.BundleFileName, "the content bundle cannot be opened");
            return;
        }
        currentLoad += 1;
        StartCoroutine(LoadTablesAndModels());
    }

    IEnumerator LoadTablesAndModels()
    {
        var dm = DataManager.GetInstance();
        dm.LoadingJson();
        string broken = dm.GetLanguageData().Count == 0 ? Tables[0] : dm.GetRoleData().Count == 0 ? Tables[1] : dm.GetStageData().Count == 0 ? Tables[2] : null;
        if (broken != null)
        {
            Fail(broken, "the table is missing or cannot be read");
            yield break;
        }
        dm.SetNowLanguage();
        KeepStageInTable(dm);
        // Before the preload list: a hostile board of many thousand units must not become as many frames.
        if (SavedBoardCheck.SetAsideInvalid(dm.ud.actorDict, id => dm.GetRoleByID(id) != null, World.Settings)) dm.SaveUserData();
        var ids = PreloadList(dm);
        tabCount = ids.Count;
        currentLoad += 1;
        yield return null;
        for (int i = 0; i < ids.Count; i++)
        {
            var row = dm.GetRoleByID(ids[i]);
            if (row == null) Log.Error("preload: unit " + ids[i] + " has no RoleData row");
            else dm.PreloadModel(row.model);
            currentLoad += 1;
            yield return null;
        }
    }

    // Winning the last stage saves currentStage one past the table; quitting before the result
    // page steps it back leaves that record. The boot puts it on the last stage there is.
    static void KeepStageInTable(DataManager dm)
    {
        var ud = dm.ud;
        if (dm.GetStageByID(ud.currentStage) != null) return;
        int last = StageStrip.LastStageAtOrBelow(dm.GetStageData().Keys, ud.currentStage);
        if (dm.GetStageByID(last) == null) last = dm.GetStageData().Keys.Min();
        Log.Warning("saved stage " + ud.currentStage + " is not in the stage table; continuing at stage " + last);
        ud.currentStage = last;
        dm.SaveUserData();
    }

    /// <summary>The board's unit ids, each once, then the current stage's enemies not yet listed.</summary>
    public static List<int> PreloadList(DataManager dm)
    {
        var ids = new List<int>();
        foreach (int id in dm.ud.actorDict.Values) if (!ids.Contains(id)) ids.Add(id);
        var stage = dm.GetStageByID(dm.ud.currentStage);
        if (stage?.roleIds != null)
            foreach (var part in stage.roleIds.Split(','))
            {
                if (!int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                {
                    Log.Error("preload: stage " + stage.ID + " lists \"" + part + "\", not a unit id");
                    continue;
                }
                if (!ids.Contains(id)) ids.Add(id);
            }
        return ids;
    }

    protected override void Update()
    {
        float fraction = currentLoad / (float)(totalLoad + tabCount);
        useTime += Time.DeltaTime;
        if (oldPercent <= fraction) oldPercent = fraction;
        float shown = Math.Min(oldPercent, 1f);
        if (progress != null) progress.fillAmount = shown;
        if (loadingPercent != null && shown != lastShown)
        {
            lastShown = shown;
            loadingPercent.text = string.Format(Percent, "{0:P0}", shown);
        }
        if (failedFile == null && useTime >= loadingTime && currentLoad >= totalLoad + tabCount && !changed)
        {
            changed = true;
            AnalyticsController.Event("app_home", "_duration", UtcSeconds() - startLoading);
            changePage();
        }
    }

    float lastShown = -1;

    sealed class StayOnBoot { }

    /// <summary>False keeps the boot on its own scene once loaded (tests of single parts).</summary>
    public static bool opensMainScreen
    {
        get => WorldLocal<StayOnBoot>.Get() == null;
        set => WorldLocal<StayOnBoot>.Set(value ? null : new StayOnBoot());
    }

    void changePage()
    {
        if (opensMainScreen) UIManager.GetInstance().PushPage<ShowInfoPage>(new List<object>());
        loadingNode?.SetActive(false);
        AlwaysAdHere.instance?.ResumeMusic(ConstType.BG_MUSIC);
    }

    void Fail(string file, string why)
    {
        failedFile = file;
        string message = "游戏资源损坏，无法启动\nThe game cannot start: " + why + ":\n" + file;
        Log.Error("boot stopped: " + why + ": " + file);
        if (errorNode == null)
        {
            var canvas = GameObject.Find("Canvas");
            if (canvas == null) return;
            errorNode = UiBuild.Stretched("bootError", canvas.transform, prototype: false);
            UiBuild.Fill(errorNode, Color.FromHex("#1C2033"));
            var label = UiBuild.Stretched("message", errorNode.transform, prototype: false);
            errorText = UiBuild.Label(label, "", 44, Color.white);
        }
        if (errorText != null) errorText.text = message;
        errorNode.SetActive(true);
        errorNode.transform.SetAsLastSibling();
    }

    public void ClickedAnyWhere() { }

    public void CheckAdvice()
    {
        int gb = (int)Math.Round(Device.systemMemorySize / 1024.0);
        AnalyticsController.SetDeviceMemorySizeProperty(gb);
        AnalyticsController.SetDeviceIsPadProperty(Device.isTablet ? 1 : 0);
        Log.Info("memory " + gb + " GB, tablet " + Device.isTablet);
    }

    void OnApplicationFocus(bool focused)
    {
        if (focused) return;
        var dm = DataManager.GetInstance();
        int level = dm.ud?.currentStage ?? 0;
        bool ad = AdsController.GetIsPlayingRewardAdOrInsertAd();
        int where = dm.gameStart ? 2 : UIManager.GetInstance().GetActiveUIPageByName("GameOverPage") != null ? 3 : 1;
        AnalyticsController.Event("app_background", "mode_name", ad ? "ad" : "back", "mode_level", level, "mode_level_progress", where);
        AnalyticsController.Event("gaming", "mode_name", "合成", "_duration", dm.combineTime);
        AnalyticsController.Event("gaming", "mode_name", "对战", "_duration", dm.fightTime);
        dm.combineTime = 0;
        dm.fightTime = 0;
    }

    /// <summary>The application goes to the background (true) or comes back (false).</summary>
    public void OnApplicationPause(bool paused)
    {
        long now = UtcSeconds();
        if (paused) enterTime = now;
        else if (enterTime != 0) AnalyticsController.Event("app_foreground", "background_duration", now - enterTime);
    }
}
