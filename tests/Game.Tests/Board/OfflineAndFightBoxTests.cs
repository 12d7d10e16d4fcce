/*
 * Checks the offline hours and the fight box as a player meets them across restarts. In both
 * classes a test prepares saved state, calls Restart on an ExtrasFixture with the seconds spent
 * away, builds the component again on the new run and compares what it shows and stores. The
 * components' page openers are replaced by lists, so an opened page is just an added entry.
 * Adverts come from the local service, whose settings decide whether one is ready and how long it
 * runs.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

/// <summary>Offline hours and the fight box across restarts, on the headless host with its wall clock moved.</summary>
public sealed class OfflineCheckTests : IDisposable
{
    /// <summary>
    /// Created inside each test, because the tests need different run modes and advert settings.
    /// Dispose therefore allows for a test that failed before creating it.
    /// </summary>
    ExtrasFixture f;
    public void Dispose() => f?.Dispose();

    /// <summary>
    /// Adds a new check to the current run and runs it once. A test calls this again after Restart
    /// with the same list, so offers from both runs end up in one place.
    /// </summary>
    OfflineCheck Start(List<int> pages)
    {
        var c = f.Add<OfflineCheck>();
        c.offlineBtn = f.NewButton("offlineBtn");
        c.openOfflinePage = pages.Add;
        c.OffLine();
        return c;
    }

    /// <summary>
    /// Only whole hours count: 7140 s is 1.98 h and adds 1, while 3540 s adds 0. In the second case
    /// 1 stored plus 10 away makes 11, which is cut to 4.
    /// </summary>
    [Theory]
    [InlineData(0, 7140.0, 1)]        // 1 h 59 min away
    [InlineData(1, 36000.0, 4)]       // 10 h with 1 stored: the cap
    [InlineData(2, -10800.0, 2)]      // the clock set back 3 h takes nothing away
    [InlineData(0, 3540.0, 0)]        // 59 min: no whole hour yet (the boot itself takes a few game seconds)
    public void Hours_away_are_added_to_the_stored_ones_up_to_four(int stored, double away, int total)
    {
        f = new ExtrasFixture();
        var pages = new List<int>();
        var first = Start(pages);
        // With no earlier time stored the first check has no gap to count. It offers nothing and
        // only records the current time.
        Assert.False(first.offlineBtn.gameObject.activeSelf);
        Assert.Empty(pages);
        Assert.Equal((GameCommon.GetTimeGap()).ToString(), f.Game.Settings.GetString("LAST_TIME"));
        // Set after the first check, so only the second one adds to it, and flushed before the
        // restart.
        f.Game.Settings.SetInt("OFFLINE", stored);
        f.Game.Settings.Flush();

        f.Restart(away);
        var check = Start(pages);
        Assert.Equal(total, f.Game.Settings.GetInt("OFFLINE"));
        Assert.Equal(GameCommon.GetTimeGap().ToString(), f.Game.Settings.GetString("LAST_TIME"));
        // The local advert service answers "ready", so the page is offered at once with the hours.
        Assert.Equal(total > 0 ? new[] { total } : Array.Empty<int>(), pages);
        Assert.Equal(total > 0, check.isOffLineShowed);
        Assert.Equal(total > 0, check.offlineBtn.gameObject.activeSelf);
    }

    [Fact]
    public void Without_a_ready_advert_the_button_waits_and_a_later_result_offers_the_page_once()
    {
        // Release mode with this one advert marked as not ready. The hours are still counted, but
        // the page cannot be offered.
        f = new ExtrasFixture(RunMode.Release, """{ "notReady": ["out_mfzs"] }""");
        var pages = new List<int>();
        Start(pages);
        // Five hours away are cut to the limit of 4, which is the number the page receives at the
        // end.
        f.Restart(5 * 3600);
        var check = Start(pages);
        Assert.Empty(pages);
        Assert.True(check.offlineBtn.gameObject.activeSelf);
        check.OfferAfterResult();
        Assert.Empty(pages);

        var ads = (LocalAdService)f.Game.World.GetService<IPublishingSdk>();
        // Emptying the list makes the advert ready. Two calls follow on purpose: the first offers
        // the page, the second must add nothing.
        ads.Settings.notReady.Clear();
        check.OfferAfterResult();
        check.OfferAfterResult();
        Assert.Equal(new[] { 4 }, pages);

        // Paid out on the page: nothing is left to offer.
        f.Game.Settings.SetInt("OFFLINE", 0);
        check.OffLineRewarded();
        Assert.False(check.offlineBtn.gameObject.activeSelf);
        // With no hours left a click opens no page, so the list still holds the single earlier
        // offer.
        check.OnOffLineClicked();
        Assert.Single(pages);
    }

    [Fact]
    public void An_unreadable_last_seen_time_keeps_the_stored_hours()
    {
        f = new ExtrasFixture();
        f.Game.Settings.SetString("LAST_TIME", "not a time");
        f.Game.Settings.SetInt("OFFLINE", 3);
        var pages = new List<int>();
        // No gap can be worked out from this text, so the 3 stored hours stay as they are and are
        // still offered. The log must quote the bad value.
        Start(pages);
        Assert.Equal(3, f.Game.Settings.GetInt("OFFLINE"));
        Assert.Equal(new[] { 3 }, pages);
        Assert.Contains(f.Logs, l => l.Message.Contains("LAST_TIME \"not a time\""));
    }
}

public sealed class FightBoxDisplayTests : IDisposable
{
    /// <summary>
    /// A one-second advert, so that stepping the game by 1.2 s is enough to finish it.
    /// </summary>
    readonly ExtrasFixture f = new(RunMode.Release, """{ "rewardSeconds": 1 }""");
    readonly List<string> opened = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Wires up a new display on the current run, so it is called again after a restart. It leaves
    /// flyBox unset and the button unbound; tests that need those set them up themselves.
    /// </summary>
    FightBoxDisplay Display()
    {
        var d = f.Add<FightBoxDisplay>();
        d.fightBoxBtn = f.NewButton("fightBoxBtn");
        d.boxCount = f.NewText("boxCount");
        d.cdTime = f.NewText("cdTime");
        d.adImage = new GameObject("adImage");
        d.canGetBoxEffect = new GameObject("canGetBoxEffect");
        d.notGetBoxEffect = new GameObject("notGetBoxEffect");
        d.boxEnd = (RectTransform)f.NewText("boxEnd").transform;
        d.openRewardPage = () => opened.Add("FightBoxRewardPage");
        return d;
    }

    /// <summary>
    /// Sets up the moment after a win. currentStage already points to the next stage by then, so
    /// the box is decided by the stage before it.
    /// </summary>
    void WinBoxStage()
    {
        var dm = f.Dm;
        dm.ud.currentStage = 10;           // stage 9, a box stage, was just won
        dm.isPriorResultWin = true;
    }

    [Fact]
    public void A_won_box_waits_300_seconds_across_a_restart_and_an_advert_opens_it_early()
    {
        WinBoxStage();
        Assert.True(Display().WinBoxAfterResult());
        // Winning stores the moment of the win, not the end of the wait. The time left is worked
        // out from it on every refresh, which is why time spent away counts.
        Assert.Equal((1, GameCommon.GetTimeGap()), (f.Dm.ud.fightBoxCount, f.Dm.ud.fightCDTime));

        long won = f.Dm.ud.fightCDTime;
        f.Restart(100);
        var d = Display();
        d.OnRefreshFightBox();
        Assert.True(d.fightBoxBtn.gameObject.activeSelf);
        // 100 s away plus the few game seconds the second boot took.
        long left = 300 - (GameCommon.GetTimeGap() - won);
        // 300 minus the 100 s away leaves at most 200. The lower bound gives the second boot room
        // to use up some seconds.
        Assert.InRange(left, 100, 200);
        Assert.Equal(("1", GameCommon.GetTimeFormat(left)), (d.boxCount.text, d.cdTime.text));
        Assert.True(d.adImage.activeSelf && d.notGetBoxEffect.activeSelf && !d.canGetBoxEffect.activeSelf);
        Assert.Equal(FightBoxDisplay.WaitingMarker, d.boxEnd.anchoredPosition);

        f.Game.World.MakeCurrent();
        d.BindButton();
        d.fightBoxBtn.onClick.Invoke();
        var ads = (LocalAdService)f.Game.World.GetService<IPublishingSdk>();
        // The click on a waiting box puts the advert up first. The reward page opens only once the
        // advert has run out.
        Assert.NotNull(ads.CardOf("fast_mfzs"));
        Assert.Empty(opened);
        f.Game.StepSeconds(1.2f);
        Assert.Equal(new[] { "FightBoxRewardPage" }, opened);
    }

    [Fact]
    public void Ready_box_opens_without_an_advert_and_the_button_hides_without_boxes()
    {
        WinBoxStage();
        Display().WinBoxAfterResult();
        // One second past the 300 s wait, so the box is ready.
        f.Restart(301);
        var d = Display();
        d.OnRefreshFightBox();
        Assert.Equal("", d.cdTime.text);
        Assert.True(d.canGetBoxEffect.activeSelf && !d.adImage.activeSelf && !d.notGetBoxEffect.activeSelf);
        Assert.Equal(FightBoxDisplay.ReadyMarker, d.boxEnd.anchoredPosition);
        d.OnFightBoxClicked();
        Assert.Equal(new[] { "FightBoxRewardPage" }, opened);
        Assert.Null(((LocalAdService)f.Game.World.GetService<IPublishingSdk>()).CardOf("fast_mfzs"));

        f.Dm.ud.fightBoxCount = 0;
        d.OnRefreshFightBox();
        Assert.False(d.fightBoxBtn.gameObject.activeSelf);
    }

    [Fact]
    public void A_won_box_shows_after_two_seconds_and_flies_into_the_button()
    {
        WinBoxStage();
        var d = Display();
        d.flyBox = f.NewText("flyBox").gameObject;
        d.flyBox.SetActive(false);
        ((RectTransform)d.fightBoxBtn.transform).anchoredPosition = new System.Numerics.Vector2(400, 300);
        d.WinBoxAfterResult();
        d.OnRefreshFightBox();
        // Kept from before the flight, because the last check compares the second flight's
        // starting point with it.
        var start = d.flyBox.transform.position;
        // The steps add up to 1.9, 2.1, 3.45 and 3.55 s. The box is hidden, then shown, then at
        // the button, then hidden again, so the flight ends between the last two.
        f.Game.StepSeconds(1.9f);
        Assert.False(d.flyBox.activeSelf);
        f.Game.StepSeconds(0.2f);
        Assert.True(d.flyBox.activeSelf);
        f.Game.StepSeconds(1.35f);
        Assert.True(d.flyBox.activeSelf);
        Assert.InRange(System.Numerics.Vector3.Distance(d.flyBox.transform.position, d.fightBoxBtn.transform.position), 0, 1f);
        f.Game.StepSeconds(0.1f);
        Assert.False(d.flyBox.activeSelf);

        // A second box flies again from where the first one started.
        d.PlayFlyBoxAnimation();
        Assert.Equal(start, d.flyBox.transform.position);
    }

    [Fact]
    public void A_lost_or_plain_stage_gives_no_box()
    {
        var d = Display();
        f.Dm.ud.currentStage = 5;
        f.Dm.isPriorResultWin = false;
        Assert.False(d.WinBoxAfterResult());
        f.Dm.ud.currentStage = 4;          // stage 3 has no box
        f.Dm.isPriorResultWin = true;
        Assert.False(d.WinBoxAfterResult());
        // Read after both calls, so it covers the lost stage and the stage without a box together.
        Assert.Equal(0, f.Dm.ud.fightBoxCount);
    }
}
