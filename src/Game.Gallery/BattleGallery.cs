using System.Globalization;
using System.Numerics;
using Brimvale.Engine;

using Brimvale.Game;

namespace Brimvale.Gallery;

/// <summary>
/// Gallery pages of the battle and its result: a running battle on a scenery (units walking and
/// striking, shots in flight, life bars, gold labels, then the result page), a boss battle, and
/// the result page's two faces with the wheel turning. They use the shipped tables and the real
/// battle engine, so what they show is what a player sees.
/// </summary>
public static class BattleGallery
{
    // The battle's own view (the camera rig's "start" state: 51° down from (0, 42, -33)).
    static readonly Vector3 BattleCamera = new(0, 42, -33), BattleLook = new(0, 0, 1.01f);

    public static void AddPages(List<ContentGallery.Page> pages, ResourceSystem resources)
    {
        if (resources.Load<TextAsset>("Bin/StageData.bytes") == null) return;
        pages.Add(new ContentGallery.Page
        {
            title = "Battle · 15 v 15",
            cameraAt = BattleCamera,
            cameraLook = BattleLook,
            build = (g, root) => Battle(root, resources, 30, "Scene/meadow.prefab", 4,
                new[] { 106, 106, 107, 106, 106, 105, 106, 107, 106, 105, 106, 105, 106, 105, 106 },
                new[] { 205, 206, 206, 206, 205 }),
        });
        pages.Add(new ContentGallery.Page
        {
            // The benchmark's battle, for frame times in the window: it does not end.
            title = "Battle · busiest, level 11",
            cameraAt = BattleCamera,
            cameraLook = BattleLook,
            build = (g, root) => Battle(root, resources, 55, "Scene/volcano.prefab", 1e6,
                Enumerable.Repeat(111, 10).ToArray(), Enumerable.Repeat(211, 5).ToArray(),
                enemies: Enumerable.Range(1, 15).Select(cell => (cell, cell <= 5 ? 1111 : 1011)).ToArray()),
        });
        pages.Add(new ContentGallery.Page
        {
            title = "Battle · boss",
            cameraAt = BattleCamera,
            cameraLook = BattleLook,
            build = (g, root) => Battle(root, resources, 10, "Scene/desert.prefab", 2,
                new[] { 104, 104, 104, 103, 104, 104, 103, 104 },
                new[] { 203, 204, 204, 203 }),
        });
        pages.Add(new ContentGallery.Page
        {
            title = "Result · victory",
            cameraAt = BattleCamera,
            cameraLook = BattleLook,
            build = (g, root) => Result(root, resources, true, 0.0f, stageWon: 5, stageIndex: 0),
        });
        pages.Add(new ContentGallery.Page
        {
            title = "Result · defeat, second try",
            cameraAt = BattleCamera,
            cameraLook = BattleLook,
            build = (g, root) => Result(root, resources, false, 0.456f, stageWon: 7, stageIndex: 2),
        });
    }

    static DataManager Data()
    {
        var dm = DataManager.GetInstance();
        ResourcesManager.GetInstance();
        if (dm.GetRoleData().Count == 0) dm.LoadingJson();
        dm.attackedLabel ??= dm.GetActor("Prefab/attackLabel.prefab");
        dm.ud ??= UserData.NewPlayer();
        return dm;
    }

    static void PageStack() => BattleGalleryStack.Ready();

    static void Battle(Transform root, ResourceSystem resources, int stage, string scenery, double lifeFactor, int[] front, int[] back,
        (int cell, int id)[] enemies = null)
    {
        var dm = Data();
        PageStack();
        var sceneryTemplate = resources.Load<GameObject>(scenery);
        if (sceneryTemplate != null) GameObject.Instantiate(sceneryTemplate, root);
        var board = resources.LoadBuiltin<GameObject>(GameBoot.StartSceneTemplate)?.transform.Find("board");
        if (board != null) GameObject.Instantiate(board.gameObject, root);
        var actorNode = new GameObject("actorNode").transform;
        actorNode.SetParent(root, false);
        var engine = BattleEngine.GetInstance();
        engine.actorNode = actorNode.gameObject;
        var driver = root.gameObject.AddComponent<GalleryBattle>();

        dm.mySelfActors.Clear();
        dm.enemyActors.Clear();
        dm.ud.currentStage = stage;
        // Front rows from the middle line back, then the back row.
        int[] frontCells = { 13, 12, 14, 11, 15, 8, 7, 9, 6, 10 };
        int n = 0;
        foreach (int id in front) if (n < frontCells.Length) Place(actorNode, false, id, frontCells[n++]);
        n = 0;
        int[] backCells = { 3, 2, 4, 1, 5 };
        foreach (int id in back) if (n < backCells.Length) Place(actorNode, false, id, backCells[n++]);
        if (enemies != null) foreach (var (cell, id) in enemies) Place(actorNode, true, id, cell);
        else foreach (var (cell, id) in dm.GetEnemyInfo(dm.GetStageByID(stage))) Place(actorNode, true, id, cell);
        // Longer lives, so the fight can be watched; the rules are the battle's own.
        foreach (var r in dm.mySelfActors) r.createStageLifeScale = lifeFactor;
        foreach (var r in dm.enemyActors) r.createStageLifeScale *= lifeFactor;
        engine.startTime = (float)Time.RealTime;
        engine.InitBattle(stage);
        dm.gameStart = true;
        driver.engine = engine;
    }

    static void Place(Transform actorNode, bool enemy, int id, int cell)
    {
        if (Role.Spawn(actorNode, enemy, id, cell) == null) Log.Error("gallery: no model for unit " + id);
    }

    static void Result(Transform root, ResourceSystem resources, bool win, float percent, int stageWon, int stageIndex)
    {
        var dm = Data();
        var sceneryTemplate = resources.Load<GameObject>("Scene/meadow.prefab");
        if (sceneryTemplate != null) GameObject.Instantiate(sceneryTemplate, root);
        dm.ud.currentStage = win ? stageWon + 1 : stageWon;
        dm.ud.stageIndex = stageIndex;
        dm.showRewardAd = false;
        // Pushed once the gallery scene is running (the first page is built while it loads).
        root.gameObject.AddComponent<GalleryBattle>().result = new List<object> { win, percent };
    }
}

static class BattleGalleryStack
{
    /// <summary>The gallery scene's page stack, made once the scene is running.</summary>
    public static void Ready()
    {
        var ui = UIManager.GetInstance();
        if (!ui.scenePageInfo.ContainsKey(ContentGallery.SceneName) && World.Current?.Scenes.ActiveScene?.name == ContentGallery.SceneName)
            ui.InitScene(ContentGallery.SceneName);
    }
}

/// <summary>Runs a gallery battle like the main screen does, and clears it away with its page.</summary>
public sealed class GalleryBattle : Component
{
    public BattleEngine engine;
    /// <summary>Page data of a result page to open at the start.</summary>
    public List<object> result;

    protected override void Start()
    {
        BattleGalleryStack.Ready();
        if (result == null) return;
        UIManager.GetInstance().PushPage<GameOverPage>(result);
    }

    protected override void Update()
    {
        if (engine != null && DataManager.GetInstance().gameStart) engine.Update(Time.DeltaTime);
    }

    protected override void OnDestroy()
    {
        var dm = DataManager.GetInstance();
        dm.gameStart = false;
        var e = BattleEngine.GetInstance();
        e.CleanAllBullet();
        e.Effects?.Clear();
        // The end of the battle may still be on its way to open the result page.
        Tweens.Kill(e);
        dm.mySelfActors.Clear();
        dm.enemyActors.Clear();
        var ui = UIManager.GetInstance();
        if (ui.GetActiveUIPageByName(GameOverPage.PageName) != null) ui.PopPage(GameOverPage.PageName);
    }
}
