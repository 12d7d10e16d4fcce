using Brimvale.Engine;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Board;

/// <summary>Stands in for the main screen's page, so that "only the main screen is up" can be true.</summary>
public sealed class MainScreenStand : UIPage
{
    public override string GetPageName() => "ShowInfoPage";
}

/// <summary>Any other page pushed over the main screen.</summary>
public sealed class OtherPageStand : UIPage
{
    public override string GetPageName() => "SettingPage";
}

/// <summary>
/// The booted game in the headless host on one data directory, which outlives restarts, with the
/// wall clock under the test's hand: <see cref="Restart"/> starts the game again later on the same
/// saves. The extras live on one object of the scene, as they will on the main screen.
/// </summary>
public sealed class ExtrasFixture : BootedGameFixture
{
    public const long Start = 1_767_225_600_000;

    public GameObject Host { get; private set; }
    public readonly List<string> Opened = new();
    readonly RunMode mode;

    static ExtrasFixture()
    {
        PageRegistry.Register<MainScreenStand>("Test/MainScreenStand", go => go.AddComponent<MainScreenStand>());
        PageRegistry.Register<OtherPageStand>("Test/OtherPageStand", go => go.AddComponent<OtherPageStand>());
        Prefabs.Register("Test/MainScreenStand", GameObject.CreatePrototype("MainScreenStand", true));
        Prefabs.Register("Test/OtherPageStand", GameObject.CreatePrototype("OtherPageStand", true));
    }

    public ExtrasFixture(RunMode mode = RunMode.Debug, string adSettings = null) : base("brimvale-extras-")
    {
        this.mode = mode;
        if (adSettings != null) File.WriteAllText(Path.Combine(DataDir, LocalAdSettings.FileName), adSettings);
        Boot(Start);
    }

    void Boot(long unixMs)
    {
        Game = new HeadlessGame(new HeadlessOptions
        {
            DataDir = DataDir,
            StartUnixMilliseconds = unixMs,
            Game = new GameOptions { RunMode = mode, Lang = "en", NoMainScreen = true },
        });
        Assert.True(Game.StepUntil(() => DataManager.GetInstance().GetStageData().Count > 0), "the tables did not load");
        Game.World.MakeCurrent();
        Host = new GameObject("ExtrasHost");
    }

    public DataManager Dm => Data;

    /// <summary>Quits and starts again <paramref name="secondsLater"/> after this run's wall clock.</summary>
    public void Restart(double secondsLater)
    {
        long at = Game.Wall.UnixMilliseconds + (long)Math.Round(secondsLater * 1000);
        Game.Dispose();
        Boot(at);
    }

    public T Add<T>() where T : Component, new()
    {
        Game.World.MakeCurrent();
        return Host.AddComponent<T>();
    }

    public Button NewButton(string name)
    {
        Game.World.MakeCurrent();
        var go = new GameObject(name, true);
        go.transform.SetParent(Game.Find("Canvas").transform, false);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    public Text NewText(string name)
    {
        Game.World.MakeCurrent();
        var go = new GameObject(name, true);
        go.transform.SetParent(Game.Find("Canvas").transform, false);
        return go.AddComponent<Text>();
    }

    /// <summary>The main screen's stand on the stack, and the boot's loading cover gone as when the real one opens.</summary>
    public void PushMainScreen()
    {
        Game.World.MakeCurrent();
        UIManager.GetInstance().PushPage<MainScreenStand>();
        GameObject.Find("Canvas")?.transform.Find("loadingNode")?.gameObject.SetActive(false);
    }
    public void PushOtherPage() { Game.World.MakeCurrent(); UIManager.GetInstance().PushPage<OtherPageStand>(); }

    public List<string> ToastTexts()
    {
        Game.World.MakeCurrent();
        return Game.Find("Canvas").GetComponentsInChildren<Toast>().Select(t => t.GetComponentInChildren<Text>(true)?.text).ToList();
    }

    public IReadOnlyList<LogEntry> Logs => Lines;
}
