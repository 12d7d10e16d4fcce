using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Starts the game in a world, the same way on the desktop and headless: installs the settings
/// store, the resource loader and the language, registers the boot scene "StartScene" (built from
/// the built-in template "Scenes/StartScene") and opens it. The boot scene then brings up, in this
/// order: the run-mode configuration, the local analytics service (which reports "app_open"), the
/// local advert service, the advert gateway and its glue (whose switch reads start at 0 s, 0.75 s,
/// 1 s and 1.5 s), the remote configuration and the level test group, and in Debug run mode the log overlay. The boot scene's <see cref="StartScene"/>
/// then opens the content bundle and the tables and brings up the main screen.
/// </summary>
public static class GameBoot
{
    public const string StartSceneName = "StartScene";
    public const string StartSceneTemplate = "Scenes/StartScene";

    /// <param name="dataDir">Where the settings, the event log and the advert settings live; null keeps the settings in memory and runs without the local services.</param>
    /// <param name="contentRoot">Folder holding "indata" and "builtin"; null uses the one beside the program.</param>
    public static void Boot(World world, GameOptions options, string dataDir, string contentRoot = null)
    {
        world.MakeCurrent();
        options ??= new GameOptions();
        if (options.Seed is int seed) world.Random = new Random(seed);
        world.Settings = string.IsNullOrEmpty(dataDir) ? new MemorySettingsStore() : new FileSettingsStore(dataDir);

        if (contentRoot != null) ResourceSystem.Install(world, contentRoot);
        InstallSystems(world);
        ResourcesManager.GetInstance();

        string device = Device.systemLanguage.ToString();
        DataManager.deviceLanguage = options.Lang == null ? device : SystemLanguage.Parse(options.Lang) ?? Warn(options.Lang, device);

        UIManager.GetInstance();
        StartScene.opensMainScreen = !options.NoMainScreen;
        world.Scenes.Register(StartSceneName, scene => BuildStartScene(scene, options, dataDir));
        world.Scenes.LoadSceneNow(StartSceneName);
        var ui = UIManager.GetInstance();
        if (!ui.scenePageInfo.ContainsKey(StartSceneName)) ui.scenePageInfo[StartSceneName] = new List<UIPage>();
    }

    /// <summary>
    /// The frame systems of a game world, in the places <see cref="FrameOrder"/> gives them: the
    /// engine's, then the main thread's dispatch context and the timer. The desktop boot and the
    /// headless host both call it, so nothing depends on which system happened to be touched first.
    /// </summary>
    public static void InstallSystems(World world)
    {
        FrameOrder.InstallEngine(world);
        world.SetService<ITextTable>(new TableTexts());
        MainThreadContext.Of(world);
        TimerSystem.Install(world);
    }

    static string Warn(string lang, string device)
    {
        Log.Warning("--lang " + lang + " is not a language; using " + device);
        return device;
    }

    static void BuildStartScene(Scene scene, GameOptions options, string dataDir)
    {
        var world = scene.World;
        var resources = ResourceSystem.Of(world);
        var template = resources.LoadBuiltin<GameObject>(StartSceneTemplate);
        if (template == null)
            Log.Error("the boot scene template " + StartSceneTemplate + " is missing; the content was not built");
        else
        {
            // The template's root only groups the scene's root objects.
            foreach (var child in template.transform.children.ToArray())
                GameObject.Instantiate(child.gameObject);
        }

        CreateAudio(resources);
        var adSettings = string.IsNullOrEmpty(dataDir) ? new LocalAdSettings() : LocalAdSettings.Load(dataDir);
        GameConfig.Create(options.RunMode, haveAd: adSettings.haveAd);
        StartServices(world, dataDir, adSettings);
        // The remote configuration and the level test group start with the scene; the fetch runs in the background.
        OnLineConfig.Create(options.ConfigUrl, options.ConfigAttemptTimeout, options.FetchOnlineConfig);
        new GameObject("ABTestManager").AddComponent<ABTestManager>();
        if (GameConfig.Mode == RunMode.Debug) CreateDebugOverlay();
        new GameObject("RatePrompt").AddComponent<RatePrompt>();
        // The bench measures the bare board; hints would stand over it.
        if (!options.Bench) new GameObject("FirstTimeHints").AddComponent<FirstTimeHints>();
        if (options.AdvertCheck) GameObject.DontDestroyOnLoad(new GameObject("AdvertCheck").AddComponent<AdvertCheck>().gameObject);
        if (options.Page != null && PagePreview.TryParse(options.Page, out var pageName, out var pageData))
        {
            var preview = new GameObject("PagePreview").AddComponent<PagePreview>();
            preview.pageName = pageName;
            preview.data = pageData;
        }
        if (options.Bench) new GameObject("BenchBoard").AddComponent<BenchBoard>();
    }

    /// <summary>The persistent object that plays every sound and the music.</summary>
    static void CreateAudio(ResourceSystem resources)
    {
        var go = new GameObject("AlwaysAdHere");
        var effects = go.AddComponent<AudioSource>();
        var music = go.AddComponent<AudioSource>();
        var watch = go.AddComponent<AlwaysAdHere>();
        watch.audioSource = new AudioSourcePlayer(effects);
        watch.musicSource = new AudioSourcePlayer(music);
        watch.library = new BuiltinAudioLibrary(resources);
        GameObject.DontDestroyOnLoad(go);
    }

    /// <summary>
    /// Our own analytics and publishing services on the data directory, then the advert gateway and
    /// its glue. Their files are flushed when the host shuts the world down.
    /// </summary>
    static void StartServices(World world, string dataDir, LocalAdSettings adSettings)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            var events = new LocalEventLog(dataDir, () => world.Time.UnixMilliseconds);
            var analytics = LocalAnalytics.Start(world, events, dataDir, Device.version);
            world.FocusChanged += analytics.OnFocusChanged;
            world.ShuttingDown += analytics.Dispose;
            var ads = new LocalAdService(world, events, adSettings);
            world.SetService<IPublishingSdk>(ads);
            ads.SetGameMuted = muted => AlwaysAdHere.instance?.SetAdvertMute(muted);
            // The gateway's advert service: screens that wait for a ready advert (the offline offer) ask it.
            AdsController.AttachAdsInstance(new LocalAdsInstance(ads));
            Log.Info("local services: events in " + events.FilePath + ", advert settings " + LocalAdSettings.FileName);
        }
        else Log.Info("no data directory: analytics and adverts run without the local services");
        AdsController.Init();
        _ = QuillonSDKControl.Instance;
    }

    static void CreateDebugOverlay()
    {
        var template = Prefabs.Load(DebugNode.PrefabPath);
        if (template == null)
        {
            Log.Warning("template " + DebugNode.PrefabPath + " is missing; no log overlay");
            return;
        }
        GameObject.Instantiate(template);
    }
}
