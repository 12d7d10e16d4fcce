/*
 * Checks buttons, toggles and the event type behind their callbacks. Most tests place a widget
 * with the fixture, simulate clicks on it and compare the callbacks or the visible state; the
 * copying and event tests need no pointer and call the objects directly. Where order matters,
 * listeners write to a shared list that is compared as a whole.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class WidgetTests
{
    static readonly Vector2 At = new(270, 480);

    [Theory]
    [InlineData(false, true, 1)]    // press and release on it
    [InlineData(true, true, 0)]     // press, drag away, release elsewhere
    [InlineData(false, false, 0)]   // not interactable
    public void Button_clicks_only_when_released_over_itself_and_interactable(bool dragAway, bool interactable, int clicks)
    {
        var f = new PointerFixture();
        var button = f.Box("btn", At, new Vector2(100, 50)).AddComponent<Button>();
        button.interactable = interactable;
        int count = 0;
        button.onClick.AddListener(() => count++);

        f.Press(At);
        // The button reaches from y = 455 to 505, so the pointer is well off it at the release.
        if (dragAway) f.Glide(new Vector2(270, 100));
        f.Release();

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void Copies_of_a_widget_do_not_share_listeners_with_the_original_or_each_other()
    {
        var world = new World();
        var template = GameObject.CreatePrototype("btn", true);
        template.AddComponent<Button>();
        template.AddComponent<Toggle>();
        var a = GameObject.Instantiate(template).GetComponent<Button>();
        var b = GameObject.Instantiate(a.gameObject).GetComponent<Button>();
        var clicks = new List<string>();
        // Listeners are added only after both copies exist, so an event object shared between them
        // would put "a" in the list when b is pressed.
        a.onClick.AddListener(() => clicks.Add("a"));
        b.onClick.AddListener(() => clicks.Add("b"));
        b.GetComponent<Toggle>().onValueChanged.AddListener(_ => clicks.Add("b toggle"));

        b.Press();
        a.GetComponent<Toggle>().isOn = true;
        Assert.Equal(new[] { "b" }, clicks);
        Assert.Equal(0, template.GetComponent<Button>().onClick.ListenerCount);
        // Nothing else reads the local, so this keeps the world from being collected before the
        // checks have run.
        GC.KeepAlive(world);
    }

    [Fact]
    public void Button_tints_and_shrinks_while_pressed_and_keeps_the_colour_game_code_set()
    {
        var f = new PointerFixture();
        var go = f.Box("btn", At, new Vector2(100, 50));
        var image = go.GetComponent<Image>();
        var button = go.AddComponent<Button>();

        f.Press(At);
        Assert.Equal(button.colors.pressedColor, image.color);
        Assert.Equal(0.95f, go.transform.localScale.X, 5);
        // The release is off the button, and tint and scale must still return to their resting
        // values.
        f.Release(new Vector2(10, 10));
        Assert.Equal(Color.white, image.color);
        Assert.Equal(Vector3.One, go.transform.localScale);

        // Set while the button is at rest, red becomes the base colour: disabling multiplies it by
        // the disabled tint, and enabling gives back red, not the earlier white.
        image.color = Color.red;
        button.interactable = false;
        Assert.Equal(Color.red * button.colors.disabledColor, image.color);
        button.interactable = true;
        Assert.Equal(Color.red, image.color);
    }

    [Fact]
    public void Event_listeners_changed_during_invoke_apply_from_the_next_invoke()
    {
        var e = new UIEvent();
        var calls = new List<string>();
        Action second = () => calls.Add("second");
        // Declared before it is assigned because the lambda refers to itself in order to remove
        // itself.
        Action first = null;
        first = () => { calls.Add("first"); e.RemoveListener(first); e.RemoveListener(second); e.AddListener(() => calls.Add("third")); };
        e.AddListener(first);
        e.AddListener(second);
        e.AddListener(() => throw new InvalidOperationException("listener failure"));

        e.Invoke();
        // The first pass still runs second, although it has just been removed, and leaves out
        // third. This pass meets the throwing listener before third, so a failure must not stop
        // those after it.
        e.Invoke();

        Assert.Equal(new[] { "first", "second", "third" }, calls);
    }

    [Fact]
    public void Toggle_flips_on_click_shows_its_graphic_and_a_group_keeps_one_on()
    {
        var f = new PointerFixture();
        var group = f.Canvas.gameObject.AddComponent<ToggleGroup>();
        Toggle Make(string name, float x)
        {
            var go = f.Box(name, new Vector2(x, 480), new Vector2(80, 80));
            var t = go.AddComponent<Toggle>();
            t.graphic = f.Box(name + "Check", new Vector2(x, 480), new Vector2(20, 20), go.transform).GetComponent<Image>();
            t.graphic.raycastTarget = false;
            return t;
        }
        var a = Make("a", 100);
        var b = Make("b", 300);
        // A new toggle starts on, as the first logged change of a shows. Turning b off first means
        // only one is on when they join the group.
        b.isOn = false;
        a.group = group;
        b.group = group;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add($"a={v}"));
        b.onValueChanged.AddListener(v => changes.Add($"b={v}"));

        f.Click(new Vector2(300, 480));   // b on, a off
        f.Click(new Vector2(300, 480));   // b is the only one on: stays on
        f.Click(new Vector2(100, 480));   // a on, b off

        // The toggle that goes off reports before the one that comes on, and the second click on b
        // adds no entry.
        Assert.Equal(new[] { "a=False", "b=True", "b=False", "a=True" }, changes);
        Assert.True(a.isOn);
        Assert.True(a.graphic.enabled);
        Assert.False(b.graphic.enabled);

        // With switching off allowed, a click on the only active toggle turns it off and leaves
        // the group with none on.
        group.allowSwitchOff = true;
        f.Click(new Vector2(100, 480));
        Assert.False(a.isOn);
        Assert.False(group.AnyTogglesOn());
    }
}
