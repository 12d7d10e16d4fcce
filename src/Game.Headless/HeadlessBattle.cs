using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Headless;

/// <summary>What the main screen does while a battle runs: one battle frame per game frame.</summary>
public sealed class BattleDriver : Component
{
    protected override void Update()
    {
        if (DataManager.GetInstance().gameStart) BattleEngine.GetInstance().Update(Time.DeltaTime);
    }
}

/// <summary>
/// A battle without the main screen, on a fixed clock: the shipped tables and models from the
/// content bundle, an "actorNode" under which units are placed the way the board places them, and
/// the engine advanced once per frame while the battle runs. Benchmarks and the autoplay use it.
/// </summary>
public sealed class HeadlessBattle : IDisposable
{
    public World World { get; }
    /// <summary>The clock of a world made here; null for a world made elsewhere, whose maker moves its clock.</summary>
    public ManualWallClock Wall { get; }
    public float FrameStep { get; }
    public GameObject Canvas { get; private set; }
    public GameObject ActorNode { get; private set; }
    /// <summary>The victory effect "win" under the actor node.</summary>
    public ParticleSystem Victory { get; private set; }
    public DataManager Data { get; }
    public BattleEngine Engine { get; }
    readonly bool ownsWorld;

    sealed class Bundle : IGameResources
    {
        readonly ResourceSystem system;
        public Bundle(ResourceSystem system) => this.system = system;
        public T GetResources<T>(string name) where T : class => system.Load<T>(name);
    }

    /// <summary>Every clip is there and sounds like nothing.</summary>
    sealed class SilentClips : IAudioLibrary
    {
        static readonly object Clip = new();
        public object Load(string key) => Clip;
        public void LoadAsync(string key, Action<object> done) => done(Clip);
    }

    /// <summary>A battle in a world of its own, seeded, on a clock that moves one frame step per frame.</summary>
    public HeadlessBattle(string contentRoot = null, int seed = 1, float frameStep = 1f / 60f)
    {
        Wall = new ManualWallClock();
        World = new World(Wall) { Random = new Random(seed) };
        ownsWorld = true;
        FrameStep = frameStep;
        (Data, Engine) = SetUp(contentRoot, null);
    }

    /// <summary>
    /// The same battle scene in a world made elsewhere (a test's, with its own store and services);
    /// <paramref name="setUpAudio"/> fits out the sound player (silent when null). The world stays its maker's.
    /// </summary>
    public HeadlessBattle(World world, Action<AlwaysAdHere> setUpAudio = null, float frameStep = 1f / 60f)
    {
        World = world;
        FrameStep = frameStep;
        (Data, Engine) = SetUp(null, setUpAudio);
    }

    (DataManager, BattleEngine) SetUp(string contentRoot, Action<AlwaysAdHere> setUpAudio)
    {
        World.MakeCurrent();
        var bundle = ResourceSystem.Install(World, contentRoot);
        if (!bundle.LoadBundle()) throw new InvalidOperationException("the content bundle does not load from " + bundle.ContentRoot);
        World.SetService<IGameResources>(new Bundle(bundle));
        World.Scenes.Register("StartScene", _ =>
        {
            Canvas = new GameObject("Canvas", true);
            Canvas.AddComponent<Canvas>();
            ActorNode = new GameObject("actorNode");
            var win = new GameObject("win");
            win.transform.SetParent(ActorNode.transform, false);
            Victory = win.AddComponent<ParticleSystem>();
            Victory.playOnAwake = false;
            Victory.Stop(true);
            new GameObject("battleDriver").AddComponent<BattleDriver>();
            // The sound player, silent unless told otherwise: no device, no clips, but the same calls as in the game.
            var audio = new GameObject("AlwaysAdHere").AddComponent<AlwaysAdHere>();
            if (setUpAudio != null) setUpAudio(audio);
            else audio.library = new SilentClips();
            AlwaysAdHere.instance = audio;
        });
        World.Scenes.LoadSceneNow("StartScene");
        UIManager.GetInstance().InitScene("StartScene");
        var data = DataManager.GetInstance();
        data.LoadingJson();
        data.attackedLabel = data.GetActor("Prefab/attackLabel.prefab");
        return (data, BattleEngine.GetInstance());
    }

    /// <summary>A unit on a board cell: model, Role, name "self_/enemy_type_id|cell", parent, Init.</summary>
    public Role Place(bool enemy, int id, int cell)
    {
        World.MakeCurrent();
        return Role.Spawn(ActorNode.transform, enemy, id, cell) ?? throw new ArgumentException("no unit " + id + " (or no model for it)");
    }

    /// <summary>The stage's line-up on the enemy half, set up while that stage is current.</summary>
    public void PlaceStage(int stage)
    {
        Data.ud.currentStage = stage;
        foreach (var (cell, id) in Data.GetEnemyInfo(Data.GetStageByID(stage))) Place(true, id, cell);
    }

    /// <summary>Play, as the main screen does it: the start time, the engine's start, the flag.</summary>
    public void Play(int stage)
    {
        World.MakeCurrent();
        Data.ud.currentStage = stage;
        Engine.startTime = (float)World.Time.RealTime;
        Engine.InitBattle(stage);
        Data.gameStart = true;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(FrameStep);
            Wall?.Advance(FrameStep);
        }
    }

    /// <summary>Frames until the battle ends (at most <paramref name="maxFrames"/>; -1 when it did not end).</summary>
    public int RunToEnd(int maxFrames = 60 * 600)
    {
        for (int frames = 0; frames < maxFrames; frames++)
        {
            if (!Data.gameStart) return frames;
            Step();
        }
        return Data.gameStart ? -1 : maxFrames;
    }

    /// <summary>Takes every unit off the board.</summary>
    public void ClearBoard()
    {
        World.MakeCurrent();
        foreach (var r in Data.mySelfActors) GameObject.Destroy(r.gameObject);
        foreach (var r in Data.enemyActors) GameObject.Destroy(r.gameObject);
        Data.mySelfActors.Clear();
        Data.enemyActors.Clear();
        Step();
    }

    public void Dispose()
    {
        if (ownsWorld) World.ShutDown();
    }
}
