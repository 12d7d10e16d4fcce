/*
 * Assembles a demonstration scene from primitives and keeps it moving. Build lays the board first,
 * then adds the camera, light, four hand-placed units, optionally the remaining cells and an extra
 * crowd, and finally the screen interface and a pointer logger. SpawnUnit makes a three-bone
 * figure and hands its body and arm to IdleBob; LifeBar shares the Ui helper with BuildInterface.
 * Once Build returns, the motion comes from small components that overwrite transforms, material
 * values or fill amounts in Update from Time.GameTime. Sparkles instead carries particle state
 * from frame to frame and advances it by Time.DeltaTime.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Desktop;

/// <summary>
/// A stand-in opening scene built in code: the board of two halves, a few placeholder units and
/// the top of the interface. It shows the renderer working until the real board scene exists.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Cell centres along X, 3 apart. BuildBoard indexes five columns and three rows with fixed
    /// loop limits, so shortening any of these arrays would throw there.
    /// </summary>
    static readonly float[] Columns = { -6, -3, 0, 3, 6 };
    /// <summary>
    /// Z centres from the back row to the one nearest the middle lane. The player's side is
    /// negative Z and the enemy's positive, which Build relies on when it picks a team with z &lt;
    /// 0.
    /// </summary>
    static readonly float[] PlayerRows = { -12, -8, -4 };
    static readonly float[] EnemyRows = { 12, 8, 4 };

    /// <summary>
    /// LifeBar compares a unit's team with this value to choose the bar's colour, so player units
    /// must be given this same colour.
    /// </summary>
    static readonly Color PlayerBlue = Color.FromHex("#3D7BE0");
    static readonly Color EnemyRed = Color.FromHex("#D9483B");

    /// <param name="units">With a full board, this many units in all (the board's 30, then more between the cells); 0 for the board's 30.</param>
    public static void Build(World world, bool fullBoard, int units = 0)
    {
        BuildBoard();

        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40;
        cam.backgroundColor = Color.FromHex("#8FD0F5");
        // The position is set before LookAt because the viewing direction depends on it: 40 down
        // over 31.5 forward, a pitch of about 52 degrees.
        camGo.transform.position = new Vector3(0, 40, -33);
        camGo.transform.LookAt(new Vector3(0, 0, -1.5f));

        var lightGo = new GameObject("Directional Light");
        var light = lightGo.AddComponent<Light>();
        light.color = Color.FromHex("#FFF4E0");
        light.intensity = 0.75f;
        light.ambient = new Color(0.5f, 0.52f, 0.6f);
        lightGo.transform.localEulerAngles = new Vector3(50, 30, 0);

        // Common parent of the units. It stays at the origin, unrotated and unscaled, so cell
        // coordinates serve directly as world positions.
        var world3d = new GameObject("actorNode").transform;
        // Cell 3 of the player's side: back row, middle column.
        var hero = SpawnUnit("hero_near", PlayerBlue, new Vector3(0, 0, -12), facingEnemy: true, level: 3, ranged: false, world3d);
        hero.gameObject.AddComponent<Sparkles>();
        var archer = SpawnUnit("hero_far", PlayerBlue, new Vector3(3, 0, -8), true, 2, ranged: true, world3d);
        Outline(archer, true);
        var enemy = SpawnUnit("enemy_near", EnemyRed, new Vector3(0, 0, 4), false, 2, false, world3d);
        enemy.gameObject.AddComponent<HitFlasher>();
        SpawnUnit("enemy_far", EnemyRed, new Vector3(-3, 0, 8), false, 1, true, world3d);

        if (fullBoard)
        {
            // Counts the units spawned by the two loops below; the four placed by hand are not
            // included, hence the "+ 4" in the second loop's condition.
            int n = 0;
            foreach (var z in PlayerRows.Concat(EnemyRows))
                foreach (var x in Columns)
                {
                    var at = new Vector3(x, 0, z);
                    // Skips the cells of the four units placed above. Exact comparison works
                    // because these coordinates are small whole numbers, which floats hold
                    // exactly. The other 26 cells are filled. Moving a hand-placed unit means
                    // changing its position here too.
                    if (at == new Vector3(0, 0, -12) || at == new Vector3(3, 0, -8) || at == new Vector3(0, 0, 4) || at == new Vector3(-3, 0, 8)) continue;
                    bool player = z < 0;
                    // Arguments are evaluated left to right, so n++ in the name has already run
                    // when level and ranged are worked out: unit0 gets level 1 + 1 % 4 = 2 and is
                    // melee, unit1 gets level 3 and is ranged.
                    SpawnUnit($"unit{n++}", player ? PlayerBlue : EnemyRed, at, player, 1 + n % 4, n % 2 == 0, world3d);
                }
            // More than a board's worth, for measuring how the frame grows with the unit count.
            for (int k = 0; n + 4 < units; k++)
            {
                // A 6 by 8 grid whose points fall midway between the board's cells. After 48 units
                // the grid repeats, shifted by 0.4 on both axes: k = 50 gives x = -1.5 and z =
                // -14, then a position of (-1.1, 0, -13.6).
                float x = -7.5f + 3 * (k % 6), z = -14 + 4 * (k / 6 % 8);
                var at = new Vector3(x + 0.4f * (k / 48), 0, z + 0.4f * (k / 48));
                // The team follows the unshifted z, which is never 0 (the middle rows are -2 and
                // 2), so shifted repeats keep the team of their grid row.
                bool player = z < 0;
                SpawnUnit($"unit{n++}", player ? PlayerBlue : EnemyRed, at, player, 1 + n % 4, n % 2 == 0, world3d);
            }
        }

        BuildInterface();
        new GameObject("pointerProbe").AddComponent<PointerProbe>();
    }

    /// <summary>
    /// Gathers the scenery into three meshes, ground, tiles and decor, instead of one object per
    /// box. Piece colours go into the mesh builder, so the materials are white to leave them
    /// unchanged.
    /// </summary>
    static void BuildBoard()
    {
        var board = new GameObject("board").transform;
        var ground = new MeshBuilder();
        ground.At(new Vector3(0, -0.6f, 0)).Box(new Vector3(60, 1, 90), Color.FromHex("#7CC46A"));
        // A slightly raised platform under both halves, with the middle lane across.
        ground.At(new Vector3(0, -0.15f, 0)).RoundedBox(new Vector3(17.5f, 0.5f, 30), 0.2f, Color.FromHex("#C9B48A"));
        ground.At(new Vector3(0, 0.02f, 0)).Box(new Vector3(17.5f, 0.2f, 1.6f), Color.FromHex("#E8DDBE"));
        AddMesh(board, "ground", ground.ToMesh("ground"), Color.white);

        var tiles = new MeshBuilder();
        // Pairs each side's rows with its two tile shades, so one loop body lays both halves.
        foreach (var (rows, a, b) in new[] { (PlayerRows, "#A8D8F0", "#93C9E6"), (EnemyRows, "#F4C2B8", "#EBB0A4") })
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 5; c++)
                {
                    // Checkerboard: neighbours differ by one in r + c and so take different
                    // shades. Row 0, column 0 is even and takes a; row 0, column 1 takes b.
                    var color = Color.FromHex((r + c) % 2 == 0 ? a : b);
                    // Tiles are smaller than the cell pitch of 3 by 4, leaving gaps of 0.3 across
                    // and 0.4 along.
                    tiles.At(new Vector3(Columns[c], 0.12f, rows[r])).RoundedBox(new Vector3(2.7f, 0.16f, 3.6f), 0.08f, color);
                }
        AddMesh(board, "tiles", tiles.ToMesh("tiles"), Color.white);

        // A few trees and rocks round the board.
        var deco = new MeshBuilder();
        // The fixed seed repeats the same layout from run to run, so pictures of the scene can be
        // compared.
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            // Alternates left and right. The offset of 11 to 17 keeps the trunks outside the
            // platform, whose half width is 8.75, while z runs from -20 to 21.6.
            float side = i % 2 == 0 ? -1 : 1;
            var at = new Vector3(side * (11 + (float)rng.NextDouble() * 6), 0, -20 + i * 3.2f);
            deco.At(at).Cylinder(0.35f, 0.3f, 1.2f, 6, Color.FromHex("#8A5A3B"));
            deco.At(at + new Vector3(0, 1.1f, 0)).Cone(1.5f, 3f, 7, Color.FromHex(i % 3 == 0 ? "#3E8E4A" : "#4FA55A"));
        }
        AddMesh(board, "decor", deco.ToMesh("decor"), Color.white);
    }

    static MeshRenderer AddMesh(Transform parent, string name, Mesh mesh, Color tint)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material = new Material(tint);
        return mr;
    }

    /// <summary>
    /// A placeholder unit: body, head and weapon arm as bones of one skinned mesh (one draw call),
    /// with a blob shadow and a life bar above it.
    /// </summary>
    static Transform SpawnUnit(string name, Color team, Vector3 at, bool facingEnemy, int level, bool ranged, Transform parent)
    {
        // The root carries placement, facing and size; the bones below it carry only the pose.
        // IdleBob can therefore overwrite the body's local position without moving the unit off
        // its cell.
        var root = new GameObject(name).transform;
        root.SetParent(parent, false);
        root.position = at;
        // The figure is modelled facing +Z (its eyes sit at z = 0.42), which is towards the enemy
        // from the player's side; enemies are turned half round.
        root.localEulerAngles = new Vector3(0, facingEnemy ? 0 : 180, 0);
        // Higher levels are slightly larger: level 1 gives 0.98 and level 3 gives 1.14.
        float scale = 0.9f + level * 0.08f;
        root.localScale = new Vector3(scale);

        // Head and arm are children of the body, so its bobbing carries them along.
        var body = new GameObject("body").transform;
        body.SetParent(root, false);
        var head = new GameObject("head").transform;
        head.SetParent(body, false);
        head.localPosition = new Vector3(0, 1.75f, 0);
        var arm = new GameObject("arm").transform;
        arm.SetParent(body, false);
        // Matches the centre of the hand sphere below, so the arm turns about that point. The head
        // bone matches its sphere in the same way; move a bone and its geometry together.
        arm.localPosition = new Vector3(0.75f, 1.2f, 0);

        var skin = Color.FromHex("#F2C9A0");
        var dark = team * 0.6f;
        // Piece positions are given in the root's space, not relative to their bones: the head
        // sphere is at y = 1.75, where the head bone also stands. The bind poses captured below
        // account for that offset.
        var b = new MeshBuilder();
        // Bone 0: body and legs.
        b.At(new Vector3(-0.28f, 0, 0), bone: 0).Box(new Vector3(0.35f, 0.6f, 0.4f), Color.FromHex("#4A3B35"));
        b.At(new Vector3(0.28f, 0, 0), bone: 0).Box(new Vector3(0.35f, 0.6f, 0.4f), Color.FromHex("#4A3B35"));
        b.At(new Vector3(0, 0.5f, 0), bone: 0).Cylinder(0.62f, 0.5f, 1.0f, 8, team);
        b.At(new Vector3(0, 1.05f, 0), bone: 0).Box(new Vector3(1.05f, 0.14f, 0.7f), dark);
        b.At(new Vector3(-0.72f, 1.2f, 0), bone: 0).Sphere(0.22f, skin);
        // Bone 1: head with a helmet.
        b.At(new Vector3(0, 1.75f, 0), bone: 1).Sphere(0.48f, skin);
        b.At(new Vector3(0, 1.95f, 0), bone: 1).Cylinder(0.52f, 0.1f, 0.55f, 8, dark);
        b.At(new Vector3(-0.17f, 1.8f, 0.42f), bone: 1).Box(new Vector3(0.1f, 0.14f, 0.05f), Color.FromHex("#222222"));
        b.At(new Vector3(0.17f, 1.8f, 0.42f), bone: 1).Box(new Vector3(0.1f, 0.14f, 0.05f), Color.FromHex("#222222"));
        // Bone 2: the weapon arm.
        b.At(new Vector3(0.75f, 1.2f, 0), bone: 2).Sphere(0.22f, skin);
        // Either weapon is built on bone 2, so it swings with the arm without an object of its
        // own.
        if (ranged)
        {
            b.At(new Vector3(0.8f, 1.2f, 0.35f), Transform.FromEuler(new Vector3(0, 0, 0)), bone: 2).Box(new Vector3(0.12f, 1.3f, 0.12f), Color.FromHex("#8A5A3B"));
            b.At(new Vector3(0.8f, 1.2f, 0.32f), bone: 2).Box(new Vector3(0.03f, 1.25f, 0.03f), Color.white);
        }
        else
        {
            b.At(new Vector3(0.8f, 1.45f, 0.3f), Transform.FromEuler(new Vector3(70, 0, 0)), bone: 2).Box(new Vector3(0.14f, 1.1f, 0.05f), Color.FromHex("#D8DEE6"));
            b.At(new Vector3(0.8f, 1.2f, 0.12f), bone: 2).Box(new Vector3(0.35f, 0.08f, 0.1f), Color.FromHex("#C9A227"));
        }
        var smr = root.gameObject.AddComponent<SkinnedMeshRenderer>();
        smr.mesh = b.ToMesh(name, keepBones: true);
        // A material per unit: Outline and HitFlasher write to it, and a shared one would change
        // other units as well.
        smr.material = new Material(Color.white);
        // The order must match the bone numbers used above: 0 body, 1 head, 2 arm.
        smr.bones = new[] { body, head, arm };
        // Must run after the bones are assigned and while they still stand in the modelled pose.
        // Capturing after IdleBob has moved them would leave the mesh displaced from its bones.
        smr.CaptureBindPoses();
        smr.blobShadow = true;
        smr.blobShadowRadius = 0.9f;
        var idle = root.gameObject.AddComponent<IdleBob>();
        idle.body = body;
        idle.arm = arm;
        // Derives the phase from the cell so neighbours do not bob in step: (0, 0, -12) gives -3.6
        // and (3, 0, -8) gives -0.3.
        idle.phase = at.X * 0.7f + at.Z * 0.3f;

        // The fill is only for show and grows with level: 0.65 at level 1, 0.95 at level 4, the
        // highest Build asks for.
        LifeBar(root, team, 0.55f + 0.1f * level);
        return root;
    }

    /// <summary>
    /// Switches the outline through a material number, 1 for on and 0 for off. The renderer must be
    /// on the transform passed in, as it is on the root SpawnUnit returns.
    /// </summary>
    static void Outline(Transform unit, bool on) => unit.GetComponent<SkinnedMeshRenderer>().material.SetFloat("_UseOutLine", on ? 1 : 0);

    static void LifeBar(Transform unit, Color team, float fill)
    {
        var go = new GameObject("lifeBar", ui: true);
        go.transform.SetParent(unit, false);
        go.transform.localPosition = new Vector3(0, 3.0f, 0);
        // Turns canvas units into world units: 150 by 22 becomes 1.5 by 0.22, then grows with the
        // unit's own scale because the bar is its child.
        go.transform.localScale = new Vector3(0.01f);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        // The cast relies on the object having been created with ui: true; a plain Transform would
        // throw here.
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(150, 22);
        var bg = Ui("bg", rt, Vector2.Zero, new Vector2(150, 22), new Color(0.1f, 0.1f, 0.12f, 0.85f));
        // Smaller than the background by 8 each way, which leaves a border of 4. Green marks the
        // player's team, red any other.
        var fg = Ui("fill", rt, Vector2.Zero, new Vector2(142, 14), team == PlayerBlue ? Color.FromHex("#5BE06A") : Color.FromHex("#F05545"));
        fg.type = ImageType.Filled;
        fg.fillMethod = FillMethod.Horizontal;
        fg.fillAmount = fill;
        _ = bg;
    }

    /// <summary>
    /// Creates an image under a parent. The position is an offset from the anchor, which callers
    /// change afterwards through Anchor when they need a screen edge. A radius of half the height
    /// rounds the ends fully: 31 makes the 62 by 62 coin a circle.
    /// </summary>
    static Image Ui(string name, Transform parent, Vector2 pos, Vector2 size, Color color, float radius = 0)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Creates a text stretched over its parent, so the alignment places it within the whole panel.
    /// Callers then nudge it, as the gold value moves 30 right to clear the coin.
    /// </summary>
    static Text Label(string name, Transform parent, string text, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).Stretch();
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = anchor;
        return t;
    }

    static RectTransform Anchor(Image img, Vector2 anchor)
    {
        var rt = img.rectTransform;
        // Saved before the anchors change and written back after, so the offset given to Ui counts
        // from the new anchor. With anchor (0, 1), gold's (200, -80) means 200 right of and 80
        // below the top left corner.
        var pos = rt.anchoredPosition;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Builds the screen interface from images and texts only. No Button is attached, so the button
    /// shapes have no click handler; Pulse and Cooldown are the only behaviours added here.
    /// </summary>
    static void BuildInterface()
    {
        var canvasGo = new GameObject("Canvas", ui: true);
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.transform;
        var white = Color.white;
        var panelDark = new Color(0.12f, 0.16f, 0.28f, 0.82f);

        // Top bar: gold, stage, diamonds.
        var gold = Ui("gold", root, new Vector2(200, -80), new Vector2(330, 86), panelDark, 43);
        Anchor(gold, new Vector2(0, 1));
        Ui("coin", gold.transform, new Vector2(-120, 0), new Vector2(62, 62), Color.FromHex("#FFC93C"), 31);
        // The colour tag is markup, not visible text: with richText on, TextMetrics.PreferredSize
        // strips it before measuring.
        var goldText = Label("value", gold.transform, "<color=#FFE27A>12.5K</color>", 46, white);
        goldText.rectTransform.anchoredPosition = new Vector2(30, 0);

        var gems = Ui("diamond", root, new Vector2(-200, -80), new Vector2(330, 86), panelDark, 43);
        Anchor(gems, new Vector2(1, 1));
        var gem = Ui("gem", gems.transform, new Vector2(-120, 0), new Vector2(54, 54), Color.FromHex("#53D6F2"), 8);
        // A quarter-turned square reads as a diamond. The value label is attached to the panel
        // rather than to this image, so it stays upright.
        gem.transform.localEulerAngles = new Vector3(0, 0, 45);
        Label("value", gems.transform, "<color=#B9F3FF>360</color>", 46, white).rectTransform.anchoredPosition = new Vector2(30, 0);

        var stage = Ui("stagePanel", root, new Vector2(0, -210), new Vector2(620, 120), new Color(1, 1, 1, 0.92f), 60);
        Anchor(stage, new Vector2(0.5f, 1));
        stage.borderWidth = 6;
        stage.borderColor = Color.FromHex("#2E4A86");
        var stageText = Label("title", stage.transform, "Stage 1 广告加载中！", 54, Color.FromHex("#2E4A86"));
        stageText.bold = true;
        var progress = Ui("progressBg", root, new Vector2(0, -305), new Vector2(520, 28), new Color(0, 0, 0, 0.35f), 14);
        Anchor(progress, new Vector2(0.5f, 1));
        var progressFill = Ui("progress", progress.transform, Vector2.Zero, new Vector2(520, 28), Color.FromHex("#FFC93C"), 14);
        progressFill.type = ImageType.Filled;
        // Shows 35% of the bar. The fill has the background's size and radius, so a value of 1
        // would cover it exactly.
        progressFill.fillAmount = 0.35f;

        // Bottom: two recruit buttons and Play; a skill button with a cool-down sweep.
        var near = Ui("recruitNear", root, new Vector2(-330, 170), new Vector2(300, 170), Color.FromHex("#3D7BE0"), 36);
        Anchor(near, new Vector2(0.5f, 0));
        near.borderWidth = 5;
        near.borderColor = Color.FromHex("#1F3E7A");
        var nearLabel = Label("label", near.transform, "Melee\n<color=#FFE27A>150</color>", 44, white);
        nearLabel.outlineWidth = 3;
        nearLabel.outlineColor = Color.FromHex("#1F3E7A");

        var far = Ui("recruitFar", root, new Vector2(330, 170), new Vector2(300, 170), Color.FromHex("#8A5BD6"), 36);
        Anchor(far, new Vector2(0.5f, 0));
        far.borderWidth = 5;
        far.borderColor = Color.FromHex("#4B2E85");
        var farLabel = Label("label", far.transform, "Ranged\n<color=#FFE27A>200</color>", 44, white);
        farLabel.outlineWidth = 3;
        farLabel.outlineColor = Color.FromHex("#4B2E85");

        var play = Ui("play", root, new Vector2(0, 170), new Vector2(300, 190), Color.FromHex("#46C25A"), 44);
        Anchor(play, new Vector2(0.5f, 0));
        play.borderWidth = 6;
        play.borderColor = Color.FromHex("#23773A");
        var playText = Label("label", play.transform, "PLAY", 66, white);
        playText.bold = true;
        playText.outlineWidth = 4;
        playText.outlineColor = Color.FromHex("#23773A");
        play.gameObject.AddComponent<Pulse>();

        var skill = Ui("skill", root, new Vector2(-90, 420), new Vector2(130, 130), new Color(0.1f, 0.1f, 0.15f, 0.7f), 65);
        Anchor(skill, new Vector2(1, 0));
        var sweep = Ui("cooldown", skill.transform, Vector2.Zero, new Vector2(112, 112), Color.FromHex("#FFB84A"));
        sweep.type = ImageType.Filled;
        sweep.fillMethod = FillMethod.Radial360;
        sweep.fillOrigin = 2;
        sweep.gameObject.AddComponent<Cooldown>();
        // Centred on the sweep and 24 smaller, so 12 units of the sweep show on each side.
        Ui("core", skill.transform, Vector2.Zero, new Vector2(88, 88), Color.FromHex("#2B2F45"), 44);
        Label("label", skill.transform, "技能", 36, white);

        var tip = Label("tip", root, "Drag two equal units together to merge them", 34, new Color(1, 1, 1, 0.95f));
        var tipRt = tip.rectTransform;
        // Replaces the full stretch from Label: the text spans 10% to 90% of the canvas width,
        // while equal Y anchors pin it to the bottom edge. With sizeDelta (0, 100) the width comes
        // from the anchors alone and the height is a fixed 100.
        tipRt.anchorMin = new Vector2(0.1f, 0);
        tipRt.anchorMax = new Vector2(0.9f, 0);
        tipRt.sizeDelta = new Vector2(0, 100);
        tipRt.anchoredPosition = new Vector2(0, 320);
        tip.outlineWidth = 3;
        tip.outlineColor = new Color(0, 0, 0, 0.6f);
    }
}

/// <summary>Idle motion of a placeholder unit: the body bobs and the weapon arm sways.</summary>
public sealed class IdleBob : Component
{
    /// <summary>
    /// Both must be set before the first Update, which uses them without a null check; SpawnUnit
    /// does so right after adding the component.
    /// </summary>
    public Transform body, arm;
    public float phase;

    protected override void Update()
    {
        float t = (float)Time.GameTime * 3.2f + phase;
        // The absolute value turns one sine cycle into two hops between 0 and 0.22, so the body
        // never sinks below its base and bobs twice per arm swing.
        body.localPosition = new Vector3(0, MathF.Abs(MathF.Sin(t)) * 0.22f, 0);
        // Swings between -50 and 0 degrees about X, centred on -25.
        arm.localEulerAngles = new Vector3(-25 + MathF.Sin(t) * 25, 0, 0);
    }
}

/// <summary>Flashes a unit white now and then, as a hit does.</summary>
public sealed class HitFlasher : Component
{
    protected override void Update()
    {
        // Position within a 1.6 cycle; the flash lasts for its first 0.12. A time of 3.25 leaves
        // 0.05, so it is on. The remainder is taken before the cast to float, which keeps
        // precision as the time grows.
        float t = (float)(Time.GameTime % 1.6);
        GetComponent<SkinnedMeshRenderer>().material.SetFloat("_hit", t < 0.12f ? 1 : 0);
    }
}

/// <summary>Makes a button breathe, so the player's eye goes to it.</summary>
public sealed class Pulse : Component
{
    protected override void Update()
    {
        float s = 1 + MathF.Sin((float)Time.GameTime * 4) * 0.04f;
        // Overwrites the scale with 0.96 to 1.04, so any other X or Y scale is lost. A Selectable
        // on the same object would have its press shrink replaced at the next Update.
        transform.localScale = new Vector3(s, s, 1);
    }
}

/// <summary>
/// Sweeps the fill of the Image on its own object from 0 up to 1 every 6 units of game time, then
/// starts again at 0: a time of 9 gives 1.5 % 1 = 0.5.
/// </summary>
public sealed class Cooldown : Component
{
    protected override void Update() => GetComponent<Image>().fillAmount = (float)(Time.GameTime / 6 % 1);
}

/// <summary>Gold sparkles rising round a freshly merged unit.</summary>
public sealed class Sparkles : Component
{
    readonly Particle[] items = new Particle[40];
    public bool additive = true;
    /// <summary>
    /// A view of the live array, not a snapshot: its contents change with each Update.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => items;

    protected override void Start()
    {
        var rng = new Random(3);
        for (int i = 0; i < items.Length; i++) items[i].age = (float)rng.NextDouble() * 1.5f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var centre = transform.position;
        for (int i = 0; i < items.Length; i++)
        {
            // Taken by reference so the edits below land in the array; a plain local would change
            // only a copy.
            ref var p = ref items[i];
            p.age += dt;
            // Reuses an expired slot instead of allocating. This must precede the division by
            // lifetime below: new array elements start with lifetime 0 and pass through here
            // first, which gives them at least 1.2.
            if (p.age >= p.lifetime)
            {
                float a = (float)Random.Shared.NextDouble() * MathF.Tau;
                float r = 0.6f + (float)Random.Shared.NextDouble() * 0.6f;
                // Starts on a ring 0.6 to 1.2 from the unit's current position. Positions are in
                // world space, so sparkles already in flight do not follow a unit that moves.
                p.position = centre + new Vector3(MathF.Cos(a) * r, 0.2f, MathF.Sin(a) * r);
                p.velocity = new Vector3(0, 1.2f + (float)Random.Shared.NextDouble(), 0);
                p.lifetime = 1.2f + (float)Random.Shared.NextDouble() * 0.6f;
                p.age = 0;
            }
            p.position += p.velocity * dt;
            // Runs from 0 to just under 1, since expired particles were restarted above. Size and
            // opacity fall with it: at 0.5 the size is 0.14 and alpha 0.5.
            float k = p.age / p.lifetime;
            p.size = 0.28f * (1 - k);
            p.color = new Color(1f, 0.82f, 0.3f, 1 - k);
            p.rotation = p.age * 90;
        }
    }
}

/// <summary>Logs where the pointer goes down, in surface pixels (checks the letterbox mapping by hand).</summary>
public sealed class PointerProbe : Component
{
    bool wasDown;

    protected override void Update()
    {
        var input = World.GetService<Brimvale.Engine.Desktop.DesktopInput>();
        // Without a desktop input service there is nothing to log.
        if (input == null) return;
        var s = input.Last;
        // Logs only on the change from up to down, so holding the pointer gives one line rather
        // than one per frame.
        if (s.pointerDown && !wasDown)
            Log.Info($"pointer down at ({s.pointerPosition.X:F0}, {s.pointerPosition.Y:F0}) of {World.ScreenSize.X:F0}x{World.ScreenSize.Y:F0}{(s.pointerInside ? "" : " (outside)")}");
        foreach (var k in s.keysPressed) Log.Info($"key {k}");
        // Updated after the test above; doing it earlier would hide each new press.
        wasDown = s.pointerDown;
    }
}
