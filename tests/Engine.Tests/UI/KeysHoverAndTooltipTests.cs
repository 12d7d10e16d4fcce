/*
 * Drives buttons and tooltips through whole frames of scripted input, and checks the tooltip
 * placement arithmetic on its own. The first class builds each scene with PointerFixture, feeds it
 * one pointer or key state per frame, and reads back clicks, recorded pointer events, highlights
 * and the tooltip showing. Time passes only through those frames, so every wait is a count of
 * sixtieths of a second. The second class needs no world: it hands plain boxes to Tooltips.Place
 * and compares the centre it returns.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

/// <summary>
/// A control's keys press it as a click would, only while a click could reach it; the hover light
/// follows the pointer; a tooltip shows after half a second of rest and goes with the pointer.
/// </summary>
public class KeysHoverAndTooltipTests
{
    /// <summary>
    /// Knows id 7 alone and gives null for others, so the expected sentence can only have come
    /// through the tooltip's textId.
    /// </summary>
    sealed class Texts : ITextTable
    {
        public string Text(int id) => id == 7 ? "Fires at every enemy" : null;
    }

    /// <summary>
    /// Adds a 100 by 60 pixel button with two separate records: pointer events go to the fixture's
    /// Events, while the returned list gains the name once for each onClick.
    /// </summary>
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

    /// <summary>
    /// Plays one frame with the key down and the pointer released at (5, 5), outside the buttons
    /// these tests place, so a click that follows comes from the key and not from the pointer.
    /// </summary>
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
        // Ten frames are a sixth of a second, by which time the scale must be exactly one again.
        for (int i = 0; i < 10; i++) f.Step();
        Assert.Equal(Vector3.One, fight.transform.localScale);

        Key(f, KeyCode.Q);
        Assert.Single(clicks);
    }

    /// <summary>
    /// Each string selects a branch of the switch below. A string without a branch would leave the
    /// button reachable, and the test would fail on the click it records.
    /// </summary>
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
            // Fills the whole 540 by 960 surface and is added after the button, so it lies on top
            // of it.
            case "covered": f.Box("page", new Vector2(270, 480), new Vector2(540, 960)); break;
            case "typing":
                var field = f.Box("field", new Vector2(150, 700), new Vector2(200, 60)).AddComponent<InputField>();
                f.Click(new Vector2(150, 700));
                // Focus is confirmed first, because without it the key would be free to press the
                // button and the failure would point at the wrong cause.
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
        // Ten pixels up and right of the first, this button spans 160 to 260 by 80 to 140 and so
        // covers the other's centre at (200, 100). Being added later puts it on top.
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
        // The badge lies on the button, so it must not catch the pointer itself.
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
        // No frame is stepped before the check: the highlight has to drop as soon as the property
        // is set.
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

        // Turns seconds into whole frames, rounding so that float error cannot lose one: 0.4 s is
        // 24 frames and 0.15 s is 9.
        int Frames(float seconds) => (int)MathF.Round(seconds / PointerFixture.Dt);
        f.MoveTo(new Vector2(270, 100));
        for (int i = 0; i < Frames(0.4f); i++) f.MoveTo(new Vector2(271, 100));
        Assert.Null(tips.Showing);
        // The pointer shifts by a pixel here, yet the rest goes on counting: 24 + 9 frames make
        // 0.55 s, past the half second. Had the shift started the count again, 0.15 s would show
        // nothing.
        for (int i = 0; i < Frames(0.15f); i++) f.MoveTo(new Vector2(270, 101));
        Assert.Equal("Fires at every enemy", tips.ShownText);
        // Shown above the element, inside the screen.
        var panel = (RectTransform)GameObject.Find("Tooltip/panel").transform;
        Span<Vector3> c = stackalloc Vector3[4];
        panel.GetWorldCorners(c);
        // The element is 100 high around y = 100, so its top edge is at 150. Corner 0 is the
        // panel's bottom left and corner 2 its top right.
        Assert.True(c[0].Y > 150 && c[0].X >= 0 && c[2].X <= 540, $"{c[0]} {c[2]}");

        f.Press(new Vector2(270, 100));
        Assert.Null(tips.Showing);
        f.Release(new Vector2(270, 100));
        // A full second is twice the usual delay, so a tooltip that merely started its wait again
        // after the press would be caught.
        for (int i = 0; i < Frames(1); i++) f.MoveTo(new Vector2(270, 100));
        Assert.Null(tips.Showing); // not again until the pointer comes back

        f.MoveTo(new Vector2(100, 500));
        for (int i = 0; i < Frames(0.6f); i++) f.MoveTo(new Vector2(100, 500));
        Assert.Equal("own text", tips.ShownText);
        f.MoveTo(new Vector2(500, 900));
        Assert.Null(tips.Showing);
    }
}

/// <summary>Where a tooltip goes: above its element, clear of the controls and key badges around it.</summary>
public class TooltipPlacementTests
{
    /// <summary>
    /// The expected centres follow from this size and a gap of 10: an element whose top is at 470
    /// puts the centre at 470 + 10 + 30 = 510. At the left edge the centre stops at 10 + 150 = 160.
    /// </summary>
    static readonly Vector2 Screen = new(1080, 1920), Size = new(300, 60);

    static (Vector2, Vector2) B(float l, float b, float r, float t) => (new(l, b), new(r, t));

    // Element (left, bottom, right, top), boxes to keep clear, and the hint's expected centre.
    public static TheoryData<string, float[], float[][], float, float> Cases => new()
    {
        { "free: just above, centred", new float[] { 470, 330, 610, 470 }, new float[0][], 540, 510 },
        // A row of buttons whose key badges stick out above the row: the hint rises past them.
        { "a row with key badges", new float[] { 470, 330, 610, 470 },
            new[] { new float[] { 294, 330, 434, 470 }, new float[] { 646, 330, 786, 470 }, new float[] { 280, 450, 320, 490 }, new float[] { 632, 450, 672, 490 }, new float[] { 456, 450, 496, 490 } },
            540, 530 },
        // Two layers: a badge, then a button above it.
        { "a badge, then a button above", new float[] { 470, 330, 610, 470 },
            new[] { new float[] { 600, 470, 640, 500 }, new float[] { 380, 505, 520, 600 } }, 540, 640 },
        { "nothing beside the hint's span counts", new float[] { 470, 330, 610, 470 },
            new[] { new float[] { 100, 470, 300, 700 } }, 540, 510 },
        { "no room above: below", new float[] { 470, 1800, 610, 1900 }, new float[0][], 540, 1760 },
        { "no room above, a control below: under that", new float[] { 470, 1800, 610, 1900 },
            new[] { new float[] { 500, 1700, 640, 1790 } }, 540, 1660 },
        { "at the left edge: kept on screen", new float[] { 0, 330, 100, 470 }, new float[0][], 160, 510 },
        { "at the right edge: kept on screen", new float[] { 1000, 330, 1080, 470 }, new float[0][], 920, 510 },
        // Covered both ways: just above the element, on the screen.
        { "no clear place: just above", new float[] { 470, 1800, 610, 1900 },
            new[] { new float[] { 0, 0, 1080, 1790 } }, 540, 1880 },
    };

    /// <summary>
    /// Each blocker moves the hint past its far edge plus the gap, and the new place is tested
    /// again. In the two-layer case the badge's top at 500 lifts the hint to 510 to 570, which
    /// meets the button at 505 to 600, so it rises to a centre of 600 + 10 + 30 = 640. Above an
    /// element ending at 1900 it would reach 1970, past 1920, so it goes below, to 1800 - 10 - 30 =
    /// 1760.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_tooltip_is_placed_above_its_element_clear_of_its_neighbours(string why, float[] element, float[][] avoid, float x, float y)
    {
        var boxes = avoid.Select(a => B(a[0], a[1], a[2], a[3])).ToList();
        var (lo, hi) = B(element[0], element[1], element[2], element[3]);
        var at = Tooltips.Place(lo, hi, Size, Screen, boxes);
        Assert.True(Vector2.Distance(new Vector2(x, y), at) < 0.01f, $"{why}: at {at}, expected ({x}, {y})");
        // Wherever it goes, it stays whole on the screen.
        Assert.InRange(at.X - Size.X / 2, 0, Screen.X - Size.X);
        // Half the size is taken off the centre to get the lower edge, which may lie between 0 and
        // 1920 - 60 = 1860.
        Assert.InRange(at.Y - Size.Y / 2, 0, Screen.Y - Size.Y);
    }
}
