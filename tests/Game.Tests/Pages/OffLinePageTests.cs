/*
 * Checks the offline reward page, which pays the stage's bonus times the hours away, or twice that
 * after an advert. At400 fixes the numbers: a bonus of 400, 3 stored hours and 100 gold, so the
 * plain reward is 1200 and the advert one 2400. The tests press the buttons in various orders,
 * step the fixed clock and compare gold, saved data and events, since only the first collection
 * may pay. They also cover when the page closes, how the advert button follows readiness, and odd
 * hours or stages.
 */
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.Pages;

public class OffLinePageTests
{
    static PageFixture At400(RunMode mode = RunMode.Release, bool haveAd = true, LocalAdSettings ads = null)
    {
        var f = new PageFixture(mode, haveAd, ads);
        f.AtStage(7, new StageData { bonus = 400 });
        f.Ud.gold = 100;
        // The stored hours serve as the fallback when the page gets no usable hours, and being
        // non-zero they let a test see them cleared.
        f.World.Settings.SetInt(OffLinePage.OfflineKey, 3);
        return f;
    }

    [Fact]
    public void Opening_shows_the_hours_reward_and_the_native_advert_until_the_page_goes()
    {
        using var f = At400();
        var page = f.Open<OffLinePage>(3);
        Assert.Equal(1200, page.reward);
        Assert.Equal("1200", page.goldCount.text);
        Assert.Contains("3", page.hourText.text);
        var start = Assert.Single(f.EventsOf("activity_start"));
        Assert.Equal("离线奖励", PageFixture.Param(start.p, "activity_name"));
        Assert.NotNull(f.Ads.CardOf("load_msg"));

        page.getBtn.Press();
        // The page closes 1.5 seconds after a plain collection: still open at 1.4, gone at 1.6,
        // and the native advert goes with it.
        f.StepSeconds(1.4f);
        Assert.True(f.IsOpen("OffLinePage"));
        f.StepSeconds(0.2f);
        Assert.False(f.IsOpen("OffLinePage"));
        Assert.Null(f.Ads.CardOf("load_msg"));
        Assert.Empty(f.Errors());
    }

    // Every order of presses pays one collection: the first one. The advert path here is the one
    // without adverts (showRewardAd off), so it pays inside the press.
    [Theory]
    [InlineData("get", 1200, "否", 1.5f)]
    [InlineData("get get close", 1200, "否", 1.5f)]
    [InlineData("close", 1200, "否", 1.5f)]
    [InlineData("ad", 2400, "是", 0.7f)]
    [InlineData("ad ad get close", 2400, "是", 0.7f)]
    [InlineData("get ad", 1200, "否", 1.5f)]
    public void Collecting_pays_once_whatever_is_pressed_after(string presses, double paid, string viaAdvert, float popsAfter)
    {
        using var f = At400();
        f.Data.showRewardAd = false;
        var page = f.Open<OffLinePage>(3);
        // The presses come back to back with no frame between them, so later ones meet a page that
        // has paid but not yet closed. Any word other than get or close means the advert button.
        foreach (var p in presses.Split(' '))
            (p == "get" ? page.getBtn : p == "close" ? page.closeBtn : page.adBtn).Press();
        f.Step();

        // 100 at the start plus the reward, so 1300 for the plain collection and 2500 for the
        // advert one.
        Assert.Equal(100 + paid, f.Ud.gold);
        Assert.Contains("\"gold\":" + (100 + paid), f.World.Settings.GetString(DataManager.UserDataKey));
        // The default of -1 tells a stored 0 apart from a key that is missing.
        Assert.Equal(0, f.World.Settings.GetInt(OffLinePage.OfflineKey, -1));
        Assert.Equal(new[] { "GetOffLineReward" }, f.Sent);
        var reward = Assert.Single(f.EventsOf("activity_reward"));
        Assert.Equal(new object[] { "离线奖励", 7, viaAdvert }, reward.p.Select(kv => kv.Value));
        Assert.Equal(new[] { "activity_name", "mode_level", "activity_param1" }, reward.p.Select(kv => kv.Key));

        // Looks 0.1 seconds before and after the expected closing: for 0.7 the page must be open
        // at 0.6 and gone at 0.8, give or take the frame already stepped.
        f.StepSeconds(popsAfter - 0.1f);
        Assert.True(f.IsOpen("OffLinePage"));
        f.StepSeconds(0.2f);
        Assert.False(f.IsOpen("OffLinePage"));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_watched_advert_pays_twice_the_reward_and_nothing_if_the_plain_collection_came_first()
    {
        using var f = At400();
        var page = f.Open<OffLinePage>(3);
        page.adBtn.Press();
        Assert.NotNull(f.Ads.CardOf("out_mfzs"));
        Assert.Equal(100, f.Ud.gold);
        f.StepSeconds(2.1f);
        Assert.Equal(100 + 2400, f.Ud.gold);

        // A second game with fresh gold for the other order of events; the checks from here on use
        // g.
        using var g = At400();
        var second = g.Open<OffLinePage>(3);
        second.adBtn.Press();
        // The plain collection reached while the advert still runs.
        second.getBtn.Press();
        // The plain collection pays at once, while the advert is still running. When that advert
        // ends it must add nothing, so gold stays at 1300 and one event of each kind is sent.
        Assert.Equal(100 + 1200, g.Ud.gold);
        g.StepSeconds(2.1f);
        Assert.Equal(100 + 1200, g.Ud.gold);
        Assert.Single(g.EventsOf("activity_reward"));
        Assert.Equal(new[] { "GetOffLineReward" }, g.Sent);
    }

    [Fact]
    public void An_advert_that_is_not_ready_leaves_the_advert_button_usable_and_the_plain_collection()
    {
        var ads = new LocalAdSettings();
        // The placement stays not ready for the whole test, so the advert never starts and its
        // length does not matter.
        ads.notReady.Add("out_mfzs");
        using var f = At400(ads: ads);
        var page = f.Open<OffLinePage>(3);
        page.adBtn.Press();
        page.adBtn.Press();
        // Every press answers with its own toast and its own click event; the button is not locked
        // after a refusal.
        Assert.Equal(new[] { GameTexts.Get(GameTexts.AdvertLoading), GameTexts.Get(GameTexts.AdvertLoading) }, f.ToastTexts());
        Assert.Equal(2, f.EventsOf("video_click").Count());
        Assert.True(page.adBtn.interactable);
        f.StepSeconds(3);
        Assert.Equal(100, f.Ud.gold);
        Assert.True(f.IsOpen("OffLinePage"));
        page.getBtn.Press();
        Assert.Equal(1300, f.Ud.gold);
    }

    [Fact]
    public void An_advert_closed_early_gives_the_advert_button_back_with_its_advert_face()
    {
        using var f = At400();
        var page = f.Open<OffLinePage>(3);
        page.adBtn.Press();
        Assert.False(page.adBtn.interactable);
        f.StepSeconds(1);
        // Ended halfway through its 2 seconds, so it pays nothing, and the button that was locked
        // during the advert must come back.
        f.Ads.CardOf("out_mfzs").Close();
        f.Step();
        Assert.True(page.adBtn.interactable);
        Assert.True(page.adNode.activeSelf && !page.load.activeSelf);
        Assert.Equal(100, f.Ud.gold);
        page.adBtn.Press();
        f.StepSeconds(2.5f);
        Assert.Equal(100 + 2400, f.Ud.gold);
    }

    [Fact]
    public void The_advert_face_follows_readiness_at_the_refreshes_every_15_seconds()
    {
        var ads = new LocalAdSettings();
        ads.notReady.Add("out_mfzs");
        using var f = At400(ads: ads);
        var page = f.Open<OffLinePage>(3);
        Assert.False(page.adNode.activeSelf);
        Assert.True(page.load.activeSelf);
        // Refreshes fall at 15 and 30 seconds. Readiness changes at 20, so the face is still the
        // loading one at 29.5 and turns at 30.1; an immediate update would fail the first check.
        f.StepSeconds(20);
        ads.notReady.Clear();
        f.StepSeconds(9.5f);
        Assert.True(page.load.activeSelf);
        f.StepSeconds(0.6f);
        Assert.True(page.adNode.activeSelf);
        Assert.False(page.load.activeSelf);
    }

    [Fact]
    public void Page_data_without_whole_hours_is_logged_and_pays_the_stored_hours_and_negative_hours_pay_nothing()
    {
        using var f = At400();
        // Opened with an empty data list, so the 3 stored hours are used: 3 x 400 = 1200. The text
        // "3" and the fraction 2.5 below fall back the same way, while the long 2 is accepted and
        // gives 800.
        var page = f.Open<OffLinePage>();
        Assert.Equal(1200, page.reward);
        Assert.Contains(f.Errors(), e => e.Contains("no whole hours"));
        Assert.Equal(1200, f.Open<OffLinePage>("3").reward);
        Assert.Equal(1200, f.Open<OffLinePage>(2.5).reward);
        var negative = f.Open<OffLinePage>(-2);
        // Negative hours are whole, so they do not fall back to the stored ones; the reward stops
        // at 0 instead of going to -800.
        Assert.Equal(0, negative.reward);
        Assert.Equal("0", negative.goldCount.text);
        // A whole number of another type still pays.
        Assert.Equal(800, f.Open<OffLinePage>(2L).reward);
    }

    [Fact]
    public void A_stage_past_the_table_pays_from_the_last_row_below_it()
    {
        using var f = At400();
        int last = f.Data.GetStageData().Keys.Max();
        // Five past the highest ID in the table, so no row matches and the page must use the last
        // one, here for 2 hours.
        f.Ud.currentStage = last + 5;
        var page = f.Open<OffLinePage>(2);
        Assert.Equal(f.Data.GetStageByID(last).bonus * 2, page.reward);
    }
}
