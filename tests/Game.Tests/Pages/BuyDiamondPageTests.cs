/*
 * Drives the diamond shop page through its buttons and checks what each press pays, stores and
 * reports. Item 0 pays 120 diamonds for every second advert and shows the adverts still to watch
 * as x2 or x1; item 1 pays 50 for each one. Each test builds a PageFixture, opens the page,
 * presses, and steps the fixed clock past the 2-second advert before reading the record, the
 * settings and the bus events. That remaining count lives in the settings, which is why it can
 * outlast the page and the game.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.Pages;

public class BuyDiamondPageTests
{
    static Button Buy(BuyDiamondPage page, int item) => page.pageBg.transform.Find($"item_{item}/buyBtn").gameObject.GetComponent<Button>();
    /// <summary>
    /// Only item 0 is looked up, since the counter belongs to the 120 offer.
    /// </summary>
    static string Counter(BuyDiamondPage page) => page.pageBg.transform.Find("item_0/timerText").gameObject.GetComponent<Text>().text;

    [Fact]
    public void Every_second_advert_of_the_120_item_pays_and_the_counter_starts_over()
    {
        using var f = new PageFixture();
        f.Ud.diamond = 5;
        var page = f.Open<BuyDiamondPage>();
        Assert.Equal("x2", Counter(page));
        Assert.NotNull(f.Ads.CardOf("load_msg"));

        Buy(page, 0).Press();
        // Just past the fixture's 2-second reward advert, so the advert has finished and its
        // result has been handled.
        f.StepSeconds(2.1f);
        Assert.Equal("x1", Counter(page));
        // The stored number is the adverts left, not those watched: 1 after the first, then back
        // to 2 once the pair has paid.
        Assert.Equal(1, f.World.Settings.GetInt(BuyDiamondPage.WatchAdCountKey));
        Assert.Equal(5, f.Ud.diamond);
        Assert.Empty(f.Sent);

        Buy(page, 0).Press();
        f.StepSeconds(2.1f);
        // 5 at the start plus 120. RefreshMainUI is sent for this payment only; the first advert
        // sent nothing.
        Assert.Equal(125, f.Ud.diamond);
        Assert.Equal("x2", Counter(page));
        Assert.Equal(2, f.World.Settings.GetInt(BuyDiamondPage.WatchAdCountKey));
        Assert.Equal(new[] { "RefreshMainUI" }, f.Sent);
        Assert.Equal(new[] { GameTexts.Get(GameTexts.Gems120) }, f.ToastTexts());
        // Both presses are reported as clicks, including the one that paid nothing.
        Assert.Equal(new[] { "商店获得宝石2", "商店获得宝石2" }, f.EventsOf("video_click").Select(e => PageFixture.Param(e.p, "video_name")));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void The_50_item_pays_every_advert_and_an_early_close_pays_nothing()
    {
        using var f = new PageFixture();
        var page = f.Open<BuyDiamondPage>();
        Buy(page, 1).Press();
        f.StepSeconds(1);
        // Closed at 1 of its 2 seconds; the 3 seconds that follow would reveal a payment arriving
        // late.
        f.Ads.CardOf("gift_mfzs").Close();
        f.StepSeconds(3);
        Assert.Equal(0, f.Ud.diamond);
        Buy(page, 1).Press();
        f.StepSeconds(2.1f);
        Assert.Equal(50, f.Ud.diamond);
        // Looks in the saved record too, so the payment must have been written and not just held
        // in memory.
        Assert.Contains("\"diamond\":50", f.World.Settings.GetString(DataManager.UserDataKey));
        Assert.Equal(new[] { GameTexts.Get(GameTexts.Gems50) }, f.ToastTexts());
        Assert.Equal("x2", Counter(page));
    }

    [Fact]
    public void With_adverts_off_every_50_click_pays_and_the_120_needs_two()
    {
        using var f = new PageFixture(RunMode.Debug, haveAd: false);
        var page = f.Open<BuyDiamondPage>();
        // One press a frame, as a player's taps come.
        foreach (int item in new[] { 1, 1, 0 })
        {
            Buy(page, item).Press();
            f.Step();
        }
        // Two presses of the 50 item give 100 and the single press of the 120 item adds nothing
        // yet; its second press brings 100 + 120 = 220.
        Assert.Equal(100, f.Ud.diamond);
        Buy(page, 0).Press();
        f.Step();
        Assert.Equal(220, f.Ud.diamond);
    }

    [Fact]
    public void The_counter_outlives_the_page_and_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("brimvale-diamond-").FullName;
        try
        {
            // The fixture and then the store are disposed at the end of this block, before the
            // next block opens the same directory. That stands for a restart: only what reached
            // the files carries over.
            using (var store = new FileSettingsStore(dir))
            using (var f = new PageFixture(RunMode.Debug, haveAd: false, settings: store))
            {
                var page = f.Open<BuyDiamondPage>();
                Buy(page, 0).Press();
                f.Step();
                page.closeBtn.Press();
                Assert.False(f.IsOpen("BuyDiamondPage"));
                Assert.Equal("x1", Counter(f.Open<BuyDiamondPage>()));
            }
            using (var store = new FileSettingsStore(dir))
            using (var f = new PageFixture(RunMode.Debug, haveAd: false, settings: store))
            {
                var page = f.Open<BuyDiamondPage>();
                Assert.Equal("x1", Counter(page));
                // The second advert of the pair begun before the restart, so this one press pays
                // the full 120.
                Buy(page, 0).Press();
                f.Step();
                Assert.Equal(120, f.Ud.diamond);
                Assert.Equal("x2", Counter(page));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(7)]
    public void A_stored_count_that_is_not_1_or_2_is_logged_and_starts_over_at_2(int stored)
    {
        using var f = new PageFixture();
        // Has to be stored before the page opens, as the check below expects the opening itself to
        // replace the bad count.
        f.World.Settings.SetInt(BuyDiamondPage.WatchAdCountKey, stored);
        var page = f.Open<BuyDiamondPage>();
        Assert.Equal("x2", Counter(page));
        Assert.Contains(f.Ad.Ui.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(BuyDiamondPage.WatchAdCountKey));
    }

    [Theory]
    [InlineData(768, 1024, 0.8f)]
    [InlineData(540, 960, 1f)]
    public void On_a_tablet_the_panel_is_at_80_percent(int w, int h, float scale)
    {
        using var f = new PageFixture(screen: new Vector2(w, h));
        var page = f.Open<BuyDiamondPage>();
        // The shape of the screen decides: 768 by 1024 is 0.75 wide for its height and gets 0.8,
        // while 540 by 960 is about 0.56 and keeps full size.
        Assert.Equal(new Vector3(scale), page.pageBg.transform.localScale);
    }
}
