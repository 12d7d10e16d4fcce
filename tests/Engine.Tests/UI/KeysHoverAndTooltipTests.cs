using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

/// <summary>
/// A control's keys press it as a click would, only while a click could reach it; the hover light
/// follows the pointer; a tooltip shows after half a second of rest and goes with the pointer.
/// </summary>
public class KeysHoverAndTooltipTests
{
    sealed class Texts : ITextTable
    {
        public string Text(int id) => id == 7 ? "Fires at every enemy" : null;
    }

    static (Button button, List<string> log) Control(PointerFixture f, string name, Vector2 at, params KeyCode[] keys)
    {
        var go = f.Box(name, at, new Vector2(100, 60));
        var b = go.AddComponent<Button>();
        f.Record<RecordingHandler>(go);
        var clicks = new List<string>();
        b.onClick.AddListener(() => clicks.Add(name));
        b.shortcuts = keys;
        return (b, clicks);
    }

    static void Key(PointerFixture f, KeyCode key) => f.Frame(new Vector2(5, 5), false, keys: key);

    [Fact]
    public void A_key_presses_its_control_as_a_click_does()
    {
        var f = new PointerFixture();
        var (fight, clicks) = Control(f, "fight", new Vector2(400, 100), KeyCode.Space, KeyCode.Enter);
        f.Events.Clear();

        Key(f, KeyCode.Enter);
        Assert.Equal(new[] { "fight" }, clicks);
        Assert.Equal(new[] { "fight:Down", "fight:Up", "fight:Click" }, f.Events);
        // The pressed look shows for a moment, then the control is back to rest.
        Assert.NotEqual(Vector3.One, fight.transform.localScale);
        for (int i = 0; i < 10; i++) f.Step();
        Assert.Equal(Vector3.One, fight.transform.localScale);

        Key(f, KeyCode.Q);
        Assert.Single(clicks);
    }

    public static TheoryData<string> Unreachable => new() { "not interactable", "inactive", "covered", "typing" };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_key_does_nothing_when_a_click_could_not_reach_the_control(string why)
    {
        var f = new PointerFixture();
        var (fight, clicks) = Control(f, "fight", new Vector2(400, 100), KeyCode.Space);
        switch (why)
        {
            case "not interactable": fight.interactable = false; break;
            case "inactive": fight.gameObject.SetActive(false); break;
            case "covered": f.Box("page", new Vector2(270, 480), new Vector2(540, 960)); break;
            case "typing":
                var field = f.Box("field", new Vector2(150, 700), new Vector2(200, 60)).AddComponent<InputField>();
                f.Click(new Vector2(150, 700));
                Assert.True(field.isFocused);
                break;
        }
        Key(f, KeyCode.Space);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Of_two_controls_with_one_key_the_one_on_top_takes_it()
    {
        var f = new PointerFixture();
        var (_, below) = Control(f, "below", new Vector2(200, 100), KeyCode.Alpha1);
        var (_, above) = Control(f, "above", new Vector2(210, 110), KeyCode.Alpha1);
        Key(f, KeyCode.Alpha1);
        Assert.Empty(below);
        Assert.Single(above);
    }

    [Fact]
    public void Key_badges_show_the_first_key_when_asked_for()
    {
        var f = new PointerFixture();
        var (fight, _) = Control(f, "fight", new Vector2(400, 100), KeyCode.Space, KeyCode.Enter);
        var (one, _) = Control(f, "one", new Vector2(100, 100), KeyCode.Alpha1);
        f.Step();
        Assert.Null(fight.transform.Find(KeyShortcuts.HintName));
        KeyShortcuts.Of(f.World).showHints = true;
        f.Step();
        Assert.Equal("Space", fight.transform.Find(KeyShortcuts.HintName + "/label").gameObject.GetComponent<Text>().text);
        Assert.Equal("1", one.transform.Find(KeyShortcuts.HintName + "/label").gameObject.GetComponent<Text>().text);
        Assert.False(fight.transform.Find(KeyShortcuts.HintName).gameObject.GetComponent<Image>().raycastTarget);
    }

    [Fact]
    public void Hover_lights_the_graphic_of_an_interactable_control_only_while_the_pointer_is_on_it()
    {
        var f = new PointerFixture();
        var (b, _) = Control(f, "b", new Vector2(200, 200));
        var g = b.targetGraphic;
        f.MoveTo(new Vector2(200, 200));
        Assert.Equal(b.hoverLift, g.highlight);
        f.Press(new Vector2(200, 200));
        Assert.Equal(0, g.highlight); // the pressed look instead
        f.Release(new Vector2(200, 200));
        Assert.Equal(b.hoverLift, g.highlight);
        b.interactable = false;
        Assert.Equal(0, g.highlight);
        b.interactable = true;
        f.MoveTo(new Vector2(500, 900));
        Assert.Equal(0, g.highlight);
    }

    [Fact]
    public void A_tooltip_shows_after_half_a_second_of_rest_and_goes_with_the_pointer_or_a_press()
    {
        var f = new PointerFixture();
        f.World.SetService<ITextTable>(new Texts());
        var skill = f.Box("skill", new Vector2(270, 100), new Vector2(100, 100));
        skill.AddComponent<Tooltip>().textId = 7;
        var plain = f.Box("plain", new Vector2(100, 500), new Vector2(100, 100));
        plain.AddComponent<Tooltip>().text = "own text";
        var tips = Tooltips.Of(f.World);

        int Frames(float seconds) => (int)MathF.Round(seconds / PointerFixture.Dt);
        f.MoveTo(new Vector2(270, 100));
        for (int i = 0; i < Frames(0.4f); i++) f.MoveTo(new Vector2(271, 100));
        Assert.Null(tips.Showing);
        for (int i = 0; i < Frames(0.15f); i++) f.MoveTo(new Vector2(270, 101));
        Assert.Equal("Fires at every enemy", tips.ShownText);
        // Shown above the element, inside the screen.
        var panel = (RectTransform)GameObject.Find("Tooltip/panel").transform;
        Span<Vector3> c = stackalloc Vector3[4];
        panel.GetWorldCorners(c);
        Assert.True(c[0].Y > 150 && c[0].X >= 0 && c[2].X <= 540, $"{c[0]} {c[2]}");

        f.Press(new Vector2(270, 100));
        Assert.Null(tips.Showing);
        f.Release(new Vector2(270, 100));
        for (int i = 0; i < Frames(1); i++) f.MoveTo(new Vector2(270, 100));
        Assert.Null(tips.Showing); // not again until the pointer comes back

        f.MoveTo(new Vector2(100, 500));
        for (int i = 0; i < Frames(0.6f); i++) f.MoveTo(new Vector2(100, 500));
        Assert.Equal("own text", tips.ShownText);
        f.MoveTo(new Vector2(500, 900));
        Assert.Null(tips.Showing);
    }
}
