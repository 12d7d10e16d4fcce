/*
 * Starts the whole game in the headless host for each test and checks the board as a player's
 * finger meets it. The constructor waits for the main screen and then listens to the five floor
 * events, so events holds only what a test causes. Presses go through the host's cell helpers, and
 * the results are read from events, from the "select" markers or from ray casts.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Headless;

/// <summary>The real boot scene, driven through the headless host: cells, markers, ray casts, the trash icon.</summary>
public sealed class BootSceneTests : IDisposable
{
    readonly HeadlessGame game;
    readonly LogCaptureScope log = Log.CaptureThisThread();
    readonly List<(string name, int index)> events = new();

    public BootSceneTests()
    {
        game = new HeadlessGame();
        Assert.True(game.WaitForMainScreen());
        // Comes after the start because the bus lives on the world, which the host has to create
        // first.
        foreach (var name in new[] { "FloorPointerDown", "FloorPointerEnter", "FloorPointerExit", "FloorPointerUp", "FloorPointerUpInTrash" })
            EventManager.GetInstance().AddListener<int>(name, i => events.Add((name, i)));
    }

    public void Dispose()
    {
        // The game ends before the capture, so that lines logged during shutdown are still caught.
        game.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// A cell shows that it is selected by the active state of its child "select", so no separate
    /// flag is read.
    /// </summary>
    bool Selected(int cell) => game.Cell(cell).transform.Find("select").gameObject.activeSelf;

    [Fact]
    public void The_background_music_loops_once_the_main_screen_is_up()
    {
        var music = AlwaysAdHere.instance.musicSource;
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.Equal("Music", ((AudioClip)music.clip).name);
    }

    [Fact]
    public void The_scene_has_the_board_the_camera_rig_and_the_canvas()
    {
        Assert.Equal("StartScene", game.World.Scenes.ActiveScene.name);
        for (int i = 1; i <= 15; i++)
        {
            var cell = game.Cell(i);
            var pos = GameCommon.GetPosByIndex(false, i);
            // GetPosByIndex gives x and depth in a Vector2. Its Y is therefore the world's Z, and
            // the board lies at height 0.
            Assert.Equal(new Vector3(pos.X, 0, pos.Y), cell.transform.position);
            Assert.NotNull(cell.transform.Find("select"));
            Assert.False(Selected(i));
        }
        Assert.NotNull(game.Find("CameraRoot"));
        Assert.NotNull(Camera.main);
        Assert.NotNull(game.Find("Canvas").GetComponent<Canvas>());
        // The drag ray test casts with the mask 1 << 9, which finds the floor only while it stays
        // on this layer.
        Assert.Equal(9, game.Find("floorPlane").layer);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Pressing_and_dragging_tells_the_cells_and_the_release_reaches_the_first_cell()
    {
        game.PressCell(8);
        game.DragToCell(9);
        game.ReleaseOnCell(9);
        Assert.Equal(("FloorPointerDown", 8), events.First(e => e.name == "FloorPointerDown"));
        Assert.Contains(("FloorPointerEnter", 9), events);
        // The finger lifts over cell 9, but the release goes to cell 8, where the press began.
        // Code that handles a drop must take the target from the enter events.
        Assert.Equal(("FloorPointerUp", 8), events[^1]);
    }

    [Fact]
    public void The_drag_ray_on_the_board_layer_finds_the_point_under_the_finger()
    {
        var ray = Camera.main.ScreenPointToRay(game.CellPoint(13));
        Assert.True(Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << 9));
        Assert.Equal("floorPlane", hit.gameObject.name);
        var cell = GameCommon.GetPosByIndex(false, 13);
        // Cells are 3 apart in x and 4 in depth, so a hit within 0.5 can belong to no other cell.
        // Height is left out of the distance.
        Assert.InRange(Vector2.Distance(new Vector2(hit.point.X, hit.point.Z), cell), 0, 0.5f);
    }

    [Fact]
    public void Presses_during_a_battle_send_nothing()
    {
        // Set directly, without starting a battle, so the flag alone must silence the floor.
        DataManager.GetInstance().gameStart = true;
        game.PressCell(8);
        game.ReleaseOnCell(8);
        Assert.Empty(events);
        Assert.False(Selected(8));
    }

    [Fact]
    public void The_bundle_and_tables_load_and_settings_survive_a_restart()
    {
        Assert.NotNull(DataManager.GetInstance().GetRoleByID(101));
        game.Settings.SetInt("probe", 42);
        game.Settings.Flush();
        // The first store is closed before a second host opens the same folder. The value 42 then
        // has to come from what was flushed there, not from memory.
        string dir = game.DataDir;
        (game.Settings as IDisposable)?.Dispose();
        using var again = new HeadlessGame(new HeadlessOptions { DataDir = dir });
        Assert.Equal(42, again.Settings.GetInt("probe"));
    }
}
