using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Starts the game in a world, the same way on the desktop and headless: installs the settings
/// store, the resource loader and the language, registers the boot scene "StartScene" (built from
/// the built-in template "Scenes/StartScene") and opens it.
/// </summary>
public static class GameBoot
{
    public const string StartSceneName = "StartScene";
    public const string StartSceneTemplate = "Scenes/StartScene";

    /// <param name="dataDir">Where the settings live; null keeps them in memory.</param>
    /// <param name="contentRoot">Folder holding "indata" and "builtin"; null uses the one beside the program.</param>
    public static void Boot(World world, GameOptions options, string dataDir, string contentRoot = null)
    {
        world.MakeCurrent();
        options ??= new GameOptions();
        if (options.Seed is int seed) world.Random = new Random(seed);
        world.Settings = string.IsNullOrEmpty(dataDir) ? new MemorySettingsStore() : new FileSettingsStore(dataDir);

        if (contentRoot != null) ResourceSystem.Install(world, contentRoot);
        else ResourceSystem.Of(world);
        ResourcesManager.GetInstance();

        string device = Device.systemLanguage.ToString();
        DataManager.deviceLanguage = options.Lang == null ? device : SystemLanguage.Parse(options.Lang) ?? Warn(options.Lang, device);

        GameConfig.Create(options.RunMode, haveAd: false);

        world.Scenes.Register(StartSceneName, BuildStartScene);
        world.Scenes.LoadSceneNow(StartSceneName);
    }

    static string Warn(string lang, string device)
    {
        Log.Warning("--lang " + lang + " is not a language; using " + device);
        return device;
    }

    static void BuildStartScene(Scene scene)
    {
        var resources = ResourceSystem.Of(scene.World);
        var template = resources.LoadBuiltin<GameObject>(StartSceneTemplate);
        if (template == null)
        {
            Log.Error("the boot scene template " + StartSceneTemplate + " is missing; the content was not built");
            return;
        }
        // The template's root only groups the scene's root objects.
        foreach (var child in template.transform.children.ToArray())
            GameObject.Instantiate(child.gameObject);

        CreateAudio(resources);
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
}
