/*
 * Checks the rules behind the main screen's extras: skill buttons, the fight box, the treasure
 * box, the supply plane and offline hours. The calls are static and get the stage, counts and
 * times as arguments, so no game is booted and no clock is read. Most return an answer to compare;
 * FightBoxRules.Grant and Collect also change the record passed to them, which the tests then read
 * back.
 */
using Brimvale.Game;

namespace Brimvale.Game.Tests.Board;

/// <summary>
/// Skills 1, 2 and 3 unlock at stages 5, 10 and 15, and the cases sit on both sides of those
/// limits.
/// </summary>
public class SkillRulesTests
{
    /// <summary>
    /// The lock is decided before the charges: skill 1 at stage 4 stays Locked with 3 charges in
    /// hand. Once unlocked, a count of 0 or below asks for an advert.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 3, SkillPress.Locked)]
    [InlineData(1, 5, 0, SkillPress.WatchAdvert)]
    [InlineData(1, 5, 1, SkillPress.UseCharge)]
    [InlineData(2, 9, 5, SkillPress.Locked)]
    [InlineData(2, 10, 0, SkillPress.WatchAdvert)]
    [InlineData(3, 14, 2, SkillPress.Locked)]
    [InlineData(3, 15, 2, SkillPress.UseCharge)]
    [InlineData(3, 40, -1, SkillPress.WatchAdvert)]
    public void Press_pays_with_a_charge_else_an_advert_once_unlocked(int skill, int stage, int charges, SkillPress expected)
        => Assert.Equal(expected, SkillRules.Press(skill, stage, charges));

    [Fact]
    public void Stage_12_shows_skill_one_badge_skill_two_advert_and_skill_three_locked()
    {
        // Held charges show the badge with their number, and an empty count shows the advert mark
        // instead, so the two flags swap between these lines.
        Assert.Equal(new SkillLook(true, true, false, "2"), SkillRules.Look(1, 12, 2));
        Assert.Equal(new SkillLook(true, false, true, "0"), SkillRules.Look(2, 12, 0));
        Assert.False(SkillRules.Look(3, 12, 4).unlocked);
        Assert.False(SkillRules.ButtonsShown(2));
        Assert.True(SkillRules.ButtonsShown(3));
    }

    [Theory]
    [InlineData(4, 0, 0, 0)]
    [InlineData(5, 1, 0, 0)]
    [InlineData(10, 1, 1, 0)]
    [InlineData(15, 1, 1, 1)]
    [InlineData(40, 1, 1, 1)]
    public void Boss_glow_draws_only_skills_the_stage_can_offer(int stage, int one, int two, int three)
    {
        // One slot for each possible answer, with 0 meaning no skill; an answer outside 0 to 3
        // would fail on the index.
        var seen = new int[4];
        // The fixed seed repeats the same draws on each run, so the result does not depend on
        // luck.
        var random = new Random(7);
        for (int i = 0; i < 300; i++) seen[SkillRules.DrawBossGlow(stage, random)]++;
        // The counts are reduced to drawn or not drawn, so the theory's numbers mean yes or no and
        // not how often. Slot 0 is expected at stage 4 alone, the one stage listed that is not a
        // multiple of 5.
        Assert.Equal(new[] { stage % 5 != 0, one > 0, two > 0, three > 0 }, seen.Select(n => n > 0).ToArray());
    }

    [Fact]
    public void Advert_labels_name_each_skill()
        => Assert.Equal(new[] { "技能1", "技能2", "技能3" }, new[] { 1, 2, 3 }.Select(SkillRules.AdvertSource));
}

public class FightBoxRulesTests
{
    const long Now = 1_800_000_000;

    /// <summary>
    /// cdStart is the second at which the wait began, or -1 when none is running.
    /// </summary>
    static UserData Record(int count, long cdStart, int stage = 5) => new() { fightBoxCount = count, fightCDTime = cdStart, currentStage = stage };

    /// <summary>
    /// A box without a cool-down, a cool-down without a box, and stage 2 with both each keep the
    /// button hidden.
    /// </summary>
    [Theory]
    [InlineData(0, -1L, 5, false)]
    [InlineData(1, -1L, 5, false)]
    [InlineData(0, Now, 5, false)]
    [InlineData(1, Now, 2, false)]
    [InlineData(1, Now, 3, true)]
    public void Button_shows_with_a_box_a_cool_down_and_stage_three(int count, long cd, int stage, bool shown)
        => Assert.Equal(shown, FightBoxRules.IsShown(Record(count, cd, stage)));

    /// <summary>
    /// After 1 s, 299 s are left, shown as 04:59. At exactly 300 s the label is already empty and
    /// IsReady is true, but Press changes to OpenNow at 301.
    /// </summary>
    [Theory]
    [InlineData(1, FightBoxPress.WatchAdvert, "04:59")]
    [InlineData(300, FightBoxPress.WatchAdvert, "")]   // ready on show, yet a press at 0 s still asks for the advert
    [InlineData(301, FightBoxPress.OpenNow, "")]
    [InlineData(10_000, FightBoxPress.OpenNow, "")]
    public void Press_and_label_follow_the_300_second_wait(long elapsed, FightBoxPress press, string label)
    {
        var ud = Record(1, Now);
        Assert.Equal(press, FightBoxRules.Press(ud, Now + elapsed));
        Assert.Equal(label, FightBoxRules.CountdownText(ud, Now + elapsed));
        Assert.Equal(elapsed >= 300, FightBoxRules.IsReady(ud, Now + elapsed));
    }

    [Fact]
    public void Press_without_a_box_hides_the_button()
        => Assert.Equal(FightBoxPress.Hide, FightBoxRules.Press(Record(0, Now), Now + 999));

    [Fact]
    public void A_won_box_starts_the_wait_only_when_none_is_held()
    {
        // With no box held, the grant raises the count to 1 and replaces the -1 with the current
        // time.
        var ud = Record(0, -1);
        FightBoxRules.Grant(ud, Now);
        Assert.Equal((1, Now), (ud.fightBoxCount, ud.fightCDTime));

        // Two held with 100 s left: a third waits behind the same cool-down.
        ud = Record(2, Now - 200);
        FightBoxRules.Grant(ud, Now);
        Assert.Equal((3, Now - 200), (ud.fightBoxCount, ud.fightCDTime));

        // Collected on the reward page: the next box's wait starts then.
        Assert.True(FightBoxRules.Collect(ud, Now + 500));
        Assert.Equal((2, Now + 500), (ud.fightBoxCount, ud.fightCDTime));
        // With nothing to collect, the call answers false.
        Assert.False(FightBoxRules.Collect(Record(0, Now), Now));
    }

    /// <summary>
    /// The first row meets all three conditions and each later row breaks one of them: the win, the
    /// stage, then the stage's own box flag.
    /// </summary>
    [Theory]
    [InlineData(true, 6, true, true)]
    [InlineData(false, 6, true, false)]
    [InlineData(true, 1, true, false)]
    [InlineData(true, 6, false, false)]
    public void Only_a_won_box_stage_gives_a_box(bool win, int stage, bool skillBox, bool wins)
        => Assert.Equal(wins, FightBoxRules.WinsBox(win, stage, new StageData { skillBox = skillBox }));
}

public class TreasureAndPlaneRulesTests
{
    /// <summary>
    /// The gap has to be below zero, so exactly 0 still refuses, and three free cells are the
    /// fewest that will do.
    /// </summary>
    [Theory]
    [InlineData(false, -0.1f, 3, true, true)]
    [InlineData(true, -0.1f, 10, true, false)]   // after a win: none
    [InlineData(false, -0.1f, 2, true, false)]   // only two free cells
    [InlineData(false, 0f, 10, true, false)]     // the gap has not run out
    [InlineData(false, 5f, 10, true, false)]
    [InlineData(false, -9f, 15, false, false)]   // the stage allows none
    public void Treasure_box_needs_a_loss_a_spent_gap_three_cells_and_the_stage(bool win, float gap, int empty, bool stage, bool placed)
        => Assert.Equal(placed, TreasureBoxRules.CanPlace(win, gap, empty, stage));

    /// <summary>
    /// Fractions are cut off, not rounded, so 29.99 shows 29, and a time already past shows 0
    /// instead of a negative number.
    /// </summary>
    [Theory]
    [InlineData(30f, "30")]
    [InlineData(29.99f, "29")]
    [InlineData(0.4f, "0")]
    [InlineData(-0.2f, "0")]
    public void Treasure_count_down_shows_whole_seconds(float left, string text) => Assert.Equal(text, TreasureBoxRules.CountdownText(left));

    /// <summary>
    /// The count may go beyond 6 and still open the page, but another page on top, or none at all,
    /// holds it back.
    /// </summary>
    [Theory]
    [InlineData(5, "ShowInfoPage", false)]
    [InlineData(6, "ShowInfoPage", true)]
    [InlineData(7, "ShowInfoPage", true)]
    [InlineData(6, "SettingPage", false)]
    [InlineData(6, null, false)]
    public void Sixth_appearance_opens_the_supply_page_over_the_main_screen_only(int calc, string top, bool opens)
        => Assert.Equal(opens, SupplyPlaneRules.OpensByItself(calc, top));

    [Fact]
    public void Plane_flies_from_stage_four() => Assert.Equal(new[] { false, true }, new[] { 3, 4 }.Select(SupplyPlaneRules.FliesIn));
}

public class OfflineRulesTests
{
    /// <summary>
    /// The division drops the rest: 7140 s is just short of two hours and counts as 1. A last visit
    /// that lies in the future gives 0 instead of -2.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(3599L, 0)]
    [InlineData(3600L, 1)]
    [InlineData(7140L, 1)]          // 1 h 59 min
    [InlineData(36000L, 10)]
    [InlineData(-7200L, 0)]         // the clock was set back
    public void Hours_away_are_whole_and_never_negative(long seconds, int hours)
        => Assert.Equal(hours, OfflineRules.HoursAway(1_800_000_000 + seconds, 1_800_000_000));

    /// <summary>
    /// The cap passed in is 4, so 1 stored and 10 away make 11 and are cut to 4. A stored -2 is
    /// raised to 0 before adding, so one hour away gives 1 and not -1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 10, 4)]
    [InlineData(3, 0, 3)]          // a set-back clock takes nothing away
    [InlineData(-2, 1, 1)]         // a negative total left by an older build counts as none
    [InlineData(4, 3, 4)]
    public void Stored_hours_grow_to_the_cap_and_never_shrink(int stored, int away, int total)
        => Assert.Equal(total, OfflineRules.Accumulate(stored, away, 4));

    /// <summary>
    /// Just the success flag is checked; unreadable text must answer false and not throw.
    /// </summary>
    [Theory]
    [InlineData("1767225600", true)]
    [InlineData("", false)]
    [InlineData("yesterday", false)]
    public void Last_seen_text_is_read_as_whole_seconds(string text, bool ok)
        => Assert.Equal(ok, OfflineRules.TryReadLastTime(text, out _));
}
