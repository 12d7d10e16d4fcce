using Brimvale.Engine;
using Brimvale.Headless;
using Brimvale.Game.Tests.Services;

namespace Brimvale.Game.Tests.Battle;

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
    readonly HeadlessBattle battle;
    protected GameObject actorNode, canvas;
    protected ParticleSystem victory;
    protected readonly List<string> events = new();

    protected BattleFixture()
    {
        world.SetService<IAnalyticsSdk>(analytics);
        battle = new HeadlessBattle(world, audio =>
        {
            audio.audioSource = sounds;
            audio.musicSource = new RecordingPlayer();
            audio.library = new KeyLibrary();
        }, Dt);
        (canvas, actorNode, victory) = (battle.Canvas, battle.ActorNode, battle.Victory);
        dm = battle.Data;
        dm.ps = victory;
        engine = battle.Engine;
        foreach (var name in new[] { "BossStageStart", "StageEnd", "HideShowInfoPage", "ShowShowInfoPage", "ShowChangeScene" })
        {
            string n = name;
            EventManager.GetInstance().AddListener(n, () => events.Add(n));
        }
    }

    /// <summary>A unit on a board cell, made as the board makes it (model, Role, name, parent, Init).</summary>
    protected Role Place(bool enemy, int id, int cell) => battle.Place(enemy, id, cell);

    protected Role Mine(int id, int cell) => Place(false, id, cell);
    protected Role Enemy(int id, int cell) => Place(true, id, cell);

    /// <summary>The stage's own line-up on the enemy half, set up while the stage is current.</summary>
    protected void PlaceStageEnemies(int stage) => battle.PlaceStage(stage);

    /// <summary>Play: the start time, the engine's battle start, then the flag, as the main screen does.</summary>
    protected void Play(int stage) => battle.Play(stage);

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
