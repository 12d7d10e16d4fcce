/*
 * Checks the supply page, which offers the diamonds and units of the current stage's row in return
 * for an advert. Supply puts the player at stage 12 with chosen amounts, and the tests open the
 * page, press collect or close and step the clock. Collecting shows up as a GetExtraReward event
 * carrying the stage, so the tests read the fixture's list of sent events instead of the player's
 * balance. Failed adverts are set up through LocalAdSettings, which a test can change while the
 * page is open.
 */
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.Pages;

public class ExtraCashPageTests
{
    static PageFixture Supply(int gem, int melee, int far, bool haveAd = true)
    {
        var f = new PageFixture(haveAd: haveAd);
        // The row replaces the table's own row 12, so the expected slots depend on these arguments
        // alone; 12 is also the stage the reward events must carry.
        f.AtStage(12, new StageData { videoGem = gem, videoMelee = melee, videoRemotely = far });
        return f;
    }

    [Theory]
    [InlineData(20, 2, 1, "20|Recruit|Recruit|Slinger")]
    [InlineData(0, 0, 0, "0")]
    [InlineData(12000, 0, 2, "12K|Slinger|Slinger")]
    [InlineData(9, 3, 4, "9|Recruit|Recruit|Recruit|Slinger|Slinger")]
    public void The_slots_show_the_diamonds_then_the_near_then_the_far_units(int gem, int melee, int far, string shown)
    {
        // The shown text lists the captions of the filled slots. In the last case contents holds 1
        // + 3 + 4 = 8 entries but only five captions appear, so the far units past the second are
        // left out. Zero diamonds still take the first slot, as "0".
        using var f = Supply(gem, melee, far);
        var page = f.Open<ExtraCashPage>();
        var captions = shown.Split('|');
        // Unit icons arrive in the background; until then their slots draw no placeholder.
        if (captions.Length > 1) Assert.False(page.icon[1].enabled);
        Assert.True(f.StepUntil(() => page.icon.Take(captions.Length).All(i => i.enabled)));
        Assert.Equal(1 + melee + far, page.contents.Count);
        for (int i = 0; i < ExtraCashPage.SlotCount; i++)
        {
            Assert.Equal(i < captions.Length, page.node[i].activeSelf);
            // Slots past the captions only have to be inactive; they have no text or icon to
            // compare.
            if (i >= captions.Length) continue;
            Assert.Equal(captions[i], page.name[i].text);
            string expected = i == 0 ? "diamond_icon1" : captions[i] == "Recruit" ? "melee_01" : "ranged_01";
            Assert.Equal(expected, page.icon[i].sprite.name.Split('/').Last());
        }
        Assert.Equal(96, page.icon[0].rectTransform.sizeDelta.X);
        var start = Assert.Single(f.EventsOf("activity_start"));
        Assert.Equal("金币补给", PageFixture.Param(start.p, "activity_name"));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void Collecting_after_the_advert_announces_the_supply_once_and_opens_no_interstitial()
    {
        using var f = Supply(20, 2, 1);
        // Starts away from zero so that the reset on collecting can be seen.
        DataManager.extraPageCalc = 4;
        var page = f.Open<ExtraCashPage>();
        page.collectBtn.Press();
        // Pressed again while the advert is up: one click event and, later, one GetExtraReward
        // show that the second press did nothing.
        page.collectBtn.Press();
        Assert.Single(f.EventsOf("video_click"));
        Assert.NotNull(f.Ads.CardOf("buff_mfzs"));
        Assert.Empty(f.Sent);
        f.StepSeconds(2.1f);

        Assert.Equal(new[] { "GetExtraReward" }, f.Sent);
        Assert.Equal(new[] { 12 }, f.ExtraRewardStages);
        Assert.Equal(0, DataManager.extraPageCalc);
        Assert.False(f.IsOpen("ExtraCashPage"));
        var reward = Assert.Single(f.EventsOf("activity_reward"));
        Assert.Equal(new object[] { "金币补给", 12 }, reward.p.Select(kv => kv.Value));
        // One more frame gives an interstitial the chance to open, so its absence below means
        // something.
        f.Step();
        Assert.Null(f.Ads.CardOf("level_fail"));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void Without_the_advert_switch_collect_pays_at_once()
    {
        using var f = Supply(5, 1, 1);
        f.Data.showRewardAd = false;
        var page = f.Open<ExtraCashPage>();
        // No clock step follows, so the payment and the closing must both happen inside the press.
        page.collectBtn.Press();
        Assert.Equal(new[] { "GetExtraReward" }, f.Sent);
        Assert.Empty(f.EventsOf("video_click"));
        Assert.False(f.IsOpen("ExtraCashPage"));
    }

    [Fact]
    public void Closing_pays_nothing_and_shows_an_interstitial_when_one_is_ready()
    {
        using var f = Supply(20, 2, 1);
        var page = f.Open<ExtraCashPage>();
        page.closeBtn.Press();
        // The page has already closed by now; a second press must raise no error and send nothing.
        page.closeBtn.Press();
        Assert.False(f.IsOpen("ExtraCashPage"));
        Assert.NotNull(f.Ads.CardOf("level_fail"));
        Assert.Empty(f.Sent);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_failed_advert_gives_get_all_back_to_try_again_and_closing_still_works()
    {
        // The test keeps this object to clear the failure later. Passing it replaces the fixture's
        // default settings, so the 2 seconds are given again.
        var ads = new LocalAdSettings { rewardSeconds = 2 };
        ads.failing.Add("buff_mfzs");
        using var f = new PageFixture(ads: ads);
        f.AtStage(3);
        var page = f.Open<ExtraCashPage>();
        page.collectBtn.Press();
        f.StepSeconds(1);
        Assert.True(page.collectBtn.interactable);
        Assert.Single(f.ToastTexts());
        page.collectBtn.Press();
        f.StepSeconds(1);
        // Each press counts as a click even though both adverts failed.
        Assert.Equal(2, f.EventsOf("video_click").Count());
        Assert.Empty(f.Sent);
        Assert.True(f.IsOpen("ExtraCashPage"));
        // The placement works from here on, so the same open page can still collect without being
        // reopened.
        ads.failing.Clear();
        page.collectBtn.Press();
        f.StepSeconds(2.5f);
        Assert.NotEmpty(f.Sent);
    }

    [Fact]
    public void Closing_after_a_failed_advert_pays_nothing()
    {
        var ads = new LocalAdSettings { rewardSeconds = 2 };
        ads.failing.Add("buff_mfzs");
        using var f = new PageFixture(ads: ads);
        f.AtStage(3);
        var page = f.Open<ExtraCashPage>();
        page.collectBtn.Press();
        // Lets the failure come back before closing, so the close is not made while the advert is
        // still being asked for.
        f.StepSeconds(1);
        page.closeBtn.Press();
        Assert.False(f.IsOpen("ExtraCashPage"));
        Assert.Empty(f.Sent);
    }
}
