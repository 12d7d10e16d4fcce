/*
 * Checks the main screen's decisions as plain calls, without starting a game: what the recruit
 * area shows, how long an offer phase lasts and how the stage strip is laid out. For the recruit
 * area, Play builds an input from defaults, RecruitArea.Decide turns it into a view, and Shown
 * shortens that to a few letters, so a case is one row naming what differs.
 */
namespace Brimvale.Game.Tests.Board;

/// <summary>The recruit area for the tutorial stages and for normal play, the stage strip and the offer switch.</summary>
public sealed class RecruitAreaTests
{
    /// <summary>
    /// The defaults are normal play with 1000 gold against a price of 100. Both sides share the one
    /// price, so a difference between them comes from their stock.
    /// </summary>
    static RecruitArea.Input Play(int stage = 5, int stageIndex = 0, int near = 1, int far = 1, int maxShort = 1,
        double gold = 1000, double price = 100, int nearStock = 0, int farStock = 0, string super = "", bool meleeOn3 = true, bool countdown = true)
        => new(stage, stageIndex, near, far, maxShort, gold, price, price, nearStock, farStock, super, meleeOn3, countdown);

    // What shows: P play, S the recruit panel, M the menus, B the dimming, H the hand; per side g gold, a double advert, 4 quadruple.
    static string Shown(RecruitArea.View v)
    {
        // Comparing with true makes null read like false, so a row cannot tell a hidden part from
        // one left as it is.
        string side(RecruitArea.Side s) => (s.gold == true ? "g" : "") + (s.ad == true ? "a" : "") + (s.super == true ? "4" : "");
        return (v.play == true ? "P" : "") + (v.summon == true ? "S" : "") + (v.menus ? "M" : "") + (v.blackNode ? "B" : "") + (v.hand ? "H" : "")
            + " far:" + side(v.far) + " near:" + side(v.near);
    }

    /// <summary>
    /// The tutorial rows follow the purchase counters: at 2 the lesson goes on to its drag or
    /// merge, and Play returns when that is done. In normal play gold must exceed the price, so 100
    /// against 100 gets the advert.
    /// </summary>
    public static TheoryData<string, RecruitArea.Input, string> Cases => new()
    {
        { "stage 1, first attempt: only Play", Play(stage: 1), "P far: near:" },
        { "stage 1 lost: buy a ranged unit", Play(stage: 1, stageIndex: 1), "SB far:g near:" },
        { "stage 1 bought: drag the melee unit", Play(stage: 1, stageIndex: 1, far: 2), "H far: near:" },
        { "stage 1 dragged away from cell 3: Play", Play(stage: 1, stageIndex: 1, far: 2, meleeOn3: false), "P far: near:" },
        { "stage 2: buy a melee unit", Play(stage: 2), "SB far: near:g" },
        { "stage 2 bought: merge the two", Play(stage: 2, near: 2), "H far: near:" },
        { "stage 2 merged: Play", Play(stage: 2, near: 2, maxShort: 2), "P far: near:" },
        { "stage 2 lost once: Play", Play(stage: 2, stageIndex: 1), "P far: near:" },
        { "stage 2 with no purchase counted: nothing changes", Play(stage: 2, near: 0), " far: near:" },
        { "normal play with gold: both gold buttons", Play(), "PSM far:g near:g" },
        { "gold exactly the price: the advert offer", Play(gold: 100), "PSM far:a near:a" },
        { "short of gold with the quadruple offer on", Play(gold: 50, super: "super"), "PSM far:4 near:4" },
        { "stock pays a side without gold", Play(gold: 0, nearStock: 2), "PSM far:a near:g" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_recruit_area_shows_per_stage_and_purse(string name, RecruitArea.Input input, string shown)
        => Assert.True(shown == Shown(RecruitArea.Decide(input)), name + ": " + Shown(RecruitArea.Decide(input)));

    [Fact]
    public void A_side_that_cannot_be_paid_starts_the_quadruple_count_down_once_and_clears_the_offer_then()
    {
        // The offer is on, but its count down is not running yet. The view asks for the start and
        // shows the double advert meanwhile; once it runs, the quadruple one shows and the pulse
        // on Play stops.
        var v = RecruitArea.Decide(Play(gold: 50, super: "super", countdown: false));
        Assert.True(v.startSuperCountdown);
        Assert.Equal("PSM far:a near:a", Shown(v));
        Assert.Equal(true, v.playPulse);

        var pulse = RecruitArea.Decide(Play(gold: 50, super: "super"));
        Assert.Equal(false, pulse.playPulse);
        Assert.True(RecruitArea.Decide(Play(gold: 0, nearStock: 1)).nearFree);
    }

    /// <summary>
    /// Text that is no number falls back to 10 s, while a plain 0 gives null, which means no
    /// alternation.
    /// </summary>
    [Theory]
    [InlineData("15", 15)]
    [InlineData("abc", 10)]
    [InlineData("", 10)]
    [InlineData("0", null)]
    public void The_offer_switch_sets_the_phase_length_or_turns_it_off(string answer, int? seconds)
        => Assert.Equal(seconds, ShowInfoPage.ParseChangeTime(answer));

    static StageData Stage(int id, int group) => new() { ID = id, levelList = group, bossIcon = "UIRes/StageIcon/boss" };

    [Fact]
    public void The_stage_strip_marks_done_current_and_ahead_and_fills_to_the_current_stage()
    {
        // Out of order on purpose, since Build has to sort by id. Stage 6 belongs to another group
        // and must not appear.
        var stages = new[] { Stage(5, 1), Stage(1, 1), Stage(3, 1), Stage(2, 1), Stage(4, 1), Stage(6, 2) };
        var strip = StageStrip.Build(stages, 3);
        Assert.Equal([1, 2, 3, 4, 5], strip.nodes.Select(n => n.stageId));
        Assert.Equal([StageNodeState.Done, StageNodeState.Done, StageNodeState.Current, StageNodeState.Ahead], strip.nodes.Take(4).Select(n => n.state));
        Assert.True(strip.nodes[4].boss);
        // Stage 3 is two of four gaps along, 2 / 4 = 0.5. The width is 4 * 67.5 + 20 = 290, which
        // puts the first node at -145.
        Assert.Equal(0.5f, strip.fill);
        Assert.Equal(4 * 67.5f + 20, strip.width);
        Assert.Equal(new System.Numerics.Vector2(-strip.width / 2, 0), strip.nodes[0].position);

        Assert.Equal(1f, StageStrip.Build(stages, 5).fill);
        Assert.Equal(1f, StageStrip.Build(stages, 6).fill); // a group of one shows full
        Assert.Empty(StageStrip.Build(stages, 99).nodes);
    }
}
