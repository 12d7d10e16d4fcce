/*
 * Holds the built unit models, projectiles and icons against what the game expects of them. The
 * unit table is read once from the content archive and supplies the theory data, so a row added to
 * the table is tested without a change here. Each test instance installs a resource system in the
 * base class's world and loads the bundle; Spawn then makes live copies that Frames moves along a
 * fixed clock. AttackRecorder sits on a unit and notes when the attack clip's events arrive.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Content;

/// <summary>Records the attack clip's events the way the unit component receives them.</summary>
sealed class AttackRecorder : Component
{
    public readonly List<(string name, double at)> calls = new();
    public Vector3 muzzleForward, muzzleUp;

    double Now => World.Time.GameTime;

    /// <summary>
    /// The clip calls this by its name as text, so renaming it would cut the link without a compile
    /// error. The muzzle is read at the moment of the strike because the clip goes on moving the
    /// joints afterwards.
    /// </summary>
    void AttackEvent()
    {
        calls.Add((nameof(AttackEvent), Now));
        // Units of other types than 2 have no such joint, hence the null check.
        var muzzle = transform.Find("model/joint1/joint2/joint3/bullet");
        if (muzzle != null) { muzzleForward = muzzle.forward; muzzleUp = muzzle.up; }
    }

    void AttackAnimationOver() => calls.Add((nameof(AttackAnimationOver), Now));
}

/// <summary>
/// Every model, projectile and icon that the unit table names, loaded from the bundle the build
/// puts beside the tests and instantiated headless.
/// </summary>
public class UnitModelTests : GameTestBase
{
    /// <summary>
    /// Reads the archive directly because theory data is gathered when no test instance, and so no
    /// world, exists yet. Lazy keeps the rows for all later cases, sorted by ID.
    /// </summary>
    static readonly Lazy<List<RoleData>> TableRows = new(() =>
    {
        var archive = ContentArchive.Open(Path.Combine(AppContext.BaseDirectory, "content", ResourceSystem.BundleFileName));
        var rows = new Dictionary<int, RoleData>();
        Assert.True(ExcelManager.ReadBin(archive.Read(ResourceSystem.BundleEntryName("Bin/RoleData.bytes")), "RoleData", rows));
        return rows.Values.OrderBy(r => r.ID).ToList();
    });

    /// <summary>
    /// Hands out IDs alone; each test fetches its row again through Row, which throws for an
    /// unknown ID.
    /// </summary>
    public static TheoryData<int> Units()
    {
        var data = new TheoryData<int>();
        foreach (var r in TableRows.Value) data.Add(r.ID);
        return data;
    }

    static RoleData Row(int id) => TableRows.Value.First(r => r.ID == id);

    readonly ResourceSystem bundle;

    public UnitModelTests()
    {
        bundle = ResourceSystem.Install(world);
        Assert.True(bundle.LoadBundle());
    }

    /// <summary>
    /// Works on a copy, so turning it leaves the loaded prototype alone. The yaw is in degrees
    /// about the vertical axis.
    /// </summary>
    GameObject Spawn(string path, float yaw = 0)
    {
        var proto = bundle.Load<GameObject>(path);
        Assert.True(proto != null, $"{path} does not load");
        var go = GameObject.Instantiate(proto);
        go.transform.localEulerAngles = new Vector3(0, yaw, 0);
        return go;
    }

    static readonly string[] Triggers = { "idle", "move", "attack", "die", "win", "jump" };

    [Theory]
    [MemberData(nameof(Units))]
    public void Every_unit_model_has_the_parts_the_game_reaches_by_path(int id)
    {
        var row = Row(id);
        var unit = Spawn(row.model);
        var t = unit.transform;
        Assert.True(t.Find("beatPos").localPosition.Y > 0.8f, "the aim point is at chest height");
        Assert.NotNull(t.Find("Canvas").GetComponent<Canvas>());
        Assert.NotNull(t.Find("Canvas/life"));
        foreach (var fill in new[] { "redLife", "blueLife" })
            Assert.Equal(ImageType.Filled, t.Find("Canvas/life/" + fill).GetComponent<Image>().type);
        Assert.NotNull(t.Find("Canvas/life/bg").GetComponent<Image>());
        Assert.NotNull(t.Find("Canvas/life/bg/lifebgRed").GetComponent<Image>());
        Assert.NotNull(t.Find("Canvas/life/bg/lifebgBlue").GetComponent<Image>());
        Assert.True(t.Find("Canvas").position.Y > t.Find("beatPos").position.Y, "the life bar floats above the unit");
        // Labels rise under the canvas in world units, so the canvas keeps world scale and the bar is drawn small.
        Assert.Equal(1f, t.Find("Canvas").lossyScale.X, 3);
        var corners = new Vector3[4];
        ((RectTransform)t.Find("Canvas/life/bg")).GetWorldCorners(corners);
        Assert.InRange(Vector3.Distance(corners[0], corners[3]), 1f, 2.5f);

        var body = t.Find("model/body").GetComponent<SkinnedMeshRenderer>();
        Assert.NotNull(body.mesh);
        Assert.All(body.materials, m => Assert.True(m.HasProperty("_UseOutLine") && m.HasProperty("_hit")));
        Assert.Single(unit.GetComponentsInChildren<MeshRenderer>(true)); // one draw call a unit
        Assert.All(body.bones, b => Assert.NotNull(b));
        // Checked in both directions: a unit of type 2 must have a muzzle, and any other must not.
        Assert.Equal(row.type == 2, t.Find("model/joint1/joint2/joint3/bullet") != null);

        var animator = unit.GetComponent<Animator>();
        Assert.NotNull(animator);
        foreach (var name in Triggers)
        {
            // The trigger and the state it leads to share one name, and either could be missing
            // without the other.
            Assert.True(animator.controller.UsesTrigger(name), $"trigger {name}");
            Assert.NotNull(animator.controller.FindState(name));
        }
        var attack = animator.controller.FindState("attack").clip;
        // Single throws on none as well as on two, so a clip that strikes twice fails here.
        var hit = attack.events.Single(e => e.functionName == "AttackEvent");
        var over = attack.events.Single(e => e.functionName == "AttackAnimationOver");
        // The strike falls between 30 and 80 percent of the clip: from 0.3 s to 0.8 s in a clip of
        // one second.
        Assert.InRange(hit.time, 0.3f * attack.Length, 0.8f * attack.Length);
        Assert.Equal(attack.Length, over.time, 3);
        // Bosses are sorted out first, so a boss of type 1 is held to 1.2 to 1.5 s and not to the
        // 0.8 to 1.0 s of its type.
        var (min, max) = row.model.Contains("/boss_") ? (1.2f, 1.5f) : row.type == 1 ? (0.8f, 1.0f) : (1.0f, 1.2f);
        Assert.InRange(attack.Length, min, max);
        // A looping fall would make the unit stand up and drop again.
        Assert.False(animator.controller.FindState("die").clip.loop);
        Assert.True(animator.controller.FindState("win").clip.loop);
        Assert.True(animator.controller.FindState("move").clip.loop);
    }

    [Fact]
    public void Each_level_stands_taller_than_the_one_below_and_bosses_tower_over_soldiers()
    {
        // Takes the height of the life bar's canvas as the height of the unit.
        float Height(string model)
        {
            var unit = Spawn(model);
            return unit.transform.Find("Canvas").position.Y;
        }
        // The family is the path up to its last underscore, so a/b_1 and a/b_2 both belong to a/b.
        foreach (var family in TableRows.Value.GroupBy(r => r.model[..r.model.LastIndexOf('_')]))
        {
            var heights = family.OrderBy(r => r.level).Select(r => Height(r.model)).ToList();
            for (int i = 1; i < heights.Count; i++) Assert.True(heights[i] > heights[i - 1], $"{family.Key} level {i + 1}");
        }
        foreach (var boss in TableRows.Value.Where(r => r.model.Contains("/boss_")))
        {
            // Compares with the tallest soldier of the boss's own level; Max throws if that level
            // has none. Soldiers of 2.0 ask for a boss above 2.4.
            var soldiers = TableRows.Value.Where(r => r.level == boss.level && !r.model.Contains("/boss_")).Max(r => Height(r.model));
            Assert.True(Height(boss.model) > soldiers * 1.2f, $"{boss.model} against soldiers of {soldiers}");
        }
    }

    [Theory]
    [InlineData(101, 0f)]
    [InlineData(211, 0f)]
    [InlineData(1105, 180f)] // enemies stand turned towards the player
    [InlineData(1211, 180f)]
    public void The_attack_clip_strikes_once_then_ends_and_returns_to_idle(int id, float yaw)
    {
        var row = Row(id);
        var unit = Spawn(row.model, yaw);
        // Added before the trigger is set, so that the recorder is there for the first event.
        var recorder = unit.AddComponent<AttackRecorder>();
        var animator = unit.GetComponent<Animator>();
        Frames(2, 1 / 60f);
        animator.SetTrigger("attack");
        double start = world.Time.GameTime;
        // 150 frames are 2.5 s, more than the longest clip allowed above (1.5 s), which leaves
        // time to fall back to idle.
        Frames(150, 1 / 60f);

        // Compares the whole sequence, so a repeated, missing or swapped event fails.
        Assert.Equal(new[] { "AttackEvent", "AttackAnimationOver" }, recorder.calls.Select(c => c.name));
        float length = animator.controller.FindState("attack").clip.Length;
        // Events are noted on frames, and 0.05 s allows for three of them at this rate.
        Assert.InRange(recorder.calls[1].at - start, length - 0.05, length + 0.05);
        Assert.Equal("idle", animator.GetCurrentStateName());
        if (row.type == 2)
        {
            // The shot leaves level along the unit's heading: the aiming then only turns it.
            var heading = unit.transform.forward;
            // For unit vectors a dot product above 0.995 means less than about 6 degrees apart.
            Assert.True(Vector3.Dot(recorder.muzzleForward, heading) > 0.995f, $"muzzle points {recorder.muzzleForward}");
            Assert.True(Vector3.Dot(recorder.muzzleUp, Vector3.UnitY) > 0.995f, $"muzzle up {recorder.muzzleUp}");
        }
    }

    [Fact]
    public void Each_trigger_leads_to_its_state_and_a_fallen_unit_stays_down()
    {
        var unit = Spawn(Row(105).model);
        var animator = unit.GetComponent<Animator>();
        // Each trigger is set from the state the one before it led to, so the ways between these
        // states are tested and not just those out of idle.
        foreach (var name in new[] { "move", "jump", "win", "idle" })
        {
            animator.SetTrigger(name);
            Frames(3, 1 / 60f);
            Assert.Equal(name, animator.GetCurrentStateName());
        }
        animator.SetTrigger("jump");
        Frames(30, 1 / 60f);
        // The lift is on the model child; the unit's root keeps its place on the board.
        Assert.True(unit.transform.Find("model").localPosition.Y > 0.5f, "a picked-up unit is lifted");

        animator.SetTrigger("die");
        // Four seconds are enough for an unwanted way out of the fall to show.
        Frames(240, 1 / 60f);
        Assert.Equal("die", animator.GetCurrentStateName());
        var model = unit.transform.Find("model");
        // Below 0.1 the model's up axis is tilted at least 84 degrees from the vertical.
        Assert.True(Vector3.Dot(model.up, Vector3.UnitY) < 0.1f, "lying down");
        Assert.True(model.localPosition.Y >= 0, "not sunk into the ground");
    }

    public static TheoryData<string> Projectiles()
    {
        var data = new TheoryData<string>();
        // Rows without a projectile have an empty path and are left out; units that share one
        // yield a single case.
        foreach (var p in TableRows.Value.Select(r => r.bulletEffect).Where(p => !string.IsNullOrEmpty(p)).Distinct()) data.Add(p);
        return data;
    }

    [Theory]
    [MemberData(nameof(Projectiles))]
    public void Every_projectile_is_one_mesh_modelled_along_x(string path)
    {
        var shot = Spawn(path);
        var renderers = shot.GetComponentsInChildren<MeshRenderer>(true);
        var mesh = Assert.Single(renderers).mesh;
        var size = mesh.boundsMax - mesh.boundsMin;
        // Ties pass: X has to be at least as long as the other two sides.
        Assert.True(size.X >= size.Y && size.X >= size.Z, $"{path} is {size}");
    }

    [Fact]
    public void Icons_of_every_unit_load_by_their_table_paths_and_are_not_blank()
    {
        var manager = ResourcesManager.GetInstance();
        bool opened = false;
        manager.LoadAssetBundle(() => opened = true);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The bundle opens through a callback some frames later, so the world is stepped until it
        // has come. The 20 s of real time keep a failed load from hanging the run.
        while (!opened && waited.Elapsed < TimeSpan.FromSeconds(20)) { Thread.Sleep(1); world.Step(1 / 60f); }
        Assert.True(opened);

        (int opaque, int clear, double light) Measure(Sprite s)
        {
            Assert.Equal((256, 256), (s.texture.width, s.texture.height));
            int opaque = 0, clear = 0;
            double light = 0;
            var p = s.texture.pixels;
            for (int i = 0; i < p.Length; i += 4)
            {
                // Four bytes make a pixel, with alpha last. Half-transparent edge pixels count
                // neither as opaque nor as clear and add no light.
                if (p[i + 3] == 0) { clear++; continue; }
                if (p[i + 3] < 255) continue;
                opaque++;
                light += p[i] + p[i + 1] + p[i + 2];
            }
            // The mean over the three colours of the opaque pixels: a single pixel of 30, 60, 90
            // gives 60. Max avoids dividing by zero when nothing is opaque.
            return (opaque, clear, light / 3 / Math.Max(1, opaque));
        }
        foreach (var row in TableRows.Value)
        {
            var icon = manager.GetResources<Sprite>(row.icon);
            var off = manager.GetResources<Sprite>(row.iconoff);
            var buy = manager.GetResources<Sprite>(row.buyIcon);
            Assert.True(icon != null && off != null && buy != null, $"icons of {row.ID}");
            var (opaque, clear, light) = Measure(icon);
            // 65536 / 10 is 6553 in whole numbers, so the figure and its surroundings must each
            // fill about a tenth of the picture.
            Assert.True(opaque > 256 * 256 / 10 && clear > 256 * 256 / 10, $"{row.icon}: {opaque} opaque, {clear} clear");
            var (offOpaque, _, offLight) = Measure(off);
            Assert.Equal(opaque, offOpaque); // the same silhouette
            // Both limits apply: for an icon of brightness 80 the dark one must stay below 60, for
            // one of 200 below 70.
            Assert.True(offLight < 70 && offLight < light * 0.75, $"{row.iconoff} is not darkened ({offLight:F0} against {light:F0})");
            Assert.True(Measure(buy).opaque > opaque, "the summon icon stands on a medal");
        }
    }
}
