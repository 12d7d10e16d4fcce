/*
 * Builds a scene that shows the built content page by page. Boot prepares the world and loads the
 * scene, which runs Setup: it makes the camera, light and bars, fills the page list from resource
 * paths and shows one page. A page holds just a title, a camera pose and a build callback, so its
 * objects are made when Show calls it and go with the page root when the next page opens. The
 * components at the end work inside a page: AnimationCycler steps a unit through its animations,
 * EffectReplay respawns an effect, and DestroyWith ties interface objects to the page root.
 */
using System.Numerics;
using Brimvale.Engine;

using Brimvale.Game;

namespace Brimvale.Gallery;

/// <summary>
/// The content gallery (<c>--gallery</c>): every unit cycling its animations, every effect and prop
/// replaying, each scenery around the board, and every picture with its path, for the people who
/// make content. Pages are found from what the built content holds, so new content shows up
/// without touching this file. Left/Right (or the arrow buttons) turn pages.
/// </summary>
public sealed class ContentGallery : Component
{
    /// <summary>
    /// BattleGalleryStack compares the active scene's name with this before it makes the page
    /// stack, so the scene must be registered under the same constant.
    /// </summary>
    public const string SceneName = "Gallery";

    /// <summary>One page: a title and what builds it under the page root.</summary>
    public sealed class Page
    {
        public string title;
        /// <summary>
        /// Gets the gallery and a fresh page root. What it makes must sit under that root or be
        /// tied to it, or it stays behind when the page is turned.
        /// </summary>
        public Action<ContentGallery, Transform> build;
        public Vector3 cameraAt;
        /// <summary>
        /// A point to look at, not a direction; left unset it is the world origin.
        /// </summary>
        public Vector3 cameraLook;
    }

    public readonly List<Page> pages = new();
    public int current = -1;

    ResourceSystem resources;
    Transform pageRoot;
    /// <summary>
    /// The canvas shared by the bars, the arrows and the picture grids. It is not under the page
    /// root, so turning a page does not clear it.
    /// </summary>
    Transform uiRoot;
    Camera cam;
    Text title;
    Text status;

    static readonly Color Ink = Color.FromHex("#1E2A3A");
    static readonly Color Paper = Color.FromHex("#FFF8EC");

    /// <summary>Opens the gallery scene in <paramref name="world"/>; it saves nothing.</summary>
    public static void Boot(World world, string firstPage, string contentRoot = null)
    {
        world.MakeCurrent();
        world.Settings = new MemorySettingsStore();
        if (contentRoot != null) ResourceSystem.Install(world, contentRoot);
        GameBoot.InstallSystems(world);
        // Registering only stores this callback; the load below runs it, so Setup builds the first
        // page while the scene is still loading.
        world.Scenes.Register(SceneName, scene =>
        {
            var go = new GameObject("Gallery");
            var g = go.AddComponent<ContentGallery>();
            g.Setup(ResourceSystem.Of(scene.World), firstPage);
        });
        world.Scenes.LoadSceneNow(SceneName);
    }

    void Setup(ResourceSystem system, string firstPage)
    {
        resources = system;
        if (!resources.BundleLoaded) resources.LoadBundle();
        // The order matters: Show writes to the camera and labels made here, and the search for
        // the first page needs the filled list.
        BuildStage();
        FindPages();
        int first = 0;
        if (!string.IsNullOrEmpty(firstPage))
        {
            // Matches the start of a title, ignoring case: "battle" opens the first title that
            // begins with "Battle". No match gives -1, which falls back to page 0.
            first = pages.FindIndex(p => p.title.StartsWith(firstPage, StringComparison.OrdinalIgnoreCase));
            if (first < 0) { Log.Warning($"gallery: no page starts with \"{firstPage}\"; opening the first"); first = 0; }
        }
        Show(first);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Right)) Turn(1);
        if (Input.GetKeyDown(KeyCode.Left)) Turn(-1);
    }

    public void Turn(int by)
    {
        if (pages.Count == 0) return;
        // Wraps at both ends. The remainder of a negative number is negative in C#, hence the
        // added count: with 10 pages, going back from 0 gives -1, then 9; going on from 9 gives 0.
        Show(((current + by) % pages.Count + pages.Count) % pages.Count);
    }

    public void Show(int index)
    {
        if (index < 0 || index >= pages.Count) return;
        current = index;
        // Destroyed at once, not deferred, because GalleryBattle clears the shared unit lists and
        // the gameStart flag when it goes. Done after the next build, that would wipe the battle
        // just set up.
        if (pageRoot != null) GameObject.DestroyImmediate(pageRoot.gameObject);
        pageRoot = new GameObject("page").transform;
        var page = pages[index];
        cam.transform.position = page.cameraAt;
        cam.transform.LookAt(page.cameraLook);
        title.text = $"{page.title}   <color=#7A8699>{index + 1}/{pages.Count}</color>";
        // Blanked before the build, since a builder may set its own status.
        status.text = "";
        // A page that throws is logged and left half built, so the other pages can still be
        // reached.
        try { page.build(this, pageRoot); }
        catch (Exception e) { Log.Exception(e, "gallery page " + page.title); }
        Log.Info($"gallery: {page.title}");
    }

    // ---- the fixed parts: camera, light, title bar, arrows ----

    void BuildStage()
    {
        var camGo = new GameObject("Main Camera");
        camGo.transform.SetParent(transform, false);
        cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40;
        cam.backgroundColor = Color.FromHex("#BFE3F7");

        var lightGo = new GameObject("Directional Light");
        lightGo.transform.SetParent(transform, false);
        var light = lightGo.AddComponent<Light>();
        light.color = Color.FromHex("#FFF4E0");
        light.intensity = 0.8f;
        light.ambient = new Color(0.5f, 0.52f, 0.6f);
        lightGo.transform.localEulerAngles = new Vector3(50, 30, 0);

        var canvasGo = new GameObject("Canvas", ui: true);
        canvasGo.AddComponent<Canvas>();
        uiRoot = canvasGo.transform;
        var bar = Panel("titleBar", uiRoot, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -70), new Vector2(-40, 110), Paper, 28);
        title = Label("title", bar.transform, "", 44, Ink);
        // With stretched anchors the size is relative to the canvas: -300 makes the bar 300
        // narrower, which leaves room for an arrow at each end.
        var foot = Panel("statusBar", uiRoot, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 70), new Vector2(-300, 90), new Color(1, 1, 1, 0.8f), 24);
        status = Label("status", foot.transform, "", 30, Ink);
        Arrow("prev", "◀", new Vector2(0, 0), new Vector2(80, 70), () => Turn(-1));
        Arrow("next", "▶", new Vector2(1, 0), new Vector2(-80, 70), () => Turn(1));
    }

    void Arrow(string name, string glyph, Vector2 anchor, Vector2 pos, Action onClick)
    {
        var img = Panel(name, uiRoot, anchor, anchor, pos, new Vector2(120, 90), Color.FromHex("#3D7BE0"), 24);
        // Panel switches raycasts off, so the arrow needs them back on to be clicked.
        img.raycastTarget = true;
        Label("glyph", img.transform, glyph, 48, Color.white);
        var button = img.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
    }

    static Image Panel(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Color color, float radius)
    {
        // Node takes size before position, the reverse of Panel's own order. Both are Vector2, so
        // a swap would still compile.
        var img = UiBuild.Fill(UiBuild.Node(name, parent, anchorMin, anchorMax, size, pos, prototype: false), color, radius);
        img.raycastTarget = false;
        return img;
    }

    static Text Label(string name, Transform parent, string text, float size, Color color)
    {
        var t = UiBuild.Label(UiBuild.Stretched(name, parent, prototype: false), text, size, color);
        t.wrap = false;
        t.bestFit = true;
        return t;
    }

    public void SetStatus(string text) => status.text = text;

    // ---- pages, from what the content holds ----

    void FindPages()
    {
        var bundle = resources.ListPaths(builtinStore: false).ToList();
        var builtin = resources.ListPaths(builtinStore: true).ToList();

        // Units by family: the folder and the name before the level number ("Model/Hero/melee_03").
        var families = bundle.Where(p => p.StartsWith("Model/", StringComparison.Ordinal) && p.EndsWith(".prefab", StringComparison.Ordinal))
            .GroupBy(Family).OrderBy(g => g.Key, StringComparer.Ordinal);
        foreach (var family in families)
        {
            // Declared inside the loop so that each page's callback keeps its own list; the
            // callbacks run long after the loop has ended.
            var paths = family.ToList();
            bool big = family.Key.Contains("boss", StringComparison.OrdinalIgnoreCase);
            float gap = big ? 5.6f : 3.4f;
            pages.Add(new Page
            {
                title = "Units · " + family.Key,
                cameraAt = new Vector3(0, big ? 30 : 24, big ? -30 : -24),
                cameraLook = new Vector3(0, 1, big ? -3 : -1.5f),
                build = (g, root) => g.BuildUnits(root, paths, gap),
            });
        }

        // A prefab outside the excluded folders counts as an effect or prop, so one in a new
        // folder shows up here.
        var effects = bundle.Where(p => p.EndsWith(".prefab", StringComparison.Ordinal)
                                        && !p.StartsWith("Model/", StringComparison.Ordinal) && !p.StartsWith("Scene/", StringComparison.Ordinal)
                                        && !p.StartsWith("Sample/", StringComparison.Ordinal)).ToList(); // the pipeline's own smoke-test entries
        // Eight entries fill the two columns by four rows that BuildEffects lays out. The index
        // starts at 0, hence the + 1 in the title.
        foreach (var (chunk, n) in effects.Chunk(8).Select((c, i) => (c, i)))
        {
            var paths = chunk.ToList();
            pages.Add(new Page
            {
                title = $"Effects and props {n + 1}",
                cameraAt = new Vector3(0, 30, -28),
                cameraLook = new Vector3(0, 0, -1),
                build = (g, root) => g.BuildEffects(root, paths),
            });
        }

        // The camera pose equals that of the battle pages, so a scenery is framed here as it is in
        // a battle.
        foreach (var scene in bundle.Where(p => p.StartsWith("Scene/", StringComparison.Ordinal) && p.EndsWith(".prefab", StringComparison.Ordinal)))
            pages.Add(new Page
            {
                title = "Scenery · " + Path.GetFileNameWithoutExtension(scene),
                cameraAt = new Vector3(0, 40, -33),
                cameraLook = new Vector3(0, 0, -1.5f),
                build = (g, root) => g.BuildScenery(root, scene),
            });

        // Adds nothing when the stage table is not in the content.
        BattleGallery.AddPages(pages, resources);

        // The flag records which store a picture came from, because BuildPictures loads the two
        // kinds differently. Bundle pictures come first.
        var pictures = bundle.Where(p => p.EndsWith(".png", StringComparison.Ordinal)).Select(p => (p, false))
            .Concat(builtin.Where(p => p.EndsWith(".png", StringComparison.Ordinal)).Select(p => (p, true))).ToList();
        // Thirty pictures make six rows of the five columns in BuildPictures.
        foreach (var (chunk, n) in pictures.Chunk(30).Select((c, i) => (c, i)))
        {
            var list = chunk.ToList();
            pages.Add(new Page
            {
                title = $"Pictures {n + 1}",
                cameraAt = new Vector3(0, 10, -20),
                cameraLook = Vector3.Zero,
                build = (g, root) => g.BuildPictures(list),
            });
        }
        if (pages.Count == 0)
            pages.Add(new Page { title = "No content built", cameraAt = new Vector3(0, 10, -20), build = (g, _) => g.SetStatus("the content bundle is empty or missing") });
    }

    /// <summary>
    /// "Model/Hero/melee_03.prefab" gives "Hero melee". The part after the last underscore is cut
    /// only when it is a whole number, so "king_red" stays whole, and a name such as "_03" is kept
    /// because cutting it would leave nothing.
    /// </summary>
    static string Family(string path)
    {
        var stem = Path.GetFileNameWithoutExtension(path);
        int cut = stem.LastIndexOf('_');
        var kind = cut > 0 && int.TryParse(stem[(cut + 1)..], out _) ? stem[..cut] : stem;
        var folder = Path.GetFileName(Path.GetDirectoryName(path));
        return folder + " " + kind;
    }

    /// <summary>
    /// Returns null after logging when the path does not load, so callers must check before they
    /// use the result.
    /// </summary>
    GameObject Spawn(string path, Transform parent, Vector3 at)
    {
        var template = resources.Load<GameObject>(path);
        if (template == null) { Log.Error("gallery: cannot load " + path); return null; }
        var go = GameObject.Instantiate(template, parent);
        go.transform.localPosition = at;
        return go;
    }

    // The window is portrait, so pages are laid out in narrow columns.
    const int UnitColumns = 3;

    void BuildUnits(Transform root, List<string> paths, float gap)
    {
        // Rounds up: 7 units in 3 columns give (7 + 2) / 3 = 3 rows.
        int rows = (paths.Count + UnitColumns - 1) / UnitColumns;
        Ground(root, new Vector3(UnitColumns * gap + 2, 0.2f, rows * gap * 1.2f + 2), Color.FromHex("#8CCB6A"), new Vector3(0, 0, RowZ(rows - 1, gap) / 2));
        for (int i = 0; i < paths.Count; i++)
        {
            int row = i / UnitColumns, col = i % UnitColumns;
            // Centres a short last row. With 7 units the third row holds one, so its x is 0; a
            // full row sits at -gap, 0 and +gap.
            int inRow = Math.Min(UnitColumns, paths.Count - row * UnitColumns);
            var slot = new GameObject(Path.GetFileNameWithoutExtension(paths[i])).transform;
            slot.SetParent(root, false);
            slot.localPosition = new Vector3((col - (inRow - 1) / 2f) * gap, 0, RowZ(row, gap));
            Caption(slot, slot.name);
            var unit = Spawn(paths[i], slot, Vector3.Zero);
            // A model that fails to load leaves its caption standing, and the rest of the page is
            // still built.
            if (unit == null) continue;
            unit.transform.localEulerAngles = new Vector3(0, 180, 0); // face the camera
            var cycler = unit.AddComponent<AnimationCycler>();
            cycler.gallery = this;
            // Starts the units 0.15 seconds apart. The first one gets exactly 0, which
            // AnimationCycler also takes as the sign to write the status line.
            cycler.offset = i * 0.15f;
        }
    }

    /// <summary>
    /// Rows run towards the camera: with a gap of 3.4 they lie at 6, 1.92 and -2.16.
    /// </summary>
    static float RowZ(int row, float gap) => 6 - row * gap * 1.2f;

    void BuildEffects(Transform root, List<string> paths)
    {
        Ground(root, new Vector3(18, 0.2f, 30), Color.FromHex("#9FB4C9"), new Vector3(0, 0, -1));
        for (int i = 0; i < paths.Count; i++)
        {
            // The row is an integer division, so entries pair up: entry 5 goes to x = 4 and z = 9
            // - 2 * 7 = -5.
            var at = new Vector3((i % 2 - 0.5f) * 8f, 0, 9 - i / 2 * 7f);
            var slot = new GameObject(paths[i]).transform;
            slot.SetParent(root, false);
            slot.localPosition = at;
            // The slot starts empty; the component fills it on its first update.
            var replay = slot.gameObject.AddComponent<EffectReplay>();
            replay.gallery = this;
            replay.path = paths[i];
            Caption(slot, paths[i]);
        }
    }

    internal GameObject Replay(string path, Transform slot) => Spawn(path, slot, Vector3.Zero);

    void BuildScenery(Transform root, string path)
    {
        Spawn(path, root, Vector3.Zero);
        // The board and a few units, to judge the framing.
        var start = resources.LoadBuiltin<GameObject>(GameBoot.StartSceneTemplate);
        var board = start?.transform.Find("board");
        if (board != null) GameObject.Instantiate(board.gameObject, root);
        var samples = new[] { ("Model/Hero/melee_03.prefab", 2), ("Model/Hero/ranged_02.prefab", 7), ("Model/Hero/melee_06.prefab", 13),
                              ("Model/Enemy/brute_02.prefab", 3), ("Model/Enemy/archer_03.prefab", 8), ("Model/Enemy/boss_01.prefab", 12) };
        // Checked first so that sample models missing from the content are skipped quietly instead
        // of being logged as errors by Spawn.
        var bundle = resources.ListPaths(builtinStore: false).ToHashSet();
        foreach (var (model, cell) in samples)
        {
            if (!bundle.Contains(model)) continue;
            bool enemy = model.Contains("/Enemy/", StringComparison.Ordinal);
            // The board position is two-dimensional; its Y becomes the world's Z.
            var p = GameCommon.GetPosByIndex(enemy, cell);
            var unit = Spawn(model, root, new Vector3(p.X, 0, p.Y));
            if (unit != null && enemy) unit.transform.localEulerAngles = new Vector3(0, 180, 0);
        }
    }

    void BuildPictures(List<(string path, bool builtin)> list)
    {
        var grid = new GameObject("pictures", ui: true).transform;
        grid.SetParent(uiRoot, false);
        ((RectTransform)grid).Stretch();
        // Destroyed with the page: the page root owns a marker that removes the grid.
        pageRoot.gameObject.AddComponent<DestroyWith>().other = grid.gameObject;
        for (int i = 0; i < list.Count; i++)
        {
            var (path, builtin) = list[i];
            // Drops ".png", which is sure to be there because FindPages picks by that ending.
            // Built-in sprites load by the bare name, bundle sprites by the full path.
            var stem = path[..^4];
            var sprite = builtin ? resources.LoadBuiltin<Sprite>(stem) : resources.Load<Sprite>(path);
            // Picture 7 falls in column 2, row 1, which puts its cell at x = 0 and y = -490,
            // measured from the top centre.
            int col = i % 5, row = i / 5;
            var cell = Panel("cell" + i, grid, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
                new Vector2((col - 2) * 200, -230 - row * 260), new Vector2(184, 244), Paper, 20);
            var picGo = UiBuild.Centered("picture", cell.transform, new Vector2(160, 160), new Vector2(0, 22), prototype: false);
            var img = picGo.AddComponent<Image>();
            img.sprite = sprite;
            img.preserveAspect = true;
            img.raycastTarget = false;
            // A picture that does not load keeps its cell as a red tile, so the failure shows on
            // the page.
            if (sprite == null) img.color = Color.FromHex("#E04848");
            var caption = Label("caption", cell.transform, (builtin ? "" : "◆ ") + stem.Replace("UIRes/", ""), 18, Ink);
            var crt = (RectTransform)caption.transform;
            // Label stretches its text over the whole cell, so the caption is anchored again to a
            // strip 48 high at the bottom, below the picture.
            crt.anchorMin = new Vector2(0, 0);
            crt.anchorMax = new Vector2(1, 0);
            crt.sizeDelta = new Vector2(-10, 48);
            crt.anchoredPosition = new Vector2(0, 28);
        }
        SetStatus("◆ bundle picture · others built-in");
    }

    static void Ground(Transform root, Vector3 size, Color color, Vector3 centre)
    {
        var go = new GameObject("ground");
        go.transform.SetParent(root, false);
        // The slabs are 0.2 thick; lowering them by half of that puts the top at height 0, where
        // units and effects stand.
        go.transform.localPosition = centre + new Vector3(0, -0.1f, 0);
        var recipe = new MeshRecipe { name = "gallery ground", parts = { new MeshPart { shape = "roundedBox", size = size, bevel = 0.1f, color = color } } };
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = recipe.Build();
        mr.material = new Material(Color.white);
    }

    static void Caption(Transform under, string text)
    {
        var go = new GameObject("galleryCaption", ui: true);
        go.transform.SetParent(under, false);
        go.transform.localPosition = new Vector3(0, 0.05f, -1.6f);
        // Brings canvas units down to world size: the 320 by 56 rectangle becomes about 4.5 by
        // 0.8.
        go.transform.localScale = new Vector3(0.014f);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        ((RectTransform)go.transform).sizeDelta = new Vector2(320, 56);
        var t = Label("text", go.transform, text, 34, Ink);
        t.outlineWidth = 3;
        t.outlineColor = Color.white;
    }
}

/// <summary>Plays a gallery unit's animations in turn: idle, move, attack, jump, win, die.</summary>
public sealed class AnimationCycler : Component
{
    /// <summary>
    /// Must stay above Status, since static fields are initialised in the order they are written
    /// and Status is built from this array. One full round takes 11.6 seconds.
    /// </summary>
    static readonly (string trigger, float seconds)[] Steps =
        [("idle", 2f), ("move", 2f), ("attack", 2.4f), ("jump", 1.2f), ("win", 2f), ("die", 2f)];
    // Made once: the status line changes every step, and the page should run without allocating.
    static readonly string[] Status = Array.ConvertAll(Steps, s => "playing: " + s.trigger);

    public ContentGallery gallery;
    public float offset;
    Animator animator;
    /// <summary>
    /// Starts at -1 so that the first advance lands on entry 0, "idle".
    /// </summary>
    int step = -1;
    float left;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        left = offset;
    }

    protected override void Update()
    {
        if (animator == null || animator.controller == null) return;
        left -= Time.DeltaTime;
        if (left > 0) return;
        step = (step + 1) % Steps.Length;
        var (trigger, seconds) = Steps[step];
        // Set afresh rather than added to, so time overshot in a frame is dropped and a step can
        // last slightly longer than listed.
        left = seconds;
        // A trigger is preferred, then a state of the same name. With neither, the unit goes on
        // with what it was playing until a later step.
        if (animator.controller.UsesTrigger(trigger)) animator.SetTrigger(trigger);
        else if (animator.controller.FindState(trigger) != null) animator.Play(trigger);
        // One unit alone reports, or the staggered units would overwrite each other's text.
        if (gallery != null && offset == 0) gallery.SetStatus(Status[step]);
    }
}

/// <summary>Instantiates an effect or prop, and again every few seconds once it is gone or done.</summary>
public sealed class EffectReplay : Component
{
    public ContentGallery gallery;
    public string path;
    public float every = 3f;
    GameObject shown;
    /// <summary>
    /// Starts at 0, so the first update spawns without waiting.
    /// </summary>
    float left;

    protected override void Update()
    {
        left -= Time.DeltaTime;
        if (left > 0) return;
        left = every;
        // The timer alone decides: whatever still shows is removed when the interval ends,
        // finished or not. The check covers effects that have already removed themselves.
        if (shown != null) GameObject.Destroy(shown);
        shown = gallery?.Replay(path, transform);
        // A failed load ends this round here; the next interval tries again.
        if (shown == null) return;
        // Props with an opening or moving animation show it.
        var animator = shown.GetComponentInChildren<Animator>();
        // The first trigger in this order that the controller uses wins, so a prop with both
        // "open" and "move" shows "open".
        foreach (var trigger in new[] { "open", "move", "start" })
            if (animator?.controller != null && animator.controller.UsesTrigger(trigger)) { animator.SetTrigger(trigger); break; }
    }
}

/// <summary>Destroys another object together with this one (interface parts of a gallery page).</summary>
public sealed class DestroyWith : Component
{
    public GameObject other;
    /// <summary>
    /// The other object may already be gone, for example when the whole scene is torn down, hence
    /// the check.
    /// </summary>
    protected override void OnDestroy() { if (other != null) GameObject.Destroy(other); }
}
