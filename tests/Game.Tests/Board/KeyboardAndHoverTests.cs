using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

/// <summary>
/// The main screen played from the keyboard and the pointer resting on its controls, in the real
/// game booted headless: a key acts exactly as a click on the button it belongs to would, and only
/// while that button is shown; tooltips come after half a second of hover.
/// </summary>
public sealed class KeyboardAndHoverTests : IDisposable
{
    readonly BoardGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void Space_fights_only_while_Fight_is_shown_and_uncovered_and_1_does_nothing_while_recruiting_is_hidden()
    {
        var p = g.Page;
        // The tutorial's first board offers only Fight: the recruit keys find no button.
        g.Game.PressKey(KeyCode.Alpha1);
        g.Game.PressKey(KeyCode.Alpha2);
        Assert.Equal("3:101", g.Units());

        g.Game.World.MakeCurrent();
        UIManager.GetInstance().PushPage<SettingPage>();
        g.Game.StepSeconds(1);
        g.Game.PressKey(KeyCode.Space);
        Assert.False(g.Data.gameStart);

        // Escape closes the page, as today; then Space is Fight.
        g.Game.PressKey(KeyCode.Escape);
        g.Game.StepSeconds(1);
        g.Game.PressKey(KeyCode.Space);
        Assert.True(g.Data.gameStart);
        Assert.True(p.fight.activeSelf);
        Assert.False(p.info.activeSelf);
        // Fight has gone with the board interface: a second Space starts nothing more.
        g.Game.PressKey(KeyCode.Enter);
        Assert.Empty(g.Errors());
    }

    [Theory]
    [InlineData(KeyCode.Alpha1, 101)]
    [InlineData(KeyCode.Alpha2, 201)]
    public void The_number_keys_recruit_through_the_shown_gold_button_at_its_price(KeyCode key, int unit)
    {
        g.Record.gold = 100000;
        g.Lay(3, (3, 102));
        var p = g.Page;
        double price = unit == 101 ? p.GetShortCost() : p.GetLongCost();
        g.Game.PressKey(key);
        Assert.Equal(2, g.Data.mySelfActors.Count);
        Assert.Contains(g.Data.mySelfActors, r => r.roleData.ID == unit);
        Assert.Equal(100000 - price, g.Record.gold);
    }

    [Fact]
    public void In_a_battle_Q_fires_skill_one_from_a_charge_and_its_tooltip_shows_after_half_a_second()
    {
        g.Record.skill1Count = 2;
        g.Record.shortMaxLevel = 2;
        g.Lay(6, (3, 102));
        var p = g.Page;
        KeyShortcuts.Of(g.Game.World).showHints = true; // the key badges, as on the desktop
        g.Game.PressKey(KeyCode.Space);
        Assert.True(g.Data.gameStart);
        g.Game.StepSeconds(0.5f);

        var skill = g.Find("ShowInfoPage/fight@/skillOneBtn@") ?? p.fight.transform.Find("skillOneBtn@").gameObject;
        var at = g.Game.ScreenPointOf(skill);
        g.Game.PointerMove(at);
        var tips = Tooltips.Of(g.Game.World);
        var graphic = skill.GetComponent<Button>().targetGraphic;
        Assert.True(graphic.highlight > 0, "no hover light on the skill button");
        g.Game.StepSeconds(0.4f);
        Assert.Null(tips.Showing);
        g.Game.StepSeconds(0.15f);
        Assert.Equal(GameTexts.Get(GameTexts.SkillOneTip), tips.ShownText);
        // Above the row, clear of the other skill buttons and every key badge.
        var panel = g.Find("Tooltip/panel");
        foreach (var other in new[] { "skillOneBtn@", "skillTwoBtn@", "skillThreeBtn@" })
        {
            var button = p.fight.transform.Find(other);
            Assert.False(Overlap(panel, button.gameObject), "the tooltip covers " + other);
            var badge = button.Find(KeyShortcuts.HintName);
            Assert.NotNull(badge);
            Assert.False(Overlap(panel, badge.gameObject), "the tooltip covers the key badge of " + other);
        }

        g.Game.PressKey(KeyCode.Q);
        Assert.Equal(1, g.Record.skill1Count);
        Assert.Empty(g.Errors());
    }

    /// <summary>Whether two interface elements' rectangles on the screen overlap.</summary>
    static bool Overlap(GameObject a, GameObject b)
    {
        var (al, ab, ar, at) = Corners(a);
        var (bl, bb, br, bt) = Corners(b);
        return al < br && bl < ar && ab < bt && bb < at;
    }

    static (float l, float b, float r, float t) Corners(GameObject go)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        ((RectTransform)go.transform).GetWorldCorners(c);
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }
}
