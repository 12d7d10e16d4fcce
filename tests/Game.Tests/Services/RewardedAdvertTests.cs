/*
 * Pins down what a rewarded advert request does between the click and its outcome. Each test calls
 * the static AdsController.PlayRewardAd with a reward callback, a placement text, an AdType and
 * sometimes a callback that hands the button back, then steps the game and checks which callbacks
 * ran. AdFixture records analytics, toasts and mute changes, and LocalAdSettings decides whether
 * an advert runs, fails or is not ready. The last test sets up a HeadlessGame and a LocalAdService
 * itself, since it presses keys and looks for a page on a canvas.
 */
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.Services;

public class RewardedAdvertTests
{
    [Fact]
    public void Disabled_adverts_pay_after_the_request_returns()
    {
        using var f = new AdFixture(RunMode.Debug, haveAd: false);
        int paid = 0;
        AdsController.PlayRewardAd(() => paid++, "结算翻倍", AdType.double_mfzs);
        // The reward waits for the next step, so the caller's own code after the request runs
        // before the callback does.
        Assert.Equal(0, paid);
        Assert.Equal(new[] { "video_click" }, f.Analytics.Ids);
        f.Step();
        Assert.Equal(1, paid);
        // Paying without an advert logs success and then fail after the click. Index 1 is
        // therefore the success event, and its first parameter carries the placement text.
        Assert.Equal(new[] { "video_click", "video_success", "video_fail" }, f.Analytics.Ids);
        Assert.Equal("结算翻倍", f.Analytics.Events[1].p[0].Value);
        Assert.Empty(f.Toasts);
        Assert.Equal(1, f.Analytics.Rewarded);
    }

    [Fact]
    public void Test_mode_pays_inside_the_request_and_opens_no_interstitial()
    {
        using var f = new AdFixture(RunMode.Debug, haveAd: true);
        int paid = 0;
        AdsController.PlayRewardAd(() => paid++, "技能1", AdType.mission_mfzs);
        // No step comes before this check: the callback has already run inside PlayRewardAd, so a
        // caller must have its state ready before it makes the request.
        Assert.Equal(1, paid);
        Assert.Equal(new[] { "video_click", "video_play" }, f.Analytics.Ids);
        f.Glue.OpenInsterAd(AdType.level_fail);
        f.Glue.OpenBanner();
        f.Glue.ShowYsAd(MsgShowType.T1);
        Assert.False(f.Ads.CoversGame);
        Assert.Null(f.Ads.CardOf("banner"));
        Assert.Null(f.Ads.CardOf("load_msg"));
    }

    [Fact]
    public void Watched_to_the_end_pays_once_with_the_sound_muted_meanwhile()
    {
        using var f = new AdFixture(settings: new LocalAdSettings { rewardSeconds = 3 });
        int paid = 0;
        AdsController.PlayRewardAd(() => paid++, "离线收益", AdType.out_mfzs);
        Assert.Equal(new[] { "video_click", "video_play" }, f.Analytics.Ids);
        var card = f.Ads.CardOf("out_mfzs");
        Assert.NotNull(card);
        Assert.True(f.Ads.CoversGame);
        Assert.Equal(new[] { true }, f.Mutes);
        f.StepSeconds(2.9f);
        Assert.Equal(0, paid);
        // 2.9 of the 3 seconds are over; with 0.1 left the countdown still contains a 1 and
        // nothing is paid.
        Assert.Contains("1", card.countdown.text);
        // 3.1 seconds in total passes the end. Payment and unmuting are both done by now, while
        // the card is checked as destroyed only after one more step.
        f.StepSeconds(0.2f);
        Assert.Equal(1, paid);
        Assert.Equal(new[] { true, false }, f.Mutes);
        f.Step();
        Assert.True(card.IsDestroyed);
        f.StepSeconds(5);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Closed_early_or_failed_pays_nothing_says_so_and_hands_the_button_back()
    {
        var settings = new LocalAdSettings();
        // The settings name an advert by the text of its AdType value, the same key that CardOf
        // takes.
        settings.failing.Add("box_mfzs");
        using var f = new AdFixture(settings: settings);
        int paid = 0;
        var handedBack = new List<string>();
        AdsController.PlayRewardAd(() => paid++, "限时招募", AdType.box_mfzs, () => handedBack.Add("box"));
        // A failing advert reports its failure later, unlike one that is not ready, so nothing is
        // handed back during the request itself.
        Assert.Empty(handedBack);
        f.StepSeconds(1);
        Assert.False(f.Ads.CoversGame);
        Assert.Equal(new[] { "box" }, handedBack);
        // The toast that the advert is not available (text 10215), not the "loading" one.
        var toast = Assert.Single(f.Toasts);
        Assert.Equal(GameTexts.Get(GameTexts.AdvertNotAvailable, "视频暂时无法播放，请稍后再试"), toast.GetComponentInChildren<Text>().text);
        // Lets the first toast run out, which takes about 2 seconds, so that the next
        // Assert.Single finds only the toast of the second advert.
        f.StepSeconds(2.1f);

        AdsController.PlayRewardAd(() => paid++, "金币补给", AdType.buff_mfzs, () => handedBack.Add("supply"));
        f.StepSeconds(1);
        f.Ads.CardOf("buff_mfzs").Close();
        f.Step();
        // Closed by the player: the toast says the reward needs the whole video.
        toast = Assert.Single(f.Toasts);
        Assert.Equal(GameTexts.Get(GameTexts.AdvertClosedEarly, "看完整个视频才能获得奖励"), toast.GetComponentInChildren<Text>().text);
        Assert.NotEqual(GameTexts.Get(GameTexts.AdvertNotAvailable, "视频暂时无法播放，请稍后再试"), toast.GetComponentInChildren<Text>().text);
        // Keeps running after the close to show that closing cancels the payment and does not
        // merely hide the card.
        f.StepSeconds(6);
        Assert.Equal(0, paid);
        Assert.Equal(new[] { "box", "supply" }, handedBack);
        // Only the card that was on screen silenced the game; the failed one never showed.
        Assert.Equal(new[] { true, false }, f.Mutes);
    }

    [Fact]
    public void A_watched_advert_hands_nothing_back_and_a_not_ready_one_hands_back_at_once()
    {
        var settings = new LocalAdSettings { rewardSeconds = 1 };
        settings.notReady.Add("gift_mfzs");
        using var f = new AdFixture(settings: settings);
        var calls = new List<string>();
        AdsController.PlayRewardAd(() => calls.Add("paid"), "技能1", AdType.mission_mfzs, () => calls.Add("back"));
        f.StepSeconds(1.5f);
        AdsController.PlayRewardAd(() => calls.Add("gift"), "商店获得宝石1", AdType.gift_mfzs, () => calls.Add("gift back"));
        // No step separates the second request from this check, so the hand-back of a not ready
        // advert runs inside the call. The watched one, 1.5 seconds into a 1-second advert, has
        // paid and left its hand-back alone.
        Assert.Equal(new[] { "paid", "gift back" }, calls);
    }

    [Fact]
    public void Not_ready_shows_the_toast_and_a_later_request_pays_only_its_own_reward()
    {
        var settings = new LocalAdSettings();
        settings.notReady.Add("dj_mfzs");
        using var f = new AdFixture(settings: settings);
        var paid = new List<string>();
        AdsController.PlayRewardAd(() => paid.Add("recruit"), "2倍招募近战", AdType.dj_mfzs);
        // The play event is logged although no advert starts, so video_play counts requests that
        // got this far, not adverts shown.
        Assert.Equal(new[] { "video_click", "video_play" }, f.Analytics.Ids);
        var toast = Assert.Single(f.Toasts);
        Assert.Equal("广告加载中！", toast.GetComponentInChildren<Text>().text);
        f.StepSeconds(2.05f);
        Assert.True(toast.IsDestroyed);

        // If the refused request's callback were still held, this advert could pay the recruit
        // reward as well.
        AdsController.PlayRewardAd(() => paid.Add("gift"), "商店获得宝石1", AdType.gift_mfzs);
        f.StepSeconds(6);
        Assert.Equal(new[] { "gift" }, paid);
    }

    [Fact]
    public void A_second_request_before_the_result_takes_the_reward_of_the_first_advert()
    {
        using var f = new AdFixture(settings: new LocalAdSettings { rewardSeconds = 2 });
        var paid = new List<string>();
        AdsController.PlayRewardAd(() => paid.Add("first"), "技能1", AdType.mission_mfzs);
        f.Step();
        // The newer callback replaces the one waiting for the running advert. The 5 seconds would
        // fit two adverts of 2 seconds, yet there is a single payment, and it is the second
        // caller's.
        AdsController.PlayRewardAd(() => paid.Add("second"), "技能2", AdType.mission_mfzs);
        f.StepSeconds(5);
        Assert.Equal(new[] { "second" }, paid);
    }

    [Fact]
    public void Back_key_closes_a_rewarded_advert_early_without_opening_the_exit_page()
    {
        using var game = new Brimvale.Headless.HeadlessGame();
        var world = game.World;
        world.Scenes.Register("StartScene", _ => { new GameObject("Canvas", true).AddComponent<Canvas>(); });
        world.Scenes.LoadSceneNow("StartScene");
        var ads = new LocalAdService(world, null, new LocalAdSettings());
        world.SetService<IPublishingSdk>(ads);
        // Release mode, because the debug requests in the first two tests pay without anything
        // being watched.
        GameConfig.Create(RunMode.Release, true);
        AdsController.Init();
        int paid = 0;
        AdsController.PlayRewardAd(() => paid++, "技能3", AdType.mission_mfzs);
        game.Step();
        game.PressKey(KeyCode.Escape);
        game.StepSeconds(6);
        Assert.Equal(0, paid);
        Assert.Null(game.Find("Canvas/ExitPage"));

        // With the advert gone the same key does open the exit page, which proves that the first
        // press was used up by the advert.
        game.PressKey(KeyCode.Escape);
        game.Step();
        Assert.NotNull(game.Find("Canvas/ExitPage"));
    }
}
