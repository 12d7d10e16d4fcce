/*
 * Plays pointer input through a PointerFixture and checks which objects hear of it and in what
 * order. Each test builds its own fixture, places scene cells or interface boxes, attaches a
 * recorder to those it wants to hear from, then presses, moves and releases. The recorders write
 * "name:Event" strings into the shared f.Events list, so one comparison covers both receiver and
 * order. Cells stand in world space, so ScreenOf turns their position into the screen point to
 * press. Other tests ask the EventSystem directly what a world ray hits.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void Drag_across_three_cells_enters_and_exits_each_and_the_release_goes_to_the_first()
    {
        var f = new PointerFixture();
        var cells = new[] { f.Cell("grid1", -2, 0), f.Cell("grid2", 0, 0), f.Cell("grid3", 2, 0) };
        foreach (var c in cells) f.Record<RecordingHandler>(c);

        f.Press(f.ScreenOf(new Vector3(-2, 0, 0)));
        f.Glide(f.ScreenOf(new Vector3(0, 0, 0)));
        f.Glide(f.ScreenOf(new Vector3(2, 0, 0)));
        f.Release();

        // The Up goes to grid1 although the pointer is then over grid3, and no Click follows
        // because press and release are over different cells. Grid3 has no Exit, since the pointer
        // is still on it.
        Assert.Equal(new[]
        {
            "grid1:Enter", "grid1:Down", "grid1:Exit", "grid2:Enter", "grid2:Exit", "grid3:Enter", "grid1:Up",
        }, f.Events);
    }

    [Theory]
    [InlineData("a", new[] { "a:Down", "a:Up", "a:Click" })]
    [InlineData("b", new[] { "a:Down", "a:Up" })]
    [InlineData("nothing", new[] { "a:Down", "a:Up" })]
    public void Release_reaches_the_pressed_object_and_clicks_only_over_it(string releaseOver, string[] expected)
    {
        var f = new PointerFixture();
        f.Record<RecordingHandler>(f.Box("a", new Vector2(100, 100), new Vector2(80, 80)));
        f.Record<RecordingHandler>(f.Box("b", new Vector2(300, 100), new Vector2(80, 80)));
        // The boxes are 80 wide and high, so neither reaches (400, 700): that release has no
        // object under it.
        var spots = new Dictionary<string, Vector2> { ["a"] = new(100, 100), ["b"] = new(300, 100), ["nothing"] = new(400, 700) };

        f.Press(spots["a"]);
        f.MoveTo(spots[releaseOver]);
        f.Release();

        // Moving from a to b also produces hover events. They are dropped here so that only the
        // outcome of the press is compared.
        Assert.Equal(expected, f.Events.Where(e => !e.EndsWith("Enter") && !e.EndsWith("Exit")));
    }

    [Fact]
    public void Interface_in_front_takes_the_pointer_from_the_scene_behind()
    {
        var f = new PointerFixture();
        f.Record<RecordingHandler>(f.Cell("grid1", 0, 0));
        var centre = f.ScreenOf(Vector3.Zero);
        var panel = f.Box("panel", centre, new Vector2(40, 40));
        f.Record<RecordingHandler>(panel);

        f.Click(centre);
        // Nothing but the panel changes between the two clicks at the same point, so the second
        // list shows the cell was reachable all along.
        panel.SetActive(false);
        f.Click(centre);

        Assert.Equal(new[]
        {
            "panel:Enter", "panel:Down", "panel:Up", "panel:Click",
            "grid1:Enter", "grid1:Down", "grid1:Up", "grid1:Click",
        }, f.Events.Where(e => !e.EndsWith("Exit")));
    }

    [Fact]
    public void A_blocking_panel_keeps_every_tap_from_the_world_until_it_goes()
    {
        var f = new PointerFixture();
        f.Record<RecordingHandler>(f.Cell("grid1", 0, 0));
        var centre = f.ScreenOf(Vector3.Zero);
        // A small panel elsewhere on the screen: the cell is not under it, yet the world is shut.
        var panel = f.Box("panel", new Vector2(100, 100), new Vector2(80, 80));
        var blocker = panel.AddComponent<WorldInputBlocker>();
        var events = EventSystem.Of(f.World);

        f.Click(centre);
        Assert.Empty(f.Events);
        Assert.True(events.WorldInputBlocked);
        Assert.False(events.RaycastWorld(centre, Physics.AllLayers, out _));

        // Hiding the panel lifts the block at once, without a step, while the blocker component is
        // still attached.
        panel.SetActive(false);
        Assert.False(events.WorldInputBlocked);
        Assert.True(events.RaycastWorld(centre, Physics.AllLayers, out var hit));
        Assert.Equal("grid1", hit.collider.gameObject.name);
        // The panel is shown again before its blocker is destroyed. The last click therefore
        // reaches the cell because the component is gone, not because the panel is hidden.
        panel.SetActive(true);
        GameObject.Destroy(blocker);
        f.Step();
        f.Click(centre);

        Assert.Equal(new[] { "grid1:Enter", "grid1:Down", "grid1:Up", "grid1:Click" }, f.Events);
    }

    [Fact]
    public void A_world_ray_under_an_interface_element_finds_nothing()
    {
        var f = new PointerFixture();
        f.Cell("grid1", 0, 0);
        var centre = f.ScreenOf(Vector3.Zero);
        var events = EventSystem.Of(f.World);
        // The same ray is first shown to hit, so the miss below can only come from the button.
        Assert.True(events.RaycastWorld(centre, Physics.AllLayers, out _));
        var button = f.Box("button", centre, new Vector2(40, 40));
        Assert.False(events.RaycastWorld(centre, Physics.AllLayers, out _));
        // The button stays active and in place. An image that is no raycast target does not shield
        // the world.
        button.GetComponent<Image>().raycastTarget = false;
        Assert.True(events.RaycastWorld(centre, Physics.AllLayers, out _));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_with_a_handler()
    {
        var f = new PointerFixture();
        var card = f.Box("card", new Vector2(200, 200), new Vector2(200, 200));
        f.Record<RecordingHandler>(card);
        // The icon gets no recorder: it is what the pointer hits, while the card, its parent,
        // handles the events.
        var icon = f.Box("icon", new Vector2(200, 200), new Vector2(50, 50), card.transform);

        f.Click(new Vector2(200, 200));

        Assert.Equal(new[] { "card:Enter", "card:Down", "card:Up", "card:Click" }, f.Events);
        // Bubbling changes the receiver only; the raycast result still names the icon that was
        // hit.
        Assert.Equal(icon, EventSystem.Of(f.World).Pointer.pointerCurrentRaycast.gameObject);
    }

    [Fact]
    public void A_drag_handler_above_a_pressed_button_takes_over_and_cancels_the_click()
    {
        var f = new PointerFixture();
        var list = f.Box("list", new Vector2(270, 480), new Vector2(400, 600));
        f.Record<DragRecorder>(list);
        f.Record<RecordingHandler>(f.Box("item", new Vector2(270, 480), new Vector2(300, 60), list.transform));

        f.Press(new Vector2(270, 480));
        f.MoveTo(new Vector2(270, 484));   // under the threshold: nothing yet
        // Two steps of gliding give two Drag events. The item gets its Up at the takeover, between
        // BeginDrag and the first Drag, so the release brings only EndDrag and no Click.
        f.Glide(new Vector2(270, 540), 2);
        f.Release();

        Assert.Equal(new[] { "item:Down", "list:BeginDrag", "item:Up", "list:Drag", "list:Drag", "list:EndDrag" },
            f.Events.Where(e => !e.EndsWith("Enter") && !e.EndsWith("Exit")));
    }

    /// <summary>
    /// Shares an object with a recorder, to show that an exception in one Down handler does not
    /// cost that object its Click.
    /// </summary>
    sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Removes its own object during the press, so the release that follows has a target that is
    /// gone.
    /// </summary>
    sealed class SelfDestroyer : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => GameObject.Destroy(gameObject);
    }

    [Fact]
    public void Failing_handlers_and_objects_gone_mid_press_are_logged_not_fatal()
    {
        var f = new PointerFixture();
        using var capture = Log.CaptureThisThread();
        var lines = capture.Lines;
        try
        {
            var a = f.Box("a", new Vector2(100, 100), new Vector2(80, 80));
            a.AddComponent<Thrower>();
            f.Record<RecordingHandler>(a);
            var b = f.Box("b", new Vector2(300, 100), new Vector2(80, 80));
            b.AddComponent<SelfDestroyer>();

            f.Click(new Vector2(100, 100));
            f.Press(new Vector2(300, 100));
            f.Release();
            // A second click on a, after b has vanished mid-press, shows that the pointer still
            // works; hence two a:Click events below.
            f.Click(new Vector2(100, 100));

            Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
            Assert.Contains(lines, l => l.Message.Contains("destroyed"));
            Assert.Equal(2, f.Events.Count(e => e == "a:Click"));
        }
        finally { }
    }

    [Fact]
    public void Pointer_outside_the_surface_leaves_every_object()
    {
        var f = new PointerFixture();
        f.Record<RecordingHandler>(f.Box("a", new Vector2(100, 100), new Vector2(80, 80)));
        f.Frame(new Vector2(100, 100), false);
        // The position is the same as in the frame before. Only pointerInside changes, so the Exit
        // comes from that flag and not from a move.
        f.Step(new InputSnapshot { pointerPosition = new Vector2(100, 100), pointerInside = false });
        Assert.Equal(new[] { "a:Enter", "a:Exit" }, f.Events);
        Assert.False(EventSystem.IsPointerOverUI());
    }
}
