/*
 * Spawns the built prefabs and holds them to what game code asks of them: child paths, animator
 * triggers, timings and geometry. The constructor makes the fixture's world current, installs the
 * resource system on it and loads the bundle, which must succeed before Spawn can fetch anything
 * from it. Tests then step the clock and read transforms, particle systems or the log at chosen
 * moments. The camera tests compare LookPoint with CellPosition, so they follow the board layout
 * that GameCommon computes. The last tests check pictures and the asset paths named in the stage
 * table.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.UI;

namespace Brimvale.Game.Tests.Content;

/// <summary>
/// The effects, sceneries, props, camera rig and pictures as the build makes them (the archives
/// next to the test assembly), loaded and run in a world on a fixed clock.
/// </summary>
public sealed class WorldContentTests : IDisposable
{
    /// <summary>
    /// Path from the trooper's root to its muzzle. The firing test also cuts off the last segment
    /// to find the flash beside it, so renaming a bone breaks both lookups.
    /// </summary>
    const string Muzzle = "Character_Reference/Character_Hips/Character_Spine/Character_Spine1/Character_Spine2/Character_RightShoulder/Character_RightArm/Character_RightForeArm/shoot";

    readonly UiFixture f = new();
    readonly ResourceSystem resources;

    public WorldContentTests()
    {
        f.World.MakeCurrent();
        resources = ResourceSystem.Install(f.World);
        Assert.True(resources.LoadBundle());
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The template is checked before it is instantiated, so a missing prefab fails with its path
    /// instead of a null error. Bundle prefabs are named here with .prefab, built-in ones without
    /// an extension.
    /// </summary>
    GameObject Spawn(string path, bool builtin = false)
    {
        var template = builtin ? resources.LoadBuiltin<GameObject>(path) : resources.Load<GameObject>(path);
        Assert.True(template != null, path + " does not load");
        return GameObject.Instantiate(template);
    }

    List<string> Faults() => f.Errors();

    /// <summary>
    /// A row holds the path, whether it is built in, the child paths and the triggers that must
    /// exist. The rows with two empty lists, such as the attack label, still prove that the prefab
    /// loads and runs four seconds without errors.
    /// </summary>
    public static TheoryData<string, bool, string[], string[]> Templates => new()
    {
        { "Effect/born.prefab", false, ["puff", "sparkles", "ring"], [] },
        { "Effect/change.prefab", false, ["flash", "beam", "stars"], [] },
        { "Effect/sameNotice.prefab", false, ["brackets"], [] },
        { "Effect/combineNotice.prefab", false, ["arrow", "brackets"], [] },
        { "Effect/Prefab/effect_skill_1.prefab", false, ["boom/fire"], [] },
        { "Effect/Prefab/effect_skill_1_bullet.prefab", false, ["rocket", "trail"], [] },
        { "Effect/Prefab/effect_skill_2.prefab", false, ["wave", "dust"], [] },
        { "Effect/Prefab/effect_skill_3.prefab", false, ["centre/bomb", "centre/fire"], [] },
        { "Prefab/attackLabel.prefab", false, [], [] },
        { "Scene/meadow.prefab", false, ["ground", "props"], [] },
        { "Scene/desert.prefab", false, ["ground", "props", "light"], [] },
        { "Scene/snow.prefab", false, ["ground", "props", "snowfall"], [] },
        { "Scene/volcano.prefab", false, ["ground", "props", "lava", "embers"], [] },
        { "treasurebox/treasurebox.prefab", false, ["Canvas/cdText", "model/lid", "burst"], ["open"] },
        { "Brimvale/Friend/SkillOne.prefab", false, [Muzzle, "model/body"], [] },
        { "Brimvale/Friend/SkillTwo.prefab", false, ["Hero", "model/body"], ["move"] },
        { "Scenes/CameraRoot", true, ["Main Camera"], ["start", "reset", "newstage", "upgrade1", "upgrade15"] },
        { "Scenes/airplane", true, ["model/body/propeller"], [] },
        { "Scenes/win", true, ["confetti1"], [] },
        { "Prefab/Widgets/CoinBurst", true, [], [] },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_loads_runs_and_has_the_parts_the_game_reaches_for(string path, bool builtin, string[] children, string[] triggers)
    {
        var go = Spawn(path, builtin);
        foreach (var child in children) Assert.True(go.transform.Find(child) != null, $"{path} has no {child}");
        foreach (var trigger in triggers)
            Assert.True(go.GetComponent<Animator>().controller.UsesTrigger(trigger), $"{path} has no trigger {trigger}");
        // The triggers are set together before any time passes, so the camera rig has five waiting
        // at once. The log is then searched for errors and for warnings about absent children,
        // receivers or transitions.
        foreach (var trigger in triggers) go.GetComponent<Animator>().SetTrigger(trigger);
        f.StepSeconds(4);
        Assert.Empty(Faults());
        Assert.DoesNotContain(f.Lines, l => l.Level == LogLevel.Warning && (l.Message.Contains("finds no child") || l.Message.Contains("no receiver") || l.Message.Contains("no transition")));
    }

    // Each effect is destroyed by the game after a fixed time; nothing of it may still be emitting or moving then.
    [Theory]
    [InlineData("Effect/born.prefab", 2.0)]
    [InlineData("Effect/change.prefab", 2.0)]
    [InlineData("Effect/Prefab/effect_skill_1.prefab", 1.5)]
    [InlineData("Effect/Prefab/effect_skill_2.prefab", 2.0)]
    [InlineData("Effect/Prefab/effect_skill_3.prefab", 3.5)]
    public void One_shot_effects_finish_within_the_time_they_are_given(string path, float life)
    {
        var go = Spawn(path);
        // Passing true takes in inactive children too, so an effect part that is switched on later
        // is held to the same limits.
        foreach (var p in go.GetComponentsInChildren<ParticleSystem>(true))
            Assert.False(p.looping, $"{path}: {p.gameObject.name} loops");
        foreach (var a in go.GetComponentsInChildren<Animator>(true))
            Assert.All(a.controller.states, s => Assert.True(!s.clip.loop && s.clip.Length <= life, $"{path}: clip {s.name} runs {s.clip.Length} s"));
        // Something must be playing or have live particles at 0.6 s, or an effect that does
        // nothing would pass. The second step completes the given life: for 1.5 s it adds 0.9 s.
        f.StepSeconds(0.6f);
        Assert.Contains(go.GetComponentsInChildren<ParticleSystem>(true), p => p.particleCount > 0 || p.isPlaying);
        f.StepSeconds(life - 0.6f);
        Assert.All(go.GetComponentsInChildren<ParticleSystem>(true), p => Assert.False(p.isEmitting, $"{path}: {p.gameObject.name} still emits"));
    }

    // The board pad of the boot scene spans x ±8.75 and z ±15; nothing of a scenery may stick up through it.
    [Theory]
    [InlineData("Scene/meadow.prefab")]
    [InlineData("Scene/desert.prefab")]
    [InlineData("Scene/snow.prefab")]
    [InlineData("Scene/volcano.prefab")]
    public void Sceneries_leave_the_board_clear(string path)
    {
        var scenery = Spawn(path);
        foreach (var r in scenery.GetComponentsInChildren<MeshRenderer>(true))
        {
            // Vertices are taken to world space first, since the transform of a mesh can move,
            // turn or scale it. Heights up to 0.05 are allowed so that flat ground may run under
            // the board. A vertex at (8.8, 1, 0) is reported, while one at x = 9 is not, as the
            // limits reach slightly beyond the pad.
            var m = r.transform.localToWorldMatrix;
            var inside = r.mesh.vertices.Select(v => Vector3.Transform(v, m))
                .Where(v => v.Y > 0.05f && MathF.Abs(v.X) < 8.9f && MathF.Abs(v.Z) < 15.2f).ToList();
            Assert.True(inside.Count == 0, $"{path}: {r.gameObject.name} reaches into the board at {inside.FirstOrDefault()}");
        }
    }

    /// <summary>
    /// The two-number board position maps to the ground plane: its Y becomes the world's z, and the
    /// height is 0.
    /// </summary>
    static Vector3 CellPosition(int cell)
    {
        var p = GameCommon.GetPosByIndex(false, cell);
        return new Vector3(p.X, 0, p.Y);
    }

    // Where the camera's view centre meets the ground.
    static Vector3 LookPoint(Transform cam)
    {
        var d = cam.forward;
        var o = cam.position;
        // Follows the view ray until its height is zero, at t = -o.Y / d.Y. From height 40 with
        // d.Y = -0.8, t is 50. A level view has d.Y = 0 and no such point, so the camera must be
        // tilted towards the ground.
        return o + d * (-o.Y / d.Y);
    }

    [Fact]
    public void The_camera_rig_has_every_trigger_and_upgrade7_zooms_onto_cell_7_and_comes_back()
    {
        var rig = Spawn("Scenes/CameraRoot", builtin: true);
        var animator = rig.GetComponent<Animator>();
        var cam = rig.transform.Find("Main Camera");
        foreach (var t in new[] { "start", "reset", "newstage" }.Concat(Enumerable.Range(1, 15).Select(i => "upgrade" + i)))
            Assert.True(animator.controller.UsesTrigger(t), "no trigger " + t);
        f.Step();
        // The rig runs one frame before the home position is read, and later distances are
        // measured from this value.
        var home = cam.position;
        Assert.Equal(new Vector3(0, 40, -33), home);
        Assert.Equal(51.78f, cam.localEulerAngles.X, 2);

        animator.SetTrigger("upgrade7");
        // At 1.5 s the camera must be zoomed in: less than half its home distance from the cell
        // and aimed within 2.5 units of it. After four seconds in all it must be back within 0.01
        // of home and in the idle state.
        f.StepSeconds(1.5f);
        var seven = CellPosition(7);
        Assert.True(Vector3.Distance(cam.position, seven) < Vector3.Distance(home, seven) * 0.5f, "the camera moves in on cell 7");
        Assert.InRange(Vector3.Distance(LookPoint(cam), seven), 0, 2.5f);
        f.StepSeconds(2.5f);
        Assert.InRange(Vector3.Distance(cam.position, home), 0, 0.01f);
        Assert.True(animator.IsInState("idle"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(13)]
    [InlineData(15)]
    public void Every_upgrade_trigger_looks_at_its_own_cell(int cell)
    {
        var rig = Spawn("Scenes/CameraRoot", builtin: true);
        rig.GetComponent<Animator>().SetTrigger("upgrade" + cell);
        f.StepSeconds(1.5f);
        var look = LookPoint(rig.transform.Find("Main Camera"));
        // Ranking the 15 cells by distance from the aim point needs no tolerance: aiming nearer to
        // a neighbouring cell is enough to fail.
        var nearest = Enumerable.Range(1, 15).OrderBy(i => Vector3.Distance(look, CellPosition(i))).First();
        Assert.Equal(cell, nearest);
    }

    [Fact]
    public void Start_moves_the_camera_for_the_battle_reset_brings_it_home_and_newstage_swoops_back_home()
    {
        var rig = Spawn("Scenes/CameraRoot", builtin: true);
        var animator = rig.GetComponent<Animator>();
        var cam = rig.transform.Find("Main Camera");
        f.Step();
        var home = cam.position;
        animator.SetTrigger("start");
        f.StepSeconds(2);
        // The battle view pulls back a little, so both lines fit between the bars.
        Assert.True(Vector3.Distance(cam.position, home) > 1.5f, "the battle view differs");
        animator.SetTrigger("reset");
        f.StepSeconds(1);
        Assert.InRange(Vector3.Distance(cam.position, home), 0, 0.01f);
        // This trigger is sampled twice because it returns by itself: over 5 units from home at
        // 1.5 s, and back within 0.01 by 5.5 s.
        animator.SetTrigger("newstage");
        f.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(cam.position, home) > 5, "the swoop leaves the default view");
        f.StepSeconds(4);
        Assert.InRange(Vector3.Distance(cam.position, home), 0, 0.01f);
    }

    [Fact]
    public void The_skill_one_trooper_fires_from_its_muzzle_at_1_4_seconds_towards_the_enemy()
    {
        var trooper = Spawn("Brimvale/Friend/SkillOne.prefab");
        var muzzle = trooper.transform.Find(Muzzle);
        // Cutting the path at its last slash drops "/shoot", so the flash is looked up as a
        // sibling of the muzzle.
        var flash = trooper.transform.Find(Muzzle[..Muzzle.LastIndexOf('/')] + "/flash").GetComponent<ParticleSystem>();
        // The checks at 1.35 s and 1.45 s bracket the shot at 1.4 s, leaving the clip about 0.05 s
        // of play either way.
        f.StepSeconds(1.35f);
        Assert.False(flash.isPlaying);
        f.StepSeconds(0.1f);
        Assert.True(flash.isPlaying);
        // Rockets keep the muzzle's orientation and fly nose first along their +x: towards the enemy half.
        var nose = Vector3.Transform(Vector3.UnitX, muzzle.rotation);
        // The turned unit vector still has length 1, so a z above 0.8 means the muzzle points
        // within about 37 degrees of the +z direction.
        Assert.True(nose.Z > 0.8f, $"the muzzle points along {nose}");
        Assert.True(muzzle.position.Y > 1.5f);
    }

    [Fact]
    public void The_treasure_box_opens_on_its_trigger_and_its_count_down_text_faces_the_camera()
    {
        var box = Spawn("treasurebox/treasurebox.prefab");
        var lid = box.transform.Find("model/lid");
        f.StepSeconds(0.5f);
        // The ranges are signed: the lid opens towards negative X angles, from near 0 to beyond
        // -90. They depend on localEulerAngles returning -100 rather than 260 for such a turn.
        Assert.InRange(lid.localEulerAngles.X, -20, 0.01f);
        box.GetComponent<Animator>().SetTrigger("open");
        f.StepSeconds(0.6f);
        Assert.InRange(lid.localEulerAngles.X, -125, -90);
        Assert.True(box.transform.Find("burst").GetComponent<ParticleSystem>().particleCount > 0);
        var canvas = box.transform.Find("Canvas").GetComponent<Canvas>();
        Assert.Equal((RenderMode.WorldSpace, true), (canvas.renderMode, canvas.faceCamera));
        // The box's own count-down has run 1.1 s of its 30.
        Assert.Equal("28", box.transform.Find("Canvas/cdText").GetComponent<Text>().text);
    }

    [Fact]
    public void Skill_two_leaps_onto_the_enemy_half_by_its_collision_time()
    {
        var two = Spawn("Brimvale/Friend/SkillTwo.prefab");
        var hero = two.transform.Find("Hero");
        two.GetComponent<Animator>().SetTrigger("move");
        // One frame after the trigger the hero is still beyond z = -10 on its own side. Half a
        // second later it must be between 6 and 10 and close to the ground, so it has crossed more
        // than 16 units.
        f.Step();
        Assert.True(hero.position.Z < -10);
        f.StepSeconds(0.5f);
        Assert.InRange(hero.position.Z, 6, 10);
        Assert.InRange(hero.position.Y, 0, 0.3f);
    }

    [Theory]
    [InlineData("UIRes/Common/skil_1", true)]
    [InlineData("UIRes/Common/skil_2", true)]
    [InlineData("UIRes/Common/skil_3", true)]
    [InlineData("UIRes/Common/diamond_icon1", true)]
    [InlineData("UIRes/Common/gold_icon", true)]
    [InlineData("UIRes/Common/btn_green", true)]
    [InlineData("UIRes/Common/panel_frame", true)]
    [InlineData("UIRes/Common/ribbon", true)]
    [InlineData("UIRes/Common/star", true)]
    [InlineData("UIRes/Common/lock", true)]
    [InlineData("UIRes/Common/hand", true)]
    [InlineData("UIRes/StageIcon/boss", false)]
    [InlineData("UIRes/StageIcon/normal", false)]
    public void Pictures_load_by_the_paths_the_pages_and_tables_name(string path, bool builtin)
    {
        // The flag picks the loader: common pictures are built in, while the stage icons go
        // through ResourcesManager.
        var sprite = builtin ? resources.LoadBuiltin<Sprite>(path) : ResourcesManager.GetInstance().GetResources<Sprite>(path);
        Assert.True(sprite != null, path);
        Assert.InRange(sprite.texture.width, 32, 512);
        // Painted, not blank: the middle row has opaque pixels.
        var t = sprite.texture;
        int row = t.height / 2;
        // Pixels are stored row by row with four bytes each, and offset 3 is the alpha. In a 64 by
        // 64 picture the middle row is 32, which starts at byte 32 * 64 * 4 = 8192, so its first
        // alpha is byte 8195.
        Assert.Contains(Enumerable.Range(0, t.width), x => t.pixels[(row * t.width + x) * 4 + 3] == 255);
    }

    [Fact]
    public void Every_stage_names_a_scenery_and_a_stage_icon_that_exist()
    {
        var data = DataManager.GetInstance();
        data.LoadingJson();
        // Asks for ids 1 to 60 and skips those without a stage, so gaps are accepted. A stage with
        // a higher id needs a wider range here. The tables must be loaded first, as above.
        foreach (var stage in Enumerable.Range(1, 60).Select(data.GetStageByID).Where(s => s != null))
        {
            Assert.True(resources.Load<GameObject>(stage.scene) != null, $"stage {stage.ID}: scenery {stage.scene}");
            Assert.True(resources.Load<Sprite>(stage.bossIcon) != null, $"stage {stage.ID}: icon {stage.bossIcon}");
        }
    }
}
