using System.Globalization;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Services;

namespace Brimvale.Game.Tests.Battle;

/// <summary>The bundle built beside the tests as the world's resources (tables, models, effects).</summary>
sealed class BundleResources : IGameResources
{
    readonly ResourceSystem bundle;
    public BundleResources(ResourceSystem bundle) => this.bundle = bundle;
    public T GetResources<T>(string name) where T : class => bundle.Load<T>(name);
}

/// <summary>An audio player that writes down what it plays.</summary>
sealed class RecordingPlayer : IAudioPlayer
{
    public readonly List<string> shots = new();
    public object clip { get; set; }
    public bool loop { get; set; }
    public bool isPlaying => false;
    public void Play() { }
    public void Stop() { }
    public void Pause() { }
    public void UnPause() { }
    public void PlayOneShot(object c) => shots.Add((string)c);
}

sealed class KeyLibrary : IAudioLibrary
{
    public object Load(string key) => key;
    public void LoadAsync(string key, Action<object> done) => done(key);
}

/// <summary>What the main screen does while a battle runs: one battle frame per game frame.</summary>
sealed class BattleDriver : Component
{
    protected override void Update()
    {
        if (DataManager.GetInstance().gameStart) BattleEngine.GetInstance().Update(Time.DeltaTime);
    }
}

/// <summary>
/// A battle scene as the main screen leaves it before Play: the shipped tables and models, an
/// "actorNode" with the victory effect, a canvas for the result page, recorded sounds and analytics.
/// Units are placed the way the board places them; <see cref="Play"/> starts a stage and
/// <see cref="RunToEnd"/> steps the fixed clock until the battle is over.
/// </summary>
public abstract class BattleFixture : GameTestBase
{
    public const float Dt = 1f / 60f;

    protected readonly RecordingAnalytics analytics = new();
    internal readonly RecordingPlayer sounds = new();
    protected readonly DataManager dm;
    protected readonly BattleEngine engine;
    protected GameObject actorNode, canvas;
    protected ParticleSystem victory;
    protected readonly List<string> events = new();

    protected BattleFixture()
    {
        var bundle = ResourceSystem.Install(world);
        Assert.True(bundle.LoadBundle());
        world.SetService<IGameResources>(new BundleResources(bundle));
        world.SetService<IAnalyticsSdk>(analytics);
        world.Scenes.Register("StartScene", _ =>
        {
            canvas = new GameObject("Canvas", true);
            canvas.AddComponent<Canvas>();
            actorNode = new GameObject("actorNode");
            var win = new GameObject("win");
            win.transform.SetParent(actorNode.transform, false);
            victory = win.AddComponent<ParticleSystem>();
            victory.playOnAwake = false;
            victory.Stop(true);
            new GameObject("battleDriver").AddComponent<BattleDriver>();
            var audio = new GameObject("AlwaysAdHere").AddComponent<AlwaysAdHere>();
            audio.audioSource = sounds;
            audio.musicSource = new RecordingPlayer();
            audio.library = new KeyLibrary();
            AlwaysAdHere.instance = audio;
        });
        world.Scenes.LoadSceneNow("StartScene");
        UIManager.GetInstance().InitScene("StartScene");
        dm = DataManager.GetInstance();
        dm.LoadingJson();
        dm.attackedLabel = dm.GetActor("Prefab/attackLabel.prefab");
        dm.ps = victory;
        engine = BattleEngine.GetInstance();
        foreach (var name in new[] { "BossStageStart", "StageEnd", "HideShowInfoPage", "ShowShowInfoPage", "ShowChangeScene" })
        {
            string n = name;
            EventManager.GetInstance().AddListener(n, () => events.Add(n));
        }
    }

    /// <summary>A unit on a board cell, made as the board makes it (model, Role, name, parent, Init).</summary>
    protected Role Place(bool enemy, int id, int cell)
    {
        var row = dm.GetRoleByID(id) ?? throw new ArgumentException("no unit " + id);
        var go = GameObject.Instantiate(dm.GetActor(row.model), actorNode.transform);
        var role = go.AddComponent<Role>();
        go.name = (enemy ? "enemy_" : "self_") + row.type.ToString(CultureInfo.InvariantCulture) + "_" + id.ToString(CultureInfo.InvariantCulture) + "|" + cell.ToString(CultureInfo.InvariantCulture);
        var p = GameCommon.GetPosByIndex(enemy, cell);
        role.Init(id, enemy, cell, new Vector3(p.X, ConstType.modelY, p.Y));
        (enemy ? dm.enemyActors : dm.mySelfActors).Add(role);
        return role;
    }

    protected Role Mine(int id, int cell) => Place(false, id, cell);
    protected Role Enemy(int id, int cell) => Place(true, id, cell);

    /// <summary>The stage's own line-up on the enemy half, set up while the stage is current.</summary>
    protected void PlaceStageEnemies(int stage)
    {
        dm.ud.currentStage = stage;
        foreach (var (cell, id) in dm.GetEnemyInfo(dm.GetStageByID(stage))) Enemy(id, cell);
    }

    /// <summary>Play: the start time, the engine's battle start, then the flag, as the main screen does.</summary>
    protected void Play(int stage)
    {
        dm.ud.currentStage = stage;
        engine.startTime = (float)world.Time.RealTime;
        engine.InitBattle(stage);
        dm.gameStart = true;
    }

    /// <summary>Steps until the battle has ended; the number of battle frames it took.</summary>
    protected int RunToEnd(float maxSeconds = 300)
    {
        int frames = 0;
        while (dm.gameStart)
        {
            Assert.True(frames < maxSeconds / Dt, $"the battle did not end within {maxSeconds} s");
            world.Step(Dt);
            frames++;
        }
        return frames;
    }

    protected void Seconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Dt - 1e-3f); i++) world.Step(Dt);
    }

    /// <summary>Lets the result page of the last battle open and closes it, then takes the board down, as the main screen does.</summary>
    protected void ClearBoard()
    {
        Seconds(BattleEngine.ResultPageDelay + 0.1f);
        if (UIManager.GetInstance().GetActiveUIPageByName(GameOverPage.PageName) != null)
            UIManager.GetInstance().PopPage(GameOverPage.PageName);
        foreach (var r in dm.mySelfActors) GameObject.Destroy(r.gameObject);
        foreach (var r in dm.enemyActors) GameObject.Destroy(r.gameObject);
        dm.mySelfActors.Clear();
        dm.enemyActors.Clear();
        world.Step(Dt);
    }

    protected List<KeyValuePair<string, object>> Event(string id) => analytics.Events.Last(e => e.id == id).p;
}
