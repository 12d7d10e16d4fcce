/*
 * Boots the whole game for each test, waits for the main screen and inspects the scene objects
 * found there. The tests then change game state or start an effect, and step the game so that the
 * result shows in the scene. Log lines are captured from before the boot.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Headless;

/// <summary>What the boot scene stands on: the camera rig, the scenery slot, the supply plane and the victory effect.</summary>
public sealed class BootSceneWorldTests : IDisposable
{
    readonly HeadlessGame game;
    readonly LogCaptureScope log = Log.CaptureThisThread();

    public BootSceneWorldTests()
    {
        // Field initialisers run before this body, so the log capture is already active and also
        // records the boot.
        game = new HeadlessGame();
        Assert.True(game.WaitForMainScreen());
    }

    public void Dispose()
    {
        // The game goes first, so that lines logged while it closes still reach the capture.
        game.Dispose();
        log.Dispose();
    }

    [Fact]
    public void The_included_camera_rig_keeps_the_board_view_and_the_stage_scenery_stands_under_SceneNode()
    {
        var cam = Camera.main;
        Assert.Equal("Main Camera", cam.gameObject.name);
        Assert.Equal("CameraRoot", cam.transform.parent.gameObject.name);
        Assert.Equal(new Vector3(0, 40, -33), cam.transform.position);
        Assert.Equal(40f, cam.fieldOfView);
        Assert.NotNull(cam.transform.parent.GetComponent<Animator>());

        var sceneNode = game.Find("SceneNode");
        var stage = DataManager.GetInstance().GetStageByID(DataManager.GetInstance().ud.currentStage);
        // "Scene/meadow.prefab" is cut to "meadow", the name its object carries under SceneNode.
        Assert.Equal("meadow", stage.scene.Split('/')[^1].Replace(".prefab", ""));
        Assert.Equal(["meadow"], sceneNode.transform.children.Select(c => c.gameObject.name));

        // The next stage's scenery replaces it.
        DataManager.GetInstance().ud.currentStage = Enumerable.Range(1, 60).First(i => DataManager.GetInstance().GetStageByID(i)?.scene == "Scene/desert.prefab");
        // InitScene picks up the changed stage. The exact one-name list below also fails if the
        // old scenery stays behind.
        GameCommon.InitScene();
        game.Step();
        Assert.Equal(["desert"], sceneNode.transform.children.Select(c => c.gameObject.name));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_supply_plane_is_parked_hidden_and_once_flown_in_a_tap_ray_on_layer_10_finds_it()
    {
        var data = DataManager.GetInstance();
        var plane = data.airplane;
        Assert.NotNull(plane);
        Assert.Equal((10, false), (plane.layer, plane.activeSelf));
        data.FlyPlane(2);
        game.StepSeconds(1f);
        // After one second the plane must still be at least 1 unit short of its parking place;
        // after 2.5 seconds in all it must have arrived.
        Assert.InRange(plane.transform.localPosition.X, -15f, DataManager.PlaneParkX - 1); // in flight, not there at once
        game.StepSeconds(1.5f);
        Assert.True(plane.activeSelf);
        Assert.Equal(DataManager.PlaneParkX, plane.transform.localPosition.X, 2);

        // Where the plane is drawn: its model and collider sit off the object's origin.
        var screen = game.ScreenPointOf(plane);
        // A point outside the screen could still be hit by a ray, but no player could tap it.
        Assert.InRange(screen.X, 0, game.Options.ScreenSize.X);
        Assert.InRange(screen.Y, 0, game.Options.ScreenSize.Y);
        var ray = Camera.main.ScreenPointToRay(screen);
        // The mask 1 << 10 leaves only layer 10, so objects on other layers cannot block the ray.
        Assert.True(Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << 10));
        Assert.Equal("airplane", hit.gameObject.name);
    }

    [Fact]
    public void The_victory_effect_waits_under_the_unit_node_and_bursts_when_played()
    {
        var win = game.Find("actorNode/win").GetComponent<ParticleSystem>();
        // Passing true includes inactive children, so no part of the effect escapes the check.
        Assert.All(win.gameObject.GetComponentsInChildren<ParticleSystem>(true), p => Assert.False(p.isPlaying));
        win.Play();
        game.StepSeconds(0.3f);
        Assert.All(win.gameObject.GetComponentsInChildren<ParticleSystem>(true), p => Assert.True(p.particleCount > 0));
        // By now 4.3 seconds have passed since Play, and no particle may be left, so the burst
        // must end by itself.
        game.StepSeconds(4);
        Assert.All(win.gameObject.GetComponentsInChildren<ParticleSystem>(true), p => Assert.Equal(0, p.particleCount));
    }
}
