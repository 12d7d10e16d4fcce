/*
 * Checks which reward a fight box holds at each stage and what collecting it does to the player's
 * record. The type rule is tested as a pure function first; the other tests open the page in a
 * PageFixture, read what its start put on the slots, then press the collect button. State is set
 * on the shared user data before the page opens, because the page works out its type and price
 * while opening.
 */
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.Pages;

public class FightBoxRewardPageTests
{
    /// <summary>
    /// The rows sit on both sides of each edge: stage 9 gives 3, 10 gives 2, 14 still gives 2
    /// although the draw is 1, and 15 returns the draw itself.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3)]
    [InlineData(9, 2, 3)]
    [InlineData(10, 0, 2)]
    [InlineData(14, 1, 2)]
    [InlineData(15, 0, 0)]
    [InlineData(15, 1, 1)]
    [InlineData(40, 2, 2)]
    public void Early_stages_fix_the_box_and_later_ones_take_the_draw(int stage, int draw, int expected)
        => Assert.Equal(expected, FightBoxRewardPage.TypeForStage(stage, draw));

    [Fact]
    public void From_stage_15_the_three_pairs_come_up_and_the_double_skill_one_never_does()
    {
        using var f = new PageFixture();
        f.AtStage(20);
        var seen = new HashSet<int>();
        // If the three types are equally likely, the chance that one stays away for 40 opens is
        // about 3 × (2/3)^40, below one in a million.
        for (int i = 0; i < 40; i++)
        {
            var page = f.Open<FightBoxRewardPage>();
            seen.Add(page.randomType);
            f.UI.PopPage("FightBoxRewardPage");
            f.Step();
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
    }

    [Fact]
    public void The_slots_show_the_box_skills_by_name_and_the_dearer_recruit_price_in_gold()
    {
        using var f = new PageFixture();
        f.AtStage(12);
        f.Ud.nearIndex = 4;
        var page = f.Open<FightBoxRewardPage>();
        Assert.Equal(2, page.randomType);
        double price = Math.Max(f.Data.GetBuyRoleNeed(12, 1), f.Data.GetBuyRoleNeed(12, 2));
        Assert.Equal(price, page.rewardGold);
        Assert.Equal(GameCommon.GetShowStr(price), page.name3.text);
        Assert.Equal(new[] { "Rocket Volley", "Thunder Strike" }, new[] { page.name1.text, page.name2.text });
        Assert.Equal(new[] { "skil_1", "skil_2" }, new[] { page.icon1.sprite.name, page.icon2.sprite.name }.Select(n => n.Split('/').Last()));
        Assert.Equal(160, page.icon1.rectTransform.sizeDelta.X);
        Assert.NotNull(f.Ads.CardOf("load_msg"));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void Collecting_pays_the_box_once_uses_it_up_and_starts_the_cool_down()
    {
        using var f = new PageFixture();
        f.AtStage(20);
        f.Ud.fightBoxCount = 2;
        f.Ud.gold = 10;
        f.Ud.skill1Count = 1;
        var page = f.Open<FightBoxRewardPage>();
        // At stage 20 the type is drawn, so it is pinned here to make the skill counts
        // predictable: type 0 adds one second and one third skill and leaves the first at 1.
        page.randomType = 0;
        page.collectBtn.Press();
        page.collectBtn.Press();

        Assert.Equal(10 + page.rewardGold, f.Ud.gold);
        Assert.Equal((1, 1, 1), (f.Ud.skill1Count, f.Ud.skill2Count, f.Ud.skill3Count));
        Assert.Equal(1, f.Ud.fightBoxCount);
        Assert.Equal(GameCommon.GetTimeGap(), f.Ud.fightCDTime);
        // Parsing the stored text shows that the collection was saved, not just changed in memory.
        var saved = UserData.GetUserData(f.World.Settings.GetString(DataManager.UserDataKey));
        Assert.Equal((1, 1, 1, 1), (saved.fightBoxCount, saved.skill1Count, saved.skill2Count, saved.skill3Count));
        Assert.False(f.IsOpen("FightBoxRewardPage"));
        Assert.NotNull(f.Ads.CardOf("game_win"));
        f.Step();
        Assert.Null(f.Ads.CardOf("load_msg"));
    }

    [Fact]
    public void The_double_skill_one_box_adds_two_charges_and_a_box_count_never_goes_below_zero()
    {
        using var f = new PageFixture();
        // Stage 3 lies in the fixed range, so the type is 3 without pinning it.
        f.AtStage(3);
        var page = f.Open<FightBoxRewardPage>();
        Assert.Equal(new[] { "Rocket Volley", "Rocket Volley" }, new[] { page.name1.text, page.name2.text });
        page.collectBtn.Press();
        Assert.Equal((2, 0, 0), (f.Ud.skill1Count, f.Ud.skill2Count, f.Ud.skill3Count));
        Assert.Equal(0, f.Ud.fightBoxCount);
    }
}
